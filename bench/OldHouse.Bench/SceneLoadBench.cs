using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>Loading a chapter scene from its file: objects, builders, colliders, and the navigation build.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class SceneLoadBench
{
    GameHost host = null!;
    string dataDir = "";

    [Params("game")]
    public string Scene = "game";

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "oldhouse-bench-" + Guid.NewGuid().ToString("N"));
        host = GameSetup.CreateHost(new GameHostOptions { Seed = 7, FixedFrameTime = 1f / 60f, DataDir = dataDir });
        host.LoadScene(Scene);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
