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

    /// <summary>The load done at once, then the new scene's first frame (its Starts).</summary>
    [Benchmark]
    public int LoadSceneAndFirstFrame()
    {
        host.LoadScene(Scene);
        host.Step(1f / 60f);
        return host.objectCount;
    }

    /// <summary>
    /// The load as the game asks for it, to compare with the one above: built after a frame of the old scene,
    /// swapped in after another (held still under the panel), then the new scene's first frame.
    /// </summary>
    [Benchmark]
    public int StagedLoadAndFirstFrame()
    {
        host.RequestSceneLoad(Scene);
        while (host.isLoading) host.Step(1f / 60f);
        host.Step(1f / 60f);
        return host.objectCount;
    }

    /// <summary>The navigation build alone, on the loaded scene.</summary>
    [Benchmark]
    public void BuildNavigation() => host.navigation.Build();
}
