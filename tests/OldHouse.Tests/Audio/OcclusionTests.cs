/*
 * Follows one looping source as it is heard in the open, behind a wall, farther off, at volume
 * zero and in the open again. An occluded source holds two voices, a clear one and a muffled one,
 * and the tests read both volumes from the recording device as the sound fades from one to the
 * other. A separate test feeds two mixed tones to the low-pass filter and measures what is left of
 * each.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

/// <summary>Footsteps through a wall: quieter and darker, clear again in the open, silent when still.</summary>
public class OcclusionTests
{
    const float Frame = 1f / 60f;

    static float Tone(float[] s, int rate, float hz)
    {
        // The amplitude of one frequency in the signal, by correlation.
        double re = 0, im = 0;
        // Multiplies by both cosine and sine, so the phase doesn't matter. Scaling by 2 / length
        // gives the amplitude: a sine of 0.5 over whole cycles returns 0.5.
        for (int i = 0; i < s.Length; i++) { double w = 2 * Math.PI * hz * i / rate; re += s[i] * Math.Cos(w); im += s[i] * Math.Sin(w); }
        return (float)(2 * Math.Sqrt(re * re + im * im) / s.Length);
    }

    [Fact]
    public void A_wall_between_quiets_and_darkens_the_steps_distance_fades_them_and_standing_still_silences_them()
    {
        using var t = new TestHost();
        var device = new RecordingBackend();
        t.host.audio.backend = device;
        var cam = new GameObject("listener");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1.6f, 0);
        // The listener's own head around the camera is no wall.
        new GameObject("PlayerHead").AddComponent<SphereCollider>().radius = 0.22f;
        GameObject.Find("PlayerHead")!.transform.position = cam.transform.position;

        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(0, 0.6f, 6);
        walker.AddComponent<CapsuleCollider>();   // its own body at the source is no wall either
        var s = walker.AddComponent<AudioSource>();
        s.clip = new AudioClip("steps", new float[8000], 8000);
        (s.loop, s.spatialBlend, s.minDistance, s.maxDistance, s.occlusion) = (true, 1f, 1.5f, 18f, true);
        s.Play();
        t.Frames(2);
        float open = device.voices[s.voice].volume;
        Assert.InRange(open, 0.2f, 0.3f);                       // 1.5 / 6: the distance fade
        // Both voices exist from the start; in the open the muffled one runs at zero.
        Assert.Equal(0f, device.voices[s.muffledVoice].volume);

        // Stands at z = 3, half way between the listener at 0 and the walker at 6, and is wide and
        // high enough to cut the line between them.
        var wall = Navigation.NavFixture.Box("wall", new Vector3(0, 1.5f, 3), new Vector3(6, 3, 0.2f));
        t.Frames(2);
        // Two frames are about 0.03 s of that quarter second, so the clear voice has only begun to
        // fall.
        Assert.InRange(device.voices[s.voice].volume, open * 0.6f, open);   // a quarter second to fade over
        t.Seconds(0.4f);
        Assert.Equal(0f, device.voices[s.voice].volume);
        float behind = device.voices[s.muffledVoice].volume;
        // A wall moves the sound to the muffled voice at half the open volume.
        Assert.Equal(open * 0.5f, behind, 3);

        walker.transform.position = new Vector3(0, 0.6f, 12);
        t.Frames(2);
        // Twice the distance gives about half the volume, 1.5 / 12 instead of 1.5 / 6, so it must
        // fall below 0.6 of the nearer value.
        Assert.InRange(device.voices[s.muffledVoice].volume, 0.01f, behind * 0.6f);

        s.volume = 0;                                            // standing still: not heard at all
        t.Frames(2);
        Assert.Equal(0f, device.voices[s.voice].volume);
        Assert.Equal(0f, device.voices[s.muffledVoice].volume);

        EngineObject.Destroy(wall);
        s.volume = 1;
        walker.transform.position = new Vector3(0, 0.6f, 6);
        t.Seconds(0.4f);
        // Back at the first place without the wall, the volume must match the first reading, so
        // nothing of the occlusion lingers.
        Assert.Equal(open, device.voices[s.voice].volume, 3);
        Assert.Equal(0f, device.voices[s.muffledVoice].volume);

        // Noted before Stop, so the check does not depend on what Stop leaves in these properties.
        // Both voices must be released.
        int clear = s.voice, dark = s.muffledVoice;
        s.Stop();
        Assert.Contains(clear, device.stopped);
        Assert.Contains(dark, device.stopped);
    }

    [Fact]
    public void Through_a_wall_the_low_thud_stays_and_the_clatter_goes()
    {
        const int rate = 22050;
        // One second of sound holds whole cycles of both 90 Hz and 4000 Hz, so neither tone leaks
        // into the other's measurement.
        var mix = new float[rate];
        for (int i = 0; i < rate; i++) mix[i] = 0.5f * MathF.Sin(2 * MathF.PI * 90 * i / rate) + 0.5f * MathF.Sin(2 * MathF.PI * 4000 * i / rate);
        var heard = AudioSystem.LowPass(mix, rate, AudioSystem.MuffledCorner);
        // Each tone goes in at 0.5. The low one may lose a fifth at most; the high one must drop
        // to a fiftieth or less.
        Assert.InRange(Tone(heard, rate, 90), 0.4f, 0.5f);
        Assert.InRange(Tone(heard, rate, 4000), 0f, 0.01f);
    }
}
