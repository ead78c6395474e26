using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>Loading a chapter scene from its file: objects, builders, colliders, and the navigation build.</summary>
[ShortRunJob]
public class SceneLoadBench : HostBench
{

    [Params("game", "game2")]
    public string Scene = "game";

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(7);
        host.LoadScene(Scene);
    }

    /// <summary>The whole load: the old scene released, the new one built, woken and its grid baked.</summary>
    [Benchmark]
    public int LoadScene()
    {
        host.LoadScene(Scene);
        return host.objectCount;
    }

    /// <summary>The navigation build alone, on the loaded scene.</summary>
    [Benchmark]
    public void BuildNavigation() => host.navigation.Build();
}
