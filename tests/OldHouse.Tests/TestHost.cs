using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Tests;

/// <summary>A headless host for tests: fixed 1/60 s frames (unless frame is null, as in the window), a fixed seed, a throw-away data folder.</summary>
public sealed class TestHost : IDisposable
{
    public readonly GameHost host;
    readonly string dataDir;

    public TestHost(string? scene = null, int seed = 1234, float? frame = 1f / 60f, string? contentRoot = null, bool throwOnComponentError = true)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "oldhouse-tests-" + Guid.NewGuid().ToString("N"));
        host = GameSetup.CreateHost(new GameHostOptions
        {
            Seed = seed,
            FixedFrameTime = frame,
            DataDir = dataDir,
            ThrowOnComponentError = throwOnComponentError,
            ScreenWidth = 1920,
            ScreenHeight = 1080,
            ContentRoot = contentRoot,
            ComponentAssemblies = { typeof(TestHost).Assembly },
        });
        if (scene == null) return;
        // A scene that fails to load must not leave this host running for the next test.
        try { host.LoadScene(scene); }
        catch { Dispose(); throw; }
    }

    /// <summary>A scene a couple of frames in, then Escape: its pause panel open over the stopped game.</summary>
    public static TestHost Paused(string scene)
    {
        var t = new TestHost(scene);
        try
        {
            t.Frames(2);
            t.host.input.TapKey(KeyCode.Escape);
            t.Frames(3);
            return t;
        }
        catch { t.Dispose(); throw; }
    }

    /// <summary>
    /// Plays a screenshot playtest of content/scenarios headless: the mouse taken by the look as a window would have
    /// it, the pictures left out. Its failure, or null when it passed.
    /// </summary>
    public string? PlayWithoutScreenshots(string file, float maxSeconds)
    {
        host.input.cursorLocked = true;
        var lines = ScenarioLines(file).Where(l => !l.StartsWith("screenshot ", StringComparison.Ordinal)).ToArray();
        return host.console.RunScenario(lines, file, maxSeconds: maxSeconds);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) host.Step(1f / 60f); }

    /// <summary>Steps through a load the game asked for, then the new scene's first frame.</summary>
    public void FinishLoad()
    {
        for (int i = 0; i < 10 && host.isLoading; i++) Frames(1);
        if (host.isLoading) throw new InvalidOperationException($"the load of '{host.loadingScene}' did not finish");
        Frames(1);
    }
    public void Seconds(float s) => host.Run(s);

    /// <summary>The lines of a playtest in content/scenarios, read as the game reads one.</summary>
    public string[] ScenarioLines(string file) => ScenarioFile.Read(Path.Combine(host.contentRoot, "scenarios", file));

    /// <summary>Plays a playtest of content/scenarios headless: its failure, or null when it passed.</summary>
    public string? PlayScenario(string file, float maxSeconds) => host.console.RunScenario(ScenarioLines(file), file, maxSeconds: maxSeconds);

    public void Dispose()
    {
        host.Dispose();
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
