using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>A headless game host in a throw-away data folder: how every benchmark starts one.</summary>
internal sealed class BenchHost : IDisposable
{
    public readonly GameHost host;
    /// <summary>The throw-away folder; a benchmark may put its own content under it.</summary>
    public readonly string folder = Path.Combine(Path.GetTempPath(), "oldhouse-bench-" + Guid.NewGuid().ToString("N"));

    public BenchHost(int seed, Func<string, string>? contentRoot = null)
    {
        Directory.CreateDirectory(folder);
        host = GameSetup.CreateHost(new GameHostOptions
        {
            Seed = seed, FixedFrameTime = 1f / 60f, DataDir = folder, ContentRoot = contentRoot?.Invoke(folder),
        });
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
