using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>What a clip costs to synthesise at load (footstep, door creak, the 10 s wind loop, the 32 s menu theme).</summary>
[MemoryDiagnoser]
public class SoundSynthBench
{
    Dictionary<string, SoundPreset> presets = null!;

    [Params("footstep1", "creak", "wind", "menuTheme")]
    public string preset = "";

    [GlobalSetup]
    public void Setup() => presets = SoundPresets.Load(ContentLoader.FindContentRoot() ?? throw new DirectoryNotFoundException("content/"));

    [Benchmark]
    public float[] Render() => SoundSynth.Render(presets[preset]);
}

/// <summary>The audio step of a frame with 16 positional sources playing: should allocate nothing.</summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    GameHost host = null!;

    /// <summary>Heard through walls, as the enemies' steps are: a ray to each source every frame, and a second voice.</summary>
    [Params(false, true)]
    public bool occlusion;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 1, FixedFrameTime = 1f / 60f, Audio = new CountingBackend() });
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        var wall = new GameObject("wall") { isStatic = true };
        wall.transform.position = new System.Numerics.Vector3(8, 1, 2.5f);
        wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(8, 3, 0.2f);
        var clip = host.audio.GetClip("engineLoop")!;
        for (int i = 0; i < 16; i++)
        {
            var s = new GameObject("src" + i).AddComponent<AudioSource>();
            s.transform.position = new System.Numerics.Vector3(i, 0, 5);
            s.clip = clip;
            s.loop = true;
            s.spatialBlend = 1;
            s.occlusion = occlusion;
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Update() => host.audio.Update();

    /// <summary>Hands out voices so the per-voice gain and pan work is measured (the silent one skips it).</summary>
    sealed class CountingBackend : IAudioBackend
    {
        int next;
        public bool available => true;
        public void SetMasterVolume(float volume) { }
        public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop) => next++;
        public void Update(int voice, float volume, float pan, float pitch) { }
        public void Stop(int voice) { }
        public void Dispose() { }
    }
}
