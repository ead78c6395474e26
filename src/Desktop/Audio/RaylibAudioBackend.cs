using System.Text;
using OldHouse.Platform;
using Raylib_cs;

namespace OldHouse.Desktop.Audio;

/// <summary>
/// The sound device through raylib. A clip is uploaded once (a raylib Sound kept in the clip);
/// each one-shot play is a sound alias so one clip can overlap itself (an alias whose play ended serves the clip's next
/// one); a looping play is a music
/// stream over the clip's WAV image, which raylib loops without a gap. Without a device (no sound
/// card) <see cref="available"/> is false and every call does nothing. Nothing here throws to the game.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Music sub-buffer in frames: about 93 ms, so a slow frame does not starve a loop.</summary>
    const int StreamBufferFrames = 4096;

    sealed class ClipData
    {
        public Sound sound;
        public bool valid;
        public byte* wav;
        public int wavSize;
        // Aliases whose play ended, kept for the clip's next one-shots: a play then allocates nothing on either side.
        public Sound[] idle = [];
        public int idleCount;
    }

    struct Voice
    {
        public bool used, isMusic, loop;
        public ushort generation;
        public Sound alias;
        public ClipData? clip;
        public Music music;
        public float volume, pan, pitch;
    }

    /// <summary>raylib's pan is the left channel's share: 1 is left, 0.5 the middle, 0 right.</summary>
    internal static float RaylibPan(float pan) => 0.5f - Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f) * 0.5f;

    /// <summary>What the log says once when the game plays without sound.</summary>
    internal const string NoDevice = "audio: no sound device: playing silent";

    public bool available { get; private set; }
    readonly bool ownsDevice;
    Voice[] voices = new Voice[32];
    readonly List<ClipData> uploaded = new();
    bool disposed;

    /// <summary>Opens the default playback device. Pass false to use a device the caller already opened.</summary>
    public RaylibAudioBackend(bool openDevice = true)
    {
        try
        {
            if (openDevice)
            {
                AlsaErrors.Silence();
                // raylib's own lines about the device (its failure included) would go to stdout: the log says it once.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try { Raylib.InitAudioDevice(); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
                ownsDevice = true;
            }
            available = Raylib.IsAudioDeviceReady();
            if (available) Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            else Log.Warning(NoDevice);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            available = false;
            ownsDevice = false;
            Log.Warning(NoDevice + " (" + ex.Message + ")");
        }
    }

    /// <summary>Voices in use (one-shots still sounding and loops).</summary>
    public int activeVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.used) n++;
            return n;
        }
    }

    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        if (!available || disposed || clip.samples.Length == 0) return -1;
        try
        {
            var data = Upload(clip);
            if (!data.valid) return -1;
            ReclaimFinished();
            int slot = FreeSlot();
            ref var v = ref voices[slot];
            v.loop = loop;
            v.volume = Math.Clamp(volume, 0f, 1f);
            v.pan = RaylibPan(pan);
            v.pitch = AudioSystem.PlayRate(pitch);
            if (!loop || !StartMusic(clip, data, ref v))
            {
                v.isMusic = false;
                v.clip = data;
                v.alias = data.idleCount > 0 ? data.idle[--data.idleCount] : Raylib.LoadSoundAlias(data.sound);
                Raylib.SetSoundVolume(v.alias, v.volume);
                Raylib.SetSoundPan(v.alias, v.pan);
                Raylib.SetSoundPitch(v.alias, v.pitch);
                Raylib.PlaySound(v.alias);
            }
            v.used = true;
            return slot | (v.generation << 16);
        }
        catch (Exception ex)
        {
            Log.Once(LogLevel.Warning, "raylib-audio-play", $"audio: playing '{clip.name}' failed: {ex.Message}");
            return -1;
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (!available || disposed) return;
        try { Raylib.SetMasterVolume(Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f)); }
        catch (Exception ex)
        {
            Log.Once(LogLevel.Warning, "raylib-audio-master", "audio: setting the master volume failed: " + ex.Message);
        }
    }

    public void Update(int voice, float volume, float pan, float pitch)
    {
        if (!available || disposed || !Resolve(voice, out int slot)) return;
        try
        {
            ref var v = ref voices[slot];
            volume = Math.Clamp(volume, 0f, 1f);
            pan = RaylibPan(pan);
            pitch = AudioSystem.PlayRate(pitch);
            bool changed = volume != v.volume || pan != v.pan || pitch != v.pitch;
            v.volume = volume;
            v.pan = pan;
            v.pitch = pitch;
            if (v.isMusic)
            {
                if (changed)
                {
                    Raylib.SetMusicVolume(v.music, volume);
                    Raylib.SetMusicPan(v.music, pan);
                    Raylib.SetMusicPitch(v.music, pitch);
                }
                Raylib.UpdateMusicStream(v.music);
            }
            else
            {
                if (changed)
                {
                    Raylib.SetSoundVolume(v.alias, volume);
                    Raylib.SetSoundPan(v.alias, pan);
                    Raylib.SetSoundPitch(v.alias, pitch);
                }
                // A loop that could not get a music stream restarts its sound when it ends.
                if (v.loop && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
            }
        }
        catch (Exception ex)
        {
            Log.Once(LogLevel.Warning, "raylib-audio-update", "audio: updating a voice failed: " + ex.Message);
        }
    }

    public void Stop(int voice)
    {
        if (!available || disposed || !Resolve(voice, out int slot)) return;
        try { Release(slot); }
        catch (Exception ex)
        {
            Log.Once(LogLevel.Warning, "raylib-audio-stop", "audio: stopping a voice failed: " + ex.Message);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (available)
            {
                for (int i = 0; i < voices.Length; i++) if (voices[i].used) Release(i);
                foreach (var d in uploaded)
                {
                    for (int i = 0; i < d.idleCount; i++) Raylib.UnloadSoundAlias(d.idle[i]);
                    d.idleCount = 0;
                    if (d.valid) Raylib.UnloadSound(d.sound);
                    if (d.wav != null) Raylib.MemFree(d.wav);
                    d.valid = false;
                    d.wav = null;
                }
            }
            uploaded.Clear();
            if (ownsDevice && available) Raylib.CloseAudioDevice();
        }
        catch (Exception ex)
        {
            Log.Warning("audio: closing the device failed: " + ex.Message);
        }
        available = false;
    }

    ClipData Upload(AudioClip clip)
    {
        if (clip.backendData is ClipData known) return known;
        var d = new ClipData();
        clip.backendData = d;
        uploaded.Add(d);
        var samples = clip.samples;
        // raylib frees the wave's memory with its own allocator, so it must come from MemAlloc.
        var pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        if (pcm == null) return d;
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.sampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = pcm,
        };
        d.sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        d.valid = Raylib.IsSoundValid(d.sound);
        if (!d.valid) Log.Once(LogLevel.Warning, "raylib-audio-upload:" + clip.name, $"audio: the device refused clip '{clip.name}'");
        return d;
    }

    bool StartMusic(AudioClip clip, ClipData d, ref Voice v)
    {
        if (d.wav == null) BuildWav(clip, d);
        if (d.wav == null) return false;
        Music m;
        fixed (byte* type = ".wav"u8)
            m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.wav, d.wavSize);
        if (!Raylib.IsMusicValid(m))
        {
            Log.Once(LogLevel.Warning, "raylib-audio-music:" + clip.name, $"audio: no stream for loop '{clip.name}', restarting it instead");
            return false;
        }
        m.Looping = true;
        v.music = m;
        v.isMusic = true;
        Raylib.SetMusicVolume(m, v.volume);
        Raylib.SetMusicPan(m, v.pan);
        Raylib.SetMusicPitch(m, v.pitch);
        Raylib.PlayMusicStream(m);
        Raylib.UpdateMusicStream(m);
        return true;
    }

    /// <summary>A 16-bit mono WAV image of the clip; the music decoder reads it in place, so it lives until Dispose.</summary>
    static void BuildWav(AudioClip clip, ClipData d)
    {
        int dataBytes = clip.samples.Length * 2, size = 44 + dataBytes;
        var p = (byte*)Raylib.MemAlloc((uint)size);
        if (p == null) return;
        var w = new Span<byte>(p, size);
        Encoding.ASCII.GetBytes("RIFF", w);
        BitConverter.TryWriteBytes(w[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BitConverter.TryWriteBytes(w[16..], 16);
        BitConverter.TryWriteBytes(w[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(w[22..], (short)1); // mono
        BitConverter.TryWriteBytes(w[24..], clip.sampleRate);
        BitConverter.TryWriteBytes(w[28..], clip.sampleRate * 2);
        BitConverter.TryWriteBytes(w[32..], (short)2);
        BitConverter.TryWriteBytes(w[34..], (short)16);
        Encoding.ASCII.GetBytes("data", w[36..]);
        BitConverter.TryWriteBytes(w[40..], dataBytes);
        var pcm = (short*)(p + 44);
        for (int i = 0; i < clip.samples.Length; i++) pcm[i] = ToPcm(clip.samples[i]);
        d.wav = p;
        d.wavSize = size;
    }

    static short ToPcm(float s) => (short)(Math.Clamp(s, -1f, 1f) * short.MaxValue);

    // One-shots that have finished on the device give their slot back here; the game's own clock
    // stops them too, but a PlayOneShot is never stopped by the game.
    void ReclaimFinished()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.used && !v.isMusic && !v.loop && !Raylib.IsSoundPlaying(v.alias)) Release(i);
        }
    }

    int FreeSlot()
    {
        for (int i = 0; i < voices.Length; i++) if (!voices[i].used) return i;
        int n = voices.Length;
        if (n >= 0x8000) throw new InvalidOperationException("too many voices");
        Array.Resize(ref voices, n * 2);
        return n;
    }

    bool Resolve(int voice, out int slot)
    {
        slot = voice & 0xFFFF;
        return voice >= 0 && slot < voices.Length && voices[slot].used && voices[slot].generation == (ushort)(voice >> 16);
    }

    void Release(int slot)
    {
        ref var v = ref voices[slot];
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
        }
        else
        {
            Raylib.StopSound(v.alias);
            var d = v.clip;
            if (d != null && d.valid && !disposed)
            {
                if (d.idleCount == d.idle.Length) Array.Resize(ref d.idle, Math.Max(4, d.idle.Length * 2));
                d.idle[d.idleCount++] = v.alias;
            }
            else Raylib.UnloadSoundAlias(v.alias);
        }
        v.used = false;
        v.clip = null;
        v.isMusic = false;
        v.loop = false;
        v.music = default;
        v.alias = default;
        // A handle to the old voice no longer matches this slot.
        v.generation = (ushort)((v.generation + 1) & 0x7FFF);
    }
}
