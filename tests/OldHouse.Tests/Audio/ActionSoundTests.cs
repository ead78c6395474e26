using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

/// <summary>The sounds of the player's own actions: told apart by ear, and none drowning or lost beside the others.</summary>
public class ActionSoundTests
{
    // Put-down, the stun gun's zap and its shot in flight, the drink, the wardrobe door, the ladder.
    static readonly string[] Actions = ["put", "zap", "shotFly", "drink", "cabinet", "ladder"];

    sealed record Print(string name, float seconds, float crossings, float[] envelope, float loudness);

    static Print Fingerprint(string name, SoundPreset p)
    {
        var s = SoundSynth.Render(p);
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) crossings++;
        // RMS in eight slices of the clip: the shape in time (one knock, a buzz, three gulps).
        var env = new float[8];
        for (int k = 0; k < env.Length; k++)
        {
            int a = s.Length * k / env.Length, b = s.Length * (k + 1) / env.Length;
            double sum = 0;
            for (int i = a; i < b; i++) sum += s[i] * s[i];
            env[k] = (float)Math.Sqrt(sum / Math.Max(1, b - a));
        }
        // Loudness: the loudest 50 ms, as the ear takes a short sound.
        int w = SoundSynth.SampleRate / 20;
        double best = 0, run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            run += s[i] * s[i];
            if (i >= w) run -= s[i - w] * s[i - w];
            best = Math.Max(best, run);
        }
        return new Print(name, s.Length / (float)SoundSynth.SampleRate, crossings / (s.Length / (float)SoundSynth.SampleRate),
            env, (float)Math.Sqrt(best / Math.Min(w, s.Length)));
    }

    static float Correlation(float[] a, float[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return (float)(ab / Math.Sqrt(aa * bb + 1e-12));
    }

    [Fact]
    public void Each_action_sound_differs_from_the_others_and_sits_at_a_like_level()
    {
        var presets = SoundPresets.Load(ContentLoader.FindContentRoot()!);
        var prints = Actions.Select(n => Fingerprint(n, presets[n])).ToArray();
        var problems = new List<string>();
        for (int i = 0; i < prints.Length; i++)
            for (int j = i + 1; j < prints.Length; j++)
            {
                var (a, b) = (prints[i], prints[j]);
                bool length = MathF.Max(a.seconds, b.seconds) / MathF.Min(a.seconds, b.seconds) > 1.25f;
                bool pitch = MathF.Max(a.crossings, b.crossings) / MathF.Max(1f, MathF.Min(a.crossings, b.crossings)) > 1.3f;
                bool shape = Correlation(a.envelope, b.envelope) < 0.9f;
                if (!length && !pitch && !shape) problems.Add($"{a.name} and {b.name} sound alike");
            }
        float loudest = prints.Max(p => p.loudness);
        foreach (var p in prints)
            if (p.loudness < loudest * 0.3f) problems.Add($"{p.name} is {p.loudness / loudest:0.00} of the loudest action sound");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
