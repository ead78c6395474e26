/*
 * Turns the command line into a running game and an exit code. Main parses the options, builds one
 * GameHost, applies the options to it, then hands it either to RunHeadless or to the window. A
 * headless run returns 0 when it completes and 1 when its scenario fails; 2 means a refused option
 * or a failed start. RunHeadless calls Start first, so the scene is loaded before a scenario runs
 * or frames are stepped.
 */
using System.Diagnostics;
using System.Globalization;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Desktop;

public static class Program
{
    /// <summary>
    /// A parse error or an unreadable scenario returns before the host is built. The scene and
    /// language checks come after it, because they ask the host's content and console.
    /// </summary>
    public static int Main(string[] args)
    {
        // Recognised only as the first argument, and before parsing, so DesktopOptions never sees
        // it; the check receives the whole array, flag included.
        if (args.Length > 0 && args[0] == "--check-fonts") return Fonts.FontCheck.Run(args);
        var o = DesktopOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine("OldHouse: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (o.help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        string[]? scenario = null;
        if (o.scenario != null)
        {
            // Only these exceptions become a message and code 2; any other leaves Main unhandled.
            try { scenario = ScenarioFile.Read(o.scenario); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"OldHouse: cannot read the scenario '{o.scenario}': {ex.Message}");
                return 2;
            }
        }

        GameHost host;
        try
        {
            host = GameSetup.CreateHost(new GameHostOptions
            {
                Seed = o.seed,
                DataDir = o.dataDir,
                ScreenWidth = o.width,
                ScreenHeight = o.height,
                // Headless runs never open the sound device.
                Audio = o.headless ? new SilentAudioBackend() : new Audio.RaylibAudioBackend(),
            });
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or ContentException)
        {
            Console.Error.WriteLine("OldHouse: " + ex.Message);
            return 2;
        }

        // Each return below passes through this block, so the host is disposed on refusals as well
        // as after a full run.
        using (host)
        {
            if (o.verbose) host.console.Echo = Console.WriteLine;
            // The chosen name is stored back in the options because Start loads o.scene.
            o.scene ??= GameSetup.FirstScene();
            if (!host.content.SceneExists(o.scene))
            {
                Console.Error.WriteLine($"OldHouse: there is no scene '{o.scene}' (looked for {host.content.ScenePath(o.scene)})");
                return 2;
            }
            // The command line holds for this run; the player's settings stay as they are.
            if (o.lang != null) VariblesGlobal.SelectLanguage = "";
            // A bad language is a bad option: refused before a window opens.
            if (o.lang != null && host.console.Execute("lang " + o.lang) is { ok: false } bad)
            {
                Console.Error.WriteLine($"OldHouse: --lang {o.lang}: {bad.message}");
                return 2;
            }
            // With no option given, the host keeps the mode it already has.
            if (o.fullscreen is bool full) host.fullScreen = full;
            // Values are set one at a time and the first refusal ends the run.
            foreach (var (name, value) in o.remote)
                if (!AdSettings.Set(name, value, out var why))
                {
                    Console.Error.WriteLine($"OldHouse: --{name}: {why}");
                    return 2;
                }
            if (o.headless) return RunHeadless(host, o, scenario);
            // Only a player at the window gets a browser; headless runs open nothing.
            AppServices.urlOpener = new SystemUrlOpener();
            SoundPrerender.Start(host);
            return WindowApp.Run(host, o, scenario);
        }
    }

    /// <summary>Loads the start scene and applies the language; false (with a message) when the scene fails to load.</summary>
    internal static bool Start(GameHost host, DesktopOptions o)
    {
        try { host.LoadScene(o.scene!); } // Main settled it
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"OldHouse: scene '{o.scene}' failed to load: {ex.Message}");
            return false;
        }
        // Again after the load: the scene may have read a saved language over the option.
        if (o.lang != null) host.console.Execute("lang " + o.lang);
        return true;
    }

    internal const string ScreenshotUsage = "screenshot FILE: writes a PNG of the next drawn frame (skipped headless)";

    static int RunHeadless(GameHost host, DesktopOptions o, string[]? scenario)
    {
        if (o.screenshot != null) Console.Error.WriteLine("OldHouse: --screenshot needs a window; ignored with --headless");
        // Registered before the scenario runs, so a scenario that asks for a screenshot gets an Ok
        // here instead of failing.
        host.console.Register("screenshot", a => GameConsole.Ok("no window: screenshot skipped"), ScreenshotUsage);
        if (!Start(host, o)) return 2;
        if (scenario != null)
        {
            // Null means the scenario passed; otherwise the text says what failed.
            var failure = host.console.RunScenario(scenario, Path.GetFileName(o.scenario!));
            if (failure != null)
            {
                Console.Error.WriteLine("scenario failed: " + failure);
                return 1;
            }
            Console.WriteLine($"scenario passed: {o.scenario}");
            return 0;
        }
        // Without a scenario the frame count must be set, or Value throws.
        int n = o.frames!.Value;
        var times = new double[n];
        for (int i = 0; i < n && !host.quitRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The game advances a fixed sixtieth of a second however long the step takes, so the
            // measured time is the cost of the step and not the pace of play.
            host.Step(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Console.WriteLine(FramesLine(times, 0));
        return 0;
    }

    /// <summary>"frames N, mean X ms, p95 Y ms, draw calls D".</summary>
    internal static string FramesLine(double[] times, double drawCalls)
    {
        // Sorts a copy, so the caller's array keeps its frame order.
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= Math.Max(1, times.Length);
        // Nearest-rank percentile: 10 frames give ceil(9.5) - 1 = 9, the slowest, and 20 give 19 -
        // 1 = 18, the second slowest. An empty array gives 0.
        double p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        return string.Format(CultureInfo.InvariantCulture, "frames {0}, mean {1:0.00#} ms, p95 {2:0.00#} ms, draw calls {3:0}", times.Length, mean, p95, drawCalls);
    }
}
