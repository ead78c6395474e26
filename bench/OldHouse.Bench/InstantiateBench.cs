using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// Creating instances of resources as play does: a one-shot sound (one object, one component) and a barrel (a
/// collider and a dozen shaped parts). Each instance is released again in the same call, so the scene stays the
/// same size; the release is part of what is measured.
/// </summary>
[ShortRunJob]
public class InstantiateBench : HostBench
{
    [GlobalSetup]
    public void Setup() => bench = new BenchHost(7);

    [Benchmark]
    public GameObject OneShotSound() => MakeAndRelease("Sound/SoundPut");

    [Benchmark]
    public GameObject Barrel() => MakeAndRelease("props/barrel");

    GameObject MakeAndRelease(string path)
    {
        var go = EngineObject.Instantiate(path);
        EngineObject.Destroy(go);
        bench.host.runtime.RunDestroys();
        return go;
    }
}
