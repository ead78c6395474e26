using System.Numerics;

namespace OldHouse.Platform;

/// <summary>A sound: mono samples in [-1, 1], synthesised from a preset when first asked for.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;
    /// <summary>The sound backend's upload of this clip (set by the backend on first play; the game leaves it alone).</summary>
    public object? backendData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }
}

/// <summary>Which volume setting a source follows besides the master volume.</summary>
public enum SoundChannel { Effects, Music }

/// <summary>
/// The sound device as the engine sees it. The desktop uses raylib; tests and machines without a device use the
/// silent one. Volume is 0 to 1; pan is −1 (left) to +1 (right), 0 in the middle; pitch is a playback-rate factor
/// (2 plays an octave up in half the time), 0.05 to 4.
/// </summary>
public interface IAudioBackend
{
    bool available { get; }
    /// <summary>The gain over every voice, one-shots included, 0 to 1.</summary>
    void SetMasterVolume(float volume);
    /// <summary>Starts a voice; returns its handle, or -1.</summary>
    int Play(AudioClip clip, float volume, float pan, float pitch, bool loop);
    void Update(int voice, float volume, float pan, float pitch);
    void Stop(int voice);
    void Dispose();
}

/// <summary>No device: every call is accepted and nothing sounds.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool available => false;
    public void SetMasterVolume(float volume) { }
    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop) => -1;
    public void Update(int voice, float volume, float pan, float pitch) { }
    public void Stop(int voice) { }
    public void Dispose() { }
}

/// <summary>Plays a clip. A one-shot sound resource sets destroyWhenDone so it removes itself.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public SoundChannel channel;
    /// <summary>0: heard the same everywhere; 1: fades with distance from the camera.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 25f;
    /// <summary>Removes the object when a non-looping play ends.</summary>
    public bool destroyWhenDone;
    /// <summary>Walls between it and the listener make it quieter and darker (footsteps in the next room).</summary>
    public bool occlusion;
    /// <summary>Where above its pivot the sound comes from, for the walls' test: a body's middle, not its feet.</summary>
    public float occlusionHeight = 1f;

    // Where the device is in the clip (clip seconds) and when that was last brought up to date (unscaled seconds).
    internal float position;
    internal float positionAt;
    internal float lastRate = 1f;
    internal int voice = -1;
    // The same clip darkened, playing alongside, faded in as a wall comes between: 0 clear to 1 behind a wall.
    internal int muffledVoice = -1;
    internal float muffle;
    internal AudioClip? playingClip;
    public bool isPlaying { get; internal set; }
    /// <summary>Seconds of the clip played so far: faster at a higher pitch.</summary>
    public float time => isPlaying ? position : 0f;

    /// <summary>The resource this one-shot was made from, while the pool may take it back when it has played out.</summary>
    internal ObjectDef? pooledAs;

    /// <summary>The settings a resource gives a source (every public field above: keep the two in step).</summary>
    internal record struct Settings(AudioClip? clip, float volume, float pitch, bool loop, bool playOnAwake, SoundChannel channel,
        float spatialBlend, float minDistance, float maxDistance, bool destroyWhenDone, bool occlusion, float occlusionHeight);

    internal Settings settings => new(clip, volume, pitch, loop, playOnAwake, channel, spatialBlend, minDistance, maxDistance,
        destroyWhenDone, occlusion, occlusionHeight);

    /// <summary>A removed source made ready to wake again with a resource's settings, as if just made.</summary>
    internal void Reuse(in Settings s)
    {
        (clip, volume, pitch, loop, playOnAwake, channel, spatialBlend, minDistance, maxDistance, destroyWhenDone, occlusion, occlusionHeight) = s;
        position = positionAt = muffle = 0;
        lastRate = 1f;
        voice = muffledVoice = -1;
        playingClip = null;
        isPlaying = false;
    }

    protected override void Start()
    {
        if (!playOnAwake || isPlaying) return;
        // A one-shot with nothing to play would otherwise stay in the scene for good.
        if (clip == null && destroyWhenDone) { Destroy(gameObject); return; }
        Play();
    }

    public void Play()
    {
        if (clip == null) return;
        GameHost.Require.audio.Play(this, clip);
    }

    public void PlayOneShot(AudioClip? one, float volumeScale = 1f)
    {
        if (one == null) return;
        GameHost.Require.audio.PlayOneShot(this, one, volumeScale);
    }

    public void Stop() => GameHost.Require.audio.Stop(this);

    internal override void EngineDisable()
    {
        if (isPlaying) GameHost.Current?.audio.Stop(this);
    }
}

/// <summary>
/// Keeps sources and voices in step with the device; fades and pans positional sounds. The device plays on while
/// the game is paused or slowed, so a play's end is reckoned on unscaled time, at the pitch it plays at.
/// </summary>
internal sealed partial class AudioSystem
{
    public const float MinPitch = 0.05f, MaxPitch = 4f;

    readonly GameHost host;
    public IAudioBackend backend;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly List<AudioSource> playing = new();
    readonly List<(int voice, float end, AudioSource source)> oneShots = new();
    public Func<string, AudioClip?>? clipFactory;
    /// <summary>The player's settings, 0 to 1.</summary>
    public float masterVolume = 1f, effectsVolume = 1f, musicVolume = 1f;
    /// <summary>True while something covers the game (a full-screen ad): every voice plays at no volume.</summary>
    public bool silenced;
    float deviceVolume = -1f;

    /// <summary>What the device's master gain should be now.</summary>
    float DeviceVolume => silenced ? 0f : masterVolume;

    float ChannelVolume(AudioSource s) => s.channel == SoundChannel.Music ? musicVolume : effectsVolume;

    /// <summary>A volume setting as stored: held to 0..1; nonsense keeps the old value.</summary>
    public static float Level(float value, float old) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : old;

    public AudioSystem(GameHost host, IAudioBackend backend) { this.host = host; this.backend = backend; }

    /// <summary>Removed instances of one-shot sound resources, woken again as the next instances.</summary>
    public readonly OneShotPool oneShotPool = new();

    /// <summary>The rate a source plays at: its pitch held to what the device can do; nonsense plays at 1.</summary>
    public static float PlayRate(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;

    /// <summary>The clip of a preset name; synthesised once and kept.</summary>
    public AudioClip? GetClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        c = clipFactory?.Invoke(name);
        if (c != null) clips[name] = c;
        return c;
    }

    readonly Dictionary<string, Task<AudioClip?>> rendering = new(StringComparer.Ordinal);

    /// <summary>
    /// The clip of a preset name if it is ready; otherwise its render starts on the thread pool and this returns
    /// null, so a long clip (a menu theme) never holds up a frame. Ask again in a later frame. Without a sound
    /// device it stays null.
    /// </summary>
    public AudioClip? ClipWhenReady(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        // Nothing would be heard: a long render is not worth its time (headless runs, no sound card).
        if (!backend.available) return null;
        if (!rendering.TryGetValue(name, out var t)) rendering[name] = t = StartRender(name);
        if (!t.IsCompleted) return null;
        rendering.Remove(name);
        if (t.IsFaulted)
        {
            Log.Once(LogLevel.Error, "render:" + name, $"sound '{name}' could not be rendered: {t.Exception?.InnerException?.Message}");
            clips[name] = c = new AudioClip(name, [], SoundSynth.SampleRate); // asked once, not every frame
            return c;
        }
        c = t.Result ?? new AudioClip(name, [], SoundSynth.SampleRate);
        clips[name] = c;
        return c;
    }

    // Apart from ClipWhenReady: a lambda there would capture its parameter, and so allocate on every call.
    Task<AudioClip?> StartRender(string name)
    {
        var factory = clipFactory;
        return Task.Run(() => factory?.Invoke(name));
    }

    public int playingCount => playing.Count;

    public void Play(AudioSource s, AudioClip clip)
    {
        if (s.isPlaying) Stop(s);
        s.playingClip = clip;
        s.position = 0;
        s.positionAt = host.time.unscaledTime;
        s.lastRate = PlayRate(s.pitch);
        s.isPlaying = true;
        Gain(s, out var vol, out var pan);
        vol *= s.volume * ChannelVolume(s);
        if (Occludes(s))
        {
            // Starts where it is heard: behind a wall from the first frame, with no fade from clear.
            s.muffle = Occluded(s, vol) ? 1f : 0f;
            s.muffledVoice = SafePlay(Muffled(clip), vol * s.muffle * MuffledGain, pan, PlayRate(s.pitch), s.loop);
            vol *= 1f - s.muffle;
        }
        s.voice = SafePlay(clip, vol, pan, PlayRate(s.pitch), s.loop);
        playing.Add(s);
    }

    public void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        Gain(s, out var vol, out var pan);
        float rate = PlayRate(s.pitch);
        int v = SafePlay(clip, vol * s.volume * ChannelVolume(s) * scale, pan, rate, false);
        if (v >= 0) oneShots.Add((v, host.time.unscaledTime + clip.length / rate, s));
    }

    int SafePlay(AudioClip clip, float vol, float pan, float rate, bool loop)
    {
        try
        {
            SyncDeviceVolume();
            return backend.Play(clip, vol, pan, rate, loop);
        }
        catch (Exception ex)
        {
            Log.Once(LogLevel.Warning, "audio-play", "audio device failed, continuing silent: " + ex.Message);
            backend = new SilentAudioBackend();
            return -1;
        }
    }

    public void Stop(AudioSource s)
    {
        if (!s.isPlaying) return;
        s.isPlaying = false;
        StopVoices(s);
        playing.Remove(s);
    }

    void StopVoices(AudioSource s)
    {
        if (s.voice >= 0) backend.Stop(s.voice);
        if (s.muffledVoice >= 0) backend.Stop(s.muffledVoice);
        s.voice = s.muffledVoice = -1;
    }

    void Gain(AudioSource s, out float vol, out float pan)
    {
        vol = 1f; pan = 0f;
        if (s.spatialBlend <= 0 || s.destroyed) return;
        var cam = host.ActiveCamera();
        if (cam == null) return;
        var to = s.transform.position - cam.transform.position;
        float d = to.Length();
        float att = d <= s.minDistance ? 1f : Mathf.Clamp01(s.minDistance / d);
        if (d >= s.maxDistance) att = 0;
        else if (d > s.maxDistance * 0.7f) att *= (s.maxDistance - d) / (s.maxDistance * 0.3f);
        vol = 1f + (att - 1f) * s.spatialBlend;
        if (d > 1e-3f)
        {
            float side = Vector3.Dot(to / d, cam.transform.right);
            pan = side * 0.8f * s.spatialBlend; // never quite one ear only
        }
    }

    // The device's gain changes only when a setting does, so one-shots already sounding follow it too.
    void SyncDeviceVolume()
    {
        float v = DeviceVolume;
        if (v == deviceVolume) return;
        deviceVolume = v;
        backend.SetMasterVolume(v);
    }

    public void Update()
    {
        SyncDeviceVolume();
        float now = host.time.unscaledTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.destroyed) { StopVoices(s); playing.RemoveAt(i); continue; }
            var clip = s.playingClip!;
            // The pitch of the frame just gone set how far the device got; a new pitch applies from now.
            float rate = PlayRate(s.pitch);
            s.position += (now - s.positionAt) * s.lastRate;
            s.positionAt = now;
            s.lastRate = rate;
            if (s.loop && clip.length > 0) s.position %= clip.length;
            if (!s.loop && s.position >= clip.length - 1e-5f)
            {
                s.isPlaying = false;
                StopVoices(s);
                playing.RemoveAt(i);
                if (s.destroyWhenDone)
                {
                    EngineObject.Destroy(s.gameObject);
                    oneShotPool.PlayedOut(s, host.time.frameCount);
                }
                continue;
            }
            if (s.voice >= 0)
            {
                Gain(s, out var vol, out var pan);
                vol *= s.volume * ChannelVolume(s);
                if (s.muffledVoice >= 0)
                {
                    s.muffle = Mathf.MoveTowards(s.muffle, Occluded(s, vol) ? 1f : 0f, MuffleRate * host.time.unscaledDeltaTime);
                    backend.Update(s.muffledVoice, vol * s.muffle * MuffledGain, pan, rate);
                    vol *= 1f - s.muffle;
                }
                backend.Update(s.voice, vol, pan, rate);
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (now >= oneShots[i].end) oneShots.RemoveAt(i);
    }

    /// <summary>A scene change: what the leaving scene plays stops; sources that outlive scenes play on.</summary>
    public void StopSceneSounds(Scene persistent)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.destroyed && s.gameObject.scene == persistent) continue;
            StopVoices(s);
            s.isPlaying = false;
            playing.RemoveAt(i);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            if (!o.source.destroyed && o.source.gameObject.scene == persistent) continue;
            backend.Stop(o.voice);
            oneShots.RemoveAt(i);
        }
    }

    public void StopAll()
    {
        foreach (var s in playing) StopVoices(s);
        foreach (var o in oneShots) backend.Stop(o.voice);
        playing.Clear();
        oneShots.Clear();
    }
}

/// <summary>The player's volume settings (0 to 1): the master over everything, effects and music under it.</summary>
public static class AudioVolume
{
    static AudioSystem A => GameHost.Require.audio;
    public static float master { get => A.masterVolume; set => A.masterVolume = AudioSystem.Level(value, A.masterVolume); }
    public static float effects { get => A.effectsVolume; set => A.effectsVolume = AudioSystem.Level(value, A.effectsVolume); }
    public static float music { get => A.musicVolume; set => A.musicVolume = AudioSystem.Level(value, A.musicVolume); }
}


/// <summary>Sounds a component asks for by preset name.</summary>
public static class Sounds
{
    /// <summary>The preset's clip once it is synthesised, else null while it renders in the background (empty for an unknown name).</summary>
    public static AudioClip? ClipWhenReady(string preset) => GameHost.Require.audio.ClipWhenReady(preset);
}
