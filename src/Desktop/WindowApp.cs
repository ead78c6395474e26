using OldHouse.Desktop.Fonts;
using System.Diagnostics;
using OldHouse.Desktop.Input;
using OldHouse.Desktop.Rendering;
using OldHouse.Platform;
using Raylib_cs;

namespace OldHouse.Desktop;

/// <summary>The window: input in, one host frame, the drawing, screenshots, until the player (or a run's end) closes it.</summary>
internal static class WindowApp
{
    const int DefaultScreenshotFrame = 30;

    static IReadOnlyList<LanguageSample> samples = [];
    static FontSearch? fontSearch;

    /// <summary>The system's fonts for every text of the content, with coverage judged on each language's sample line.</summary>
    static ITextFonts LoadFonts(IEnumerable<string> texts, int[] pixelSizes)
    {
        var library = new FontLibrary(texts, samples, pixelSizes, fontSearch);
        ShowLanguagesTheFontsCan(library, samples);
        return library;
    }

    /// <summary>A language whose letters the fonts lack is shown in English (and the language panel greys it out).</summary>
    static void ShowLanguagesTheFontsCan(FontLibrary library, IReadOnlyList<LanguageSample> languages)
    {
        OldHouse.Game.VariblesGlobalText.canShow = name =>
        {
            foreach (var l in languages)
                if (l.Name == name) return library.Supports(l.Code);
            return true;
        };
        if (!OldHouse.Game.VariblesGlobalText.canShow(OldHouse.Game.VariblesGlobalText.DecideLanguage())) OldHouse.Game.VariblesGlobalText.Fill();
    }

    public static int Run(GameHost host, DesktopOptions o, string[]? scenario)
    {
        // raylib aborts the process when it cannot open a window, so ask the display first.
        var probe = DisplayProbe.Open(out var why);
        if (probe == null) return NoDisplay(why!);
        // Opening a window takes a while: the fonts are looked for and the materials painted meanwhile.
        samples = LanguageSample.Load(host.contentRoot, out var samplesError);
        if (samplesError != null) Log.Warning("fonts: " + samplesError);
        fontSearch = FontSearch.Start(samples);
        var painting = Materials.Paint();
        var (width, height) = FitScreen(o.width, o.height, probe.screenWidth, probe.screenHeight);

        bool measuring = o.frames != null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!measuring && host.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Old House");
        probe.Dispose();
        if (!Raylib.IsWindowReady()) return NoDisplay("the window could not be opened");
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            return Loop(host, o, scenario, measuring, painting);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"OldHouse: no display ({why}). Run under a desktop session or xvfb-run, or use --headless with --frames or --scenario.");
        return 2;
    }

    /// <summary>The asked window size, kept inside the screen (and inside what X can make when the screen is unknown).</summary>
    internal static (int w, int h) FitScreen(int w, int h, int screenW, int screenH)
    {
        const int Largest = 16384;
        int maxW = screenW > 0 ? screenW : Largest, maxH = screenH > 0 ? screenH : Largest;
        return (Math.Min(w, maxW), Math.Min(h, maxH));
    }

    static int Loop(GameHost host, DesktopOptions o, string[]? scenario, bool measuring, Task<Materials.Painting> painting)
    {
        using var renderer = new Renderer(host, LoadFonts, o.renderBaseline, painting);
        // Every language's letters go into the first font load, so a switch never draws a frame of '?'.
        foreach (var t in OldHouse.Game.VariblesGlobalText.Tables?.AllStrings() ?? []) renderer.text.Cover(t);
        using var input = new DesktopInput();
        var console = new ConsoleOverlay(host);
        string? pendingShot = null;
        host.console.Register("screenshot", a =>
        {
            if (a.Length < 2) return GameConsole.Err("'screenshot' needs a file");
            pendingShot = a[1];
            // A script waits for the picture, so the next lines do not move the view before it is taken.
            host.console.WaitFor(() => pendingShot == null, 10f, "screenshot " + a[1] + " was not taken");
            return GameConsole.Ok("screenshot " + a[1] + " after this frame");
        }, Program.ScreenshotUsage);
        host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!Program.Start(host, o)) return 2;
        if (scenario != null) host.console.LoadScript(scenario, Path.GetFileName(o.scenario!));

        int shotFrame = o.screenshot != null ? o.frames ?? DefaultScreenshotFrame : -1;
        var times = new double[o.frames ?? 1];
        long drawCalls = 0;
        int appliedFps = int.MinValue, appliedVsync = -1;
        bool fullScreenShown = false;
        float lastMs = 0;
        int frame = 0, measured = 0;
        int exit = 0;
        // With a scenario, the measured frames are the ones after it has set the view up.
        bool measureNow = scenario == null;
        var trace = o.frameTimes != null ? new List<TraceFrame>(1 << 14) : null;
        DrawStats.noting = trace != null;
        long start = Stopwatch.GetTimestamp();

        while (!Raylib.WindowShouldClose() && !host.quitRequested)
        {
            long t0 = Stopwatch.GetTimestamp();

            // Frame pacing: a component may lift the cap; a measuring run is never capped.
            int fps = measuring ? 0 : host.TargetFrameRate >= 0 ? host.TargetFrameRate : DefaultFps();
            if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }
            int vsync = measuring ? 0 : host.VSyncCount > 0 ? 1 : 0;
            if (vsync != appliedVsync)
            {
                if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                appliedVsync = vsync;
            }

            input.ReadKeys();
            console.Update(input);
            if (!console.open)
            {
                if (input.Toggled(host, ShellAction.FullScreen)) host.FullScreen = !host.FullScreen;
                if (input.Toggled(host, ShellAction.DebugView)) renderer.debug.visible = !renderer.debug.visible;
            }
            if (host.FullScreen != fullScreenShown)
            {
                Raylib.ToggleBorderlessWindowed();
                fullScreenShown = host.FullScreen;
            }
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            host.SetScreenSize(w, h);
            float dt = frame == 0 ? 1f / 60f : Raylib.GetFrameTime();
            input.Poll(host, !console.hadKeys, dt);
            int gcBefore = GC.CollectionCount(0);
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long tStep = Stopwatch.GetTimestamp();
            host.Step(dt);
            // A second look at the devices between the step and the drawing: a quick click in a slow frame is seen.
            input.PollMidFrame();
            long tDraw = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            renderer.Draw(w, h, lastMs);
            console.Draw(renderer.text, w, h);
            frame++;
            bool finalShot = frame == shotFrame;
            if (pendingShot != null || finalShot)
            {
                // Read the finished frame before it is swapped away.
                Rlgl.DrawRenderBatchActive();
                if (finalShot) Screenshot(o.screenshot!);
                if (pendingShot != null) { Screenshot(pendingShot); pendingShot = null; }
            }
            long tPresent = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (frame == 1) Log.Info(FormattableString.Invariant($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the program started"));
            if (measureNow) drawCalls += DrawStats.calls;
            lastMs = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (measuring && measureNow && measured < times.Length) times[measured++] = lastMs;
            if (trace != null && (!measuring || measureNow))
                trace.Add(new TraceFrame(Stopwatch.GetElapsedTime(start).TotalSeconds, lastMs,
                    (float)Stopwatch.GetElapsedTime(tStep, tDraw).TotalMilliseconds, (float)Stopwatch.GetElapsedTime(tDraw, tPresent).TotalMilliseconds,
                    (float)Stopwatch.GetElapsedTime(tPresent).TotalMilliseconds, GC.CollectionCount(0) - gcBefore,
                    GC.GetAllocatedBytesForCurrentThread() - allocBefore, DrawStats.calls, renderer.scene.trianglesDrawn, DrawStats.TakeNotes()));

            if (host.console.failure != null)
            {
                Console.Error.WriteLine("scenario failed: " + host.console.failure);
                exit = 1;
                break;
            }
            if (scenario != null && !measureNow && !host.console.scriptRunning && frame >= shotFrame)
            {
                Console.WriteLine($"scenario passed: {o.scenario}");
                if (!measuring) break;
                measureNow = true;
            }
            if (measuring && measured >= times.Length) break;
            if (finalShot && scenario == null) break;
        }
        if (trace != null) WriteTrace(o.frameTimes!, trace);
        if (measuring)
        {
            var done = times.AsSpan(0, measured).ToArray();
            Console.WriteLine(Program.FramesLine(done, measured == 0 ? 0 : drawCalls / (double)measured));
        }
        return exit;
    }

    /// <summary>One frame of the trace: when it ended, its time, its parts, collections and bytes allocated on the game thread, draw calls, triangles, notes.</summary>
    readonly record struct TraceFrame(double at, float ms, float step, float draw, float present, int gcs, long allocated, int calls, int triangles, string notes);

    static void WriteTrace(string path, List<TraceFrame> trace)
    {
        try
        {
            using var w = new StreamWriter(path);
            foreach (var f in trace)
                w.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{f.at:0.0000} {f.ms:0.000} {f.step:0.00} {f.draw:0.00} {f.present:0.00} {f.gcs} {f.allocated} {f.calls} {f.triangles} {f.notes}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"frame times: could not write '{path}': {ex.Message}");
        }
    }

    static int DefaultFps()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : 60;
    }

    static void Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) Log.Error($"screenshot: could not write '{path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: could not write '{path}': {ex.Message}");
        }
    }
}
