/*
 * Measures what SoundSynth.Render produces from small presets written inline, without comparing
 * against stored audio. One parses a single layer into a preset, and the tests then judge the
 * samples: length and peak directly, pitch by counting zero crossings, and loudness by the root
 * mean square over a window. Windows are given in samples, so times in seconds are multiplied by
 * Rate first. Noise depends on the preset's name, so tests that compare noise clips must mind
 * which name they use.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

public class SoundSynthTests
{
    const int Rate = SoundSynth.SampleRate;

    /// <summary>
    /// The extra text goes in ahead of "layers", so unless it is empty it must end with a comma to
    /// keep the JSON valid.
    /// </summary>
    static SoundPreset One(string layerJson, string name = "p", string extra = "") =>
        SoundPresetFile.Parse($$"""{ "presets": { "{{name}}": { {{extra}} "layers": [ {{layerJson}} ] } } }""")[name];

    /// <summary>
    /// Counts sign changes between neighbouring samples, with zero taken as positive. A plain wave
    /// crosses twice per cycle, so half the count is the number of cycles. The loop starts at 1 at
    /// the earliest because each step looks one sample back.
    /// </summary>
    static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = Math.Max(from, 1); i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// The sum is kept in double so that many small squares are not lost, and an empty range gives
    /// 0 instead of dividing by zero.
    /// </summary>
    static double Rms(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * (double)s[i];
        return Math.Sqrt(e / Math.Max(1, to - from));
    }

    // Expected lengths are worked out by hand from start + (repeats-1)*spacing + duration + release.
    [Theory]
    [InlineData("""{ "kind": "noise", "duration": 0.2, "release": 0.05 }""", 0.25)]
    [InlineData("""{ "kind": "noise", "color": "pink", "duration": 0.1, "release": 0, "lowpass": 800 }""", 0.1)]
    [InlineData("""{ "kind": "noise", "color": "brown", "duration": 0.3, "highpass": 60, "lowpass": 500 }""", 0.31)]
    [InlineData("""{ "kind": "tone", "wave": "sine", "freq": 440, "start": 0.1, "duration": 0.2, "release": 0.1 }""", 0.4)]
    [InlineData("""{ "kind": "tone", "wave": "square", "freq": 3000, "duration": 0.05, "drive": 4 }""", 0.06)]
    [InlineData("""{ "kind": "tone", "wave": "saw", "freq": 90, "duration": 0.5, "tremoloRate": 8, "tremoloDepth": 1 }""", 0.51)]
    [InlineData("""{ "kind": "tone", "wave": "triangle", "freq": 200, "duration": 0.1, "vibratoRate": 6, "vibratoDepth": 0.2 }""", 0.11)]
    [InlineData("""{ "kind": "sweep", "wave": "saw", "freq": 100, "to": 8000, "duration": 0.3, "release": 0.2 }""", 0.5)]
    [InlineData("""{ "kind": "noise", "start": 0.02, "duration": 0.1, "release": 0.05, "repeats": 3, "spacing": 0.2, "jitter": 0.5, "volumeJitter": 0.5 }""", 0.57)]
    public void Renders_deterministic_bounded_peak_normalised_clip_of_the_envelope_length(string layer, double seconds)
    {
        var p = One(layer, extra: "\"gain\": 0.8,");
        var a = SoundSynth.Render(p);
        // A partial sample is rounded up. The last row works out as 0.02 + 2 * 0.2 + 0.1 + 0.05 =
        // 0.57 s, so jitter must not change the length. Rows that leave out release expect 0.01 s
        // more than their duration.
        Assert.Equal((int)Math.Ceiling(seconds * Rate), a.Length);
        Assert.Equal(a.Length, SoundSynth.SampleCount(p));
        // The second render must match sample for sample, which also holds the noise and the
        // jitter to a repeatable sequence.
        Assert.Equal(a, SoundSynth.Render(p));
        float peak = 0;
        foreach (var s in a)
        {
            Assert.InRange(s, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.Equal(0.8f, peak, 3);
    }

    [Fact]
    public void Noise_is_seeded_by_preset_name()
    {
        const string layer = """{ "kind": "noise", "duration": 0.05 }""";
        var a = SoundSynth.Render(One(layer, "alpha"));
        Assert.Equal(a, SoundSynth.Render(One(layer, "alpha")));
        // The layer is the same in both presets, so only the name can account for the difference.
        Assert.NotEqual(a, SoundSynth.Render(One(layer, "beta")));
    }

    [Theory]
    [InlineData("sine", 440)]
    [InlineData("square", 440)]
    [InlineData("saw", 220)]
    [InlineData("triangle", 1000)]
    public void Tone_has_its_frequency(string wave, double freq)
    {
        var s = SoundSynth.Render(One($$"""{ "kind": "tone", "wave": "{{wave}}", "freq": {{freq}}, "duration": 1, "attack": 0, "release": 0 }"""));
        // Two crossings per cycle; skip the first 10 ms.
        double measured = ZeroCrossings(s, Rate / 100, Rate) / 2.0 / 0.99;
        // At 440 Hz the 0.99 s window holds about 871 crossings, and 871 / 2 / 0.99 comes back to
        // 440. The 2 % margin covers a crossing gained or lost at the edges.
        Assert.InRange(measured, freq * 0.98, freq * 1.02);
    }

    [Fact]
    public void Sweep_glides_from_its_start_to_its_end_frequency()
    {
        var s = SoundSynth.Render(One("""{ "kind": "sweep", "wave": "sine", "freq": 200, "to": 2000, "duration": 1, "attack": 0, "release": 0 }"""));
        // Each window is a twentieth of a second, so cycles times 20 gives the frequency: 20
        // crossings are 10 cycles, or 200 Hz. The pitch keeps moving inside the window, hence the
        // wider room above 200 and below 2000.
        double early = ZeroCrossings(s, 0, Rate / 20) / 2.0 * 20, late = ZeroCrossings(s, Rate - Rate / 20, Rate) / 2.0 * 20;
        Assert.InRange(early, 180, 260);
        Assert.InRange(late, 1700, 2050);
    }

    [Fact]
    public void Lowpass_and_highpass_move_the_noise_spectrum_the_right_way()
    {
        int Crossings(string filter) =>
            ZeroCrossings(SoundSynth.Render(One($$"""{ "kind": "noise", "duration": 0.5, {{filter}} }""")), 0, Rate / 2);
        // The template ends in a comma and needs some setting after it, so the unfiltered case
        // passes a volume of 1. All three clips use the default name and so start from the same
        // noise.
        int low = Crossings("\"lowpass\": 300"), white = Crossings("\"volume\": 1"), high = Crossings("\"highpass\": 8000");
        Assert.True(low * 4 < white, $"lowpassed {low} vs white {white}");
        Assert.True(high > white, $"highpassed {high} vs white {white}");
    }

    [Fact]
    public void Envelope_attacks_sustains_and_releases_to_silence()
    {
        var s = SoundSynth.Render(One("""{ "kind": "tone", "freq": 500, "duration": 0.4, "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.1 }"""));
        // Loudness over 10 ms from the given time. At 500 Hz that is five whole cycles, so the
        // phase of the wave hardly affects it.
        double Window(double at) => Rms(s, (int)(at * Rate), (int)((at + 0.01) * Rate));
        Assert.True(Window(0) < Window(0.09) * 0.3, "attack ramps up");
        // The level peaks at 0.1 s, falls to half by 0.2 s and holds until 0.4 s. The window from
        // 0.095 s straddles the peak, so the ratio should be close to the sustain of 0.5.
        Assert.InRange(Window(0.3) / Window(0.095), 0.45, 0.55);
        Assert.True(Window(0.49) < Window(0.3) * 0.05, "release ends near silence");
    }

    [Fact]
    public void Repeats_sound_at_their_spacing_and_fade_by_repeat_gain()
    {
        var s = SoundSynth.Render(One("""{ "kind": "tone", "freq": 800, "duration": 0.05, "release": 0, "repeats": 3, "spacing": 0.2, "repeatGain": 0.5 }"""));
        // The 40 ms window stays inside a 50 ms burst. Bursts start at 0, 0.2 and 0.4 s with gains
        // 1, 0.5 and 0.25; the windows at 0.1 and 0.3 s fall in the gaps and must be exactly
        // silent.
        double At(double t) => Rms(s, (int)(t * Rate), (int)((t + 0.04) * Rate));
        Assert.Equal(At(0.2), At(0) * 0.5, 2);
        Assert.Equal(At(0.4), At(0) * 0.25, 2);
        Assert.Equal(0, At(0.1));
        Assert.Equal(0, At(0.3));
    }

    [Fact]
    public void Loop_has_its_period_and_no_seam()
    {
        // 113.3 cycles of 110 Hz in 1.03 s: without the cross-fade the seam would jump by most of the amplitude.
        var p = One("""{ "kind": "tone", "freq": 110, "duration": 2, "attack": 0, "release": 0 }""", extra: "\"loop\": true, \"length\": 1.03,");
        var s = SoundSynth.Render(p);
        // The length setting decides the size of a loop: the layer lasts 2 s, yet the clip is 1.03
        // s.
        Assert.Equal((int)Math.Ceiling(1.03 * Rate), s.Length);
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // In a loop the last sample is followed by the first, so that step may be no larger than
        // the largest step inside the clip, give or take 1 %.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f, $"seam {MathF.Abs(s[0] - s[^1])} vs largest step {maxStep}");
    }
}
