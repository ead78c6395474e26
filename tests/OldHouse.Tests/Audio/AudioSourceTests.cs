/*
 * Checks what AudioSource and the audio system tell the sound device: pitch, pan, volume and when
 * a voice ends. RecordingBackend takes the device's place and stores the latest values for each
 * voice, so tests read results from it instead of listening. Host puts it into the TestHost before
 * any sound plays, and Source builds a silent clip of a chosen length. The tests then step frames
 * and compare the record with the expected numbers.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

/// <summary>A device that keeps what it was told about each voice.</summary>
sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// The latest values by voice number. Entries stay after Stop, so a test can still read how a
    /// finished voice ended.
    /// </summary>
    public readonly Dictionary<int, (float volume, float pan, float pitch)> voices = new();
    /// <summary>
    /// The clip name of each voice ever started, which lets a test count how often a sound was
    /// played.
    /// </summary>
    public readonly Dictionary<int, string> clips = new();
    public readonly HashSet<int> stopped = new();
    /// <summary>
    /// Numbers count up from 0 and are not reused, so a different number means a new play.
    /// </summary>
    int next;
    /// <summary>
    /// Starts below the 0..1 range, so a device that was never given a master volume can't pass for
    /// one that was.
    /// </summary>
    public float master = -1f;
    public bool available => true;
    public void SetMasterVolume(float volume) => master = volume;
    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop) { voices[next] = (volume, pan, pitch); clips[next] = clip.name; return next++; }
    public void Update(int voice, float volume, float pan, float pitch) => voices[voice] = (volume, pan, pitch);
    /// <summary>
    /// Only notes the request. A voice that runs out without a Stop call does not show up here,
    /// which the one-shot test relies on.
    /// </summary>
    public void Stop(int voice) => stopped.Add(voice);
    public void Dispose() { }
}

public class AudioSourceTests
{
    const float Frame = 1f / 60f;

    static (TestHost t, RecordingBackend device) Host()
    {
        var t = new TestHost();
        var device = new RecordingBackend();
        // Must come before the first Play, or that voice would go to another device and be missing
        // from the record.
        t.host.audio.backend = device;
        return (t, device);
    }

    static AudioSource Source(Vector3 at, float seconds = 1f)
    {
        var go = new GameObject("voice");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        // At 8000 samples a second the array length sets the duration. The samples stay zero,
        // since the tests look at timing and levels and not at the wave.
        s.clip = new AudioClip("tone", new float[(int)(seconds * 8000)], 8000);
        return s;
    }

    [Theory]
    // pitch, pitch after 0.5 s, time scale, seconds of the device's clock until it ends, the device's pitch at the start and at the end
    [InlineData(1f, 1f, 1f, 1.0f, 1f, 1f)]
    [InlineData(2f, 2f, 1f, 0.5f, 2f, 2f)]
    [InlineData(0.5f, 0.5f, 1f, 2.0f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0f, 1.0f, 1f, 1f)]        // paused game: the device plays on
    [InlineData(1f, 1f, 0.25f, 1.0f, 1f, 1f)]     // slow motion: the same
    [InlineData(2f, 2f, 3f, 0.5f, 2f, 2f)]
    [InlineData(1f, 2f, 1f, 0.75f, 1f, 2f)]       // half at 1, the other half at 2
    [InlineData(float.NaN, float.NaN, 1f, 1.0f, 1f, 1f)]
    [InlineData(100f, 100f, 1f, 0.25f, 4f, 4f)]   // held to the device's range
    [InlineData(0f, 0f, 1f, 20f, 0.05f, 0.05f)]
    public void A_play_reaches_the_device_at_its_pitch_and_ends_on_the_device_s_clock(float pitch, float later, float timeScale, float seconds, float deviceStart, float deviceEnd)
    {
        var (t, device) = Host();
        using var _ = t;
        var s = Source(Vector3.Zero);
        s.pitch = pitch;
        // Makes the source remove itself at its end, after which it converts to false and stops
        // the loop below.
        s.destroyWhenDone = true;
        Time.timeScale = timeScale;
        s.Play();
        // The range shows at once: 100 is held to 4, 0 to 0.05, and NaN becomes 1.
        Assert.Equal(deviceStart, device.voices[s.voice].pitch);

        // Frame 30 is where the pitch changes. In the row from 1 to 2, half the clip has played by
        // 0.5 s and the rest takes 0.25 s at double speed, 0.75 s in all. The 30 s limit leaves
        // room for the slowest row, 1 / 0.05 = 20 s.
        int frames = 0, halfway = (int)MathF.Round(0.5f / Frame);
        while (s && s.isPlaying && frames < 60 * 30)
        {
            if (frames == halfway) s.pitch = later;
            t.host.Step(Frame);
            frames++;
        }
        // The end is noticed on a frame boundary, so it may come half a frame early or one and a
        // half late.
        Assert.InRange(frames * Frame, seconds - 0.5f * Frame, seconds + 1.5f * Frame);
        Assert.False(s, "a one-shot removes itself when it ends");
        // The source is gone by now, so the pitch comes from the record, which holds this one
        // voice.
        Assert.Equal(deviceEnd, device.voices.Values.Last().pitch);
    }

    [Fact]
    public void A_one_shot_of_a_pitched_source_is_forgotten_when_the_device_finishes_it()
    {
        var (t, device) = Host();
        using var _ = t;
        var s = Source(Vector3.Zero);
        s.pitch = 2f;
        // Stopped game time must not keep the one-shot alive: one second at pitch 2 ends after 30
        // frames of the device's clock.
        Time.timeScale = 0f;
        s.PlayOneShot(s.clip);
        var voice = device.voices.Keys.Single();
        Assert.Equal(2f, device.voices[voice].pitch);
        // One frame short of the end, so StopAll still has a voice to stop. The second play below
        // runs 31 frames, one past it.
        t.Frames(29);
        t.host.audio.StopAll(); // a voice still sounding is stopped
        Assert.Contains(voice, device.stopped);

        // Drops the first voice's stop, so that an empty set at the end speaks for the second play
        // alone.
        device.stopped.Clear();
        s.PlayOneShot(s.clip);
        t.Frames(31);
        t.host.audio.StopAll(); // past its half second: nothing left to stop
        Assert.Empty(device.stopped);
    }

    [Theory]
    // where the source is from the listener (in its own frame), spatial blend, the pan's sign (−1 left, +1 right)
    [InlineData(5f, 0f, 1f, 1)]
    [InlineData(-5f, 0f, 1f, -1)]
    [InlineData(0f, 5f, 1f, 0)]
    [InlineData(3f, 3f, 1f, 1)]
    [InlineData(-5f, 0f, 0f, 0)]   // not positional: the middle
    public void Pan_is_minus_one_left_to_plus_one_right_of_the_listener(float right, float ahead, float blend, int side)
    {
        var (t, device) = Host();
        using var _ = t;
        var listener = new GameObject("listener");
        listener.AddComponent<Camera>();
        listener.transform.position = new Vector3(2, 1, 3);
        listener.transform.rotation = Mathf.Euler(0, 70, 0);
        // Built from the listener's own axes. With the listener moved and turned by 70 degrees, a
        // pan worked out from world axes would give the wrong side.
        var at = listener.transform.position + listener.transform.right * right + listener.transform.forward * ahead;
        var s = Source(at);
        s.spatialBlend = blend;
        s.loop = true;
        s.Play();
        t.Frames(3);
        float pan = device.voices[s.voice].pan;
        Assert.InRange(pan, -1f, 1f);
        if (side == 0) Assert.InRange(pan, -0.01f, 0.01f);
        else Assert.True(MathF.Sign(pan) == side && MathF.Abs(pan) > 0.3f, $"pan {pan}");
    }

    [Theory]
    // master, effects, music, an ad covering the game → the device's gain, an effect's voice, a music voice
    [InlineData(1f, 1f, 1f, false, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, false, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 0.2f, 1f, false, 1f, 0.1f, 0.5f)]
    [InlineData(1f, 1f, 0f, false, 1f, 0.5f, 0f)]
    [InlineData(0.8f, 1f, 0.5f, false, 0.8f, 0.5f, 0.25f)]
    [InlineData(1f, 1f, 1f, true, 0f, 0.5f, 0.5f)]
    [InlineData(2f, -1f, float.NaN, false, 1f, 0f, 0.5f)]   // held to 0..1; NaN keeps the setting
    public void Volume_settings_reach_the_device_while_sounds_play(float master, float effects, float music, bool covered,
        float gain, float effectVoice, float musicVoice)
    {
        var (t, device) = Host();
        using var _ = t;
        var effect = Source(Vector3.Zero, 5f);
        var theme = Source(Vector3.Zero, 5f);
        theme.channel = SoundChannel.Music;
        AudioVolume.master = AudioVolume.effects = AudioVolume.music = 1f; // whatever the settings record started with
        foreach (var s in new[] { effect, theme }) { s.volume = 0.5f; s.loop = true; s.Play(); }
        t.Frames(2);
        Assert.Equal(1f, device.master);

        // Changed while both voices sound, so the new values must reach running voices. Master
        // goes to the device's gain and leaves the voices alone; effects and music scale only
        // their own channel, as 0.5 * 0.2 = 0.1 for the effect.
        AudioVolume.master = master;
        AudioVolume.effects = effects;
        AudioVolume.music = music;
        // Covering the game takes the gain to 0 but keeps the voices' volumes, so they carry on as
        // before once it ends.
        t.host.audio.silenced = covered;
        t.Frames(1);
        Assert.Equal(gain, device.master, 3);
        Assert.Equal(effectVoice, device.voices[effect.voice].volume, 3);
        Assert.Equal(musicVoice, device.voices[theme.voice].volume, 3);
    }
}
