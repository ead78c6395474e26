/*
 * Runs the desktop program as a child process through DesktopProcess.Run and judges it from
 * outside, by exit code, output streams and the PNG files it writes. Windowed tests check pixels
 * or printed frame statistics, headless ones check text and exit codes. Scripts and screenshots go
 * into dir, the folder that the base class supplies. The tests with real key presses pass a
 * whileRunning callback that drives xdotool against the live window, while a scenario script in
 * the child waits and then checks the effect. Across the tests exit code 0 means success, 1 a
 * failed scenario and 2 a run that was refused.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The desktop program end to end: command line, headless frames, scenarios, and real drawing under Xvfb.</summary>
public sealed class DesktopWindowTests() : TempFolderTest("window")
{
    /// <summary>
    /// Group 1 is the frame count and group 2 the draw calls; the timings are checked for format
    /// only, since they vary by machine. Multiline lets ^ and $ match at line breaks, so the line
    /// is found among other output.
    /// </summary>
    static readonly Regex FramesLine = new(@"^frames (\d+), mean \d+\.\d+ ms, p95 \d+\.\d+ ms, draw calls (\d+)$", RegexOptions.Multiline);

    /// <summary>
    /// Integer brightness from 0 to 255: the weights add up to 1000, so white gives 255 and pure
    /// red 255 * 299 / 1000 = 76. Alpha is ignored.
    /// </summary>
    static int Luma((byte r, byte g, byte b, byte a) p) => (p.r * 299 + p.g * 587 + p.b * 114) / 1000;

    // At frame 120 whatever stands still has been merged into a resting batch: it must look the same.
    [WindowTheory]
    [InlineData(30)]
    [InlineData(120)]
    public void Sandbox_renders_lit_and_fogged_with_plus_x_on_the_right(int frame)
    {
        var png = Path.Combine(dir, $"sandbox{frame}.png");
        var r = DesktopProcess.Run(["--scene", "sandbox", "--screenshot", png, "--frames", frame.ToString(), "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var img = PngImage.Read(png);
        // No --size is passed, so this also pins the default window size.
        Assert.Equal((1280, 720), (img.Width, img.Height));

        int lit = 0, bright = 0;
        // Sums of x and pixel counts for each marker; their quotient is the marker's mean column.
        double redX = 0, redN = 0, blueX = 0, blueN = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                int l = Luma(p);
                if (l > 12) lit++;
                if (l > 170) bright++;
                // The sandbox's two emissive markers: red stands at +x, blue at -x.
                if (p.r > 150 && p.g < 60 && p.b < 60) { redX += x; redN++; }
                // The two colour tests cannot both match a pixel: red needs b below 60, blue needs
                // b above 150.
                if (p.b > 150 && p.r < 80 && p.g < 110) { blueX += x; blueN++; }
            }
        int all = img.Width * img.Height;
        // Of 921,600 pixels more than 460,800 must rise above near-black, while the bright ones
        // must number between about 922 and 184,320. The upper limit catches a washed-out frame
        // that the first two checks would let through.
        Assert.True(lit > all * 0.5, $"only {lit * 100.0 / all:0.0}% of the pixels are not black");
        Assert.True(bright > all * 0.001, $"no bright (lit) areas: {bright} pixels");
        Assert.True(bright < all * 0.2, $"too much of the frame is bright for a dark room: {bright * 100.0 / all:0.0}%");
        // Must come before the position check: with a zero count the mean would be NaN, and the
        // failure would wrongly read as a left-right mix-up.
        Assert.True(redN > 100 && blueN > 100, $"markers not found: red {redN}, blue {blueN} pixels");
        // The halfway column is 640; a mirrored image would swap the two means and fail here.
        Assert.True(redX / redN > img.Width / 2.0 && blueX / blueN < img.Width / 2.0,
            $"+x must be on the right: red at x={redX / redN:0}, blue at x={blueX / blueN:0}");
    }

    [WindowFact]
    public void Windows_open_on_fresh_displays_without_a_crash()
    {
        // A fresh Xvfb resets when its first client leaves; a window opened in that moment used to segfault.
        // Side by side, as CI and busy machines run them.
        var results = new DesktopProcess.Result[12];
        // Each launch writes only its own array slot, so no lock is needed. The degree of
        // parallelism is an upper limit, set to let all twelve overlap.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = results.Length }, i =>
            results[i] = DesktopProcess.Run(["--scene", "sandbox", "--frames", "3", "--size", "320x200", "--data-dir", dir], freshDisplay: true));
        var failed = results.Where(r => r.ExitCode != 0).ToList();
        // The message is built even when nothing failed, so it needs FirstOrDefault; First would
        // throw on the empty list.
        Assert.True(failed.Count == 0, $"{failed.Count} of {results.Length} launches failed; first: {failed.FirstOrDefault()}");
    }

    [WindowFact]
    public void The_house_tour_passes_in_the_window_as_it_does_headless()
    {
        // The window's input poll runs before every frame; the walking bot's stick must survive it.
        var tour = Path.Combine(DesktopProcess.RepoRoot, "content", "scenarios", "house-tour.txt");
        var r = DesktopProcess.Run(["--scenario", tour, "--size", "640x360", "--data-dir", dir], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Asks for the closing message too, so a run that ends with code 0 without completing its
        // scenario does not count.
        Assert.Contains("scenario passed", r.Stdout);
    }

    [WindowFact(Needs = "xdotool")]
    public void Quick_key_taps_are_each_counted_once()
    {
        // Eleven taps of the debug-view key, each pressed and released at once, often two in one frame: an odd
        // count leaves the view on. Counting only what is held at each poll lost most of them.
        var shot = Path.Combine(dir, "taps.png");
        var script = Path.Combine(dir, "taps.txt");
        // The wait keeps the game alive while the callback below finds the window, sleeps 2.5 s
        // and sends the taps. The screenshot has to come after the last tap, or it shows a state
        // in between.
        File.WriteAllLines(script, ["wait 6", "screenshot " + shot]);
        // Raised inside the callback. An early return there leaves it short, so the check after
        // the run tells undelivered taps from taps the game missed.
        int sent = 0;
        var r = DesktopProcess.Run(["--scene", "sandbox", "--scenario", script, "--size", "640x360", "--data-dir", dir], freshDisplay: true,
            whileRunning: display =>
            {
                // Into the running game, not its start-up; focused once it is up, or the keys go nowhere.
                if (DesktopProcess.Tool(display, "xdotool", "search", "--sync", "--name", "Old House") != 0) return;
                Thread.Sleep(2500);
                if (DesktopProcess.Tool(display, "xdotool", "search", "--name", "Old House", "windowfocus", "--sync") != 0) return;
                // The key toggles the view, so a single lost tap makes ten and leaves it off.
                for (int i = 0; i < 11; i++)
                    if (DesktopProcess.Tool(display, "xdotool", "key", "--delay", "0", "F3") == 0) sent++;
            });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(sent == 11, $"xdotool sent {sent} of 11 taps");
        // The debug view draws its colliders in a light green that nothing else in the sandbox has.
        var img = PngImage.Read(shot);
        int green = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                // Green must stand 60 above both other channels: (120, 255, 120) counts, white
                // does not.
                if (p.g > 200 && p.g > p.r + 60 && p.g > p.b + 60) green++;
            }
        Assert.True(green > 300, $"the debug view is off after 11 taps ({green} green pixels)");
    }

    [WindowFact(Needs = "xdotool")]
    public void A_quick_click_or_tap_of_a_bound_key_acts_in_play()
    {
        // The right button and F fire the stun gun and G drops it, each pressed and released at once: never held at
        // any poll of the window. Then the console is opened and shut with Escape.
        var ready = Path.Combine(dir, "ready.png");
        var script = Path.Combine(dir, "bound-taps.txt");
        // Three rounds less one for the right button and one for F leave the expected Ammo 1, and
        // G empties SelectObject. PanelPause must be absent because Escape belonged to the
        // console. The screenshot is the callback's signal, so it has to follow the lines that put
        // the gun in hand.
        File.WriteAllLines(script, [
            "mode 0", "wait 0.1", "call PromoActor PromoStart.Finish", "set GameSettings.controlScheme KeyboardMouse",
            "cursor lock", "set SelectObject Pistol", "set Ammo 3", "wait 0.5", "screenshot " + ready,
            "waitobj IcoDropDown inactive 40", "wait 2", "expect Ammo 1", "expectobj PanelPause absent", "expect SelectObject \"\"", "expectnoerrors", "quit"]);
        int sent = 0;
        var r = DesktopProcess.Run(["--scene", "game", "--scenario", script, "--size", "640x360", "--data-dir", dir], freshDisplay: true,
            timeoutSeconds: 120, whileRunning: display =>
            {
                // Once the scenario has the gun in hand (its screenshot is written), into the focused window.
                var until = DateTime.UtcNow.AddSeconds(90);
                while (!File.Exists(ready) && DateTime.UtcNow < until) Thread.Sleep(100);
                // The loop above ends when the file appears or after 90 s, which stays inside the
                // run's 120 s limit.
                Thread.Sleep(300);
                if (DesktopProcess.Tool(display, "xdotool", "search", "--name", "Old House", "windowfocus", "--sync") != 0) return;
                // Button 3 is the right mouse button. Both shots go before G, which takes the gun
                // out of hand.
                if (DesktopProcess.Tool(display, "xdotool", "click", "3") == 0) sent++;
                Thread.Sleep(300);
                if (DesktopProcess.Tool(display, "xdotool", "key", "--delay", "0", "f") == 0) sent++;
                Thread.Sleep(300);
                if (DesktopProcess.Tool(display, "xdotool", "key", "--delay", "0", "g") == 0) sent++;
                // The console opened and shut with Escape: that Escape is the console's, the game does not pause on it.
                Thread.Sleep(200);
                // Two keys in one xdotool call count as one press, which makes four in all.
                if (DesktopProcess.Tool(display, "xdotool", "key", "--delay", "60", "grave", "Escape") == 0) sent++;
            });
        // Checked before the exit code, so that input which never arrived is reported as such and
        // not as a failed expect.
        Assert.True(sent == 4, $"xdotool sent {sent} of 4 presses\n{r}");
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    [WindowFact]
    public void A_window_larger_than_the_screen_is_made_to_fit()
    {
        var png = Path.Combine(dir, "huge.png");
        var r = DesktopProcess.Run(["--scene", "sandbox", "--size", "99999x99999", "--screenshot", png, "--frames", "2", "--data-dir", dir],
                                   freshDisplay: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = PngImage.Read(png);
        // The lower bound of 640 rejects a window that fits only because it collapsed to a tiny
        // size.
        Assert.True(img.Width <= VirtualDisplay.DefaultWidth && img.Height <= VirtualDisplay.DefaultHeight && img.Width >= 640,
            $"window {img.Width}x{img.Height} on a {VirtualDisplay.DefaultWidth}x{VirtualDisplay.DefaultHeight} screen");
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4987", "cannot open X display ':4987'")]   // no server there: waited for, then refused
    public void A_window_that_cannot_open_is_one_clear_line_and_exit_code_2(string? display, string why)
    {
        // The program must meet the DISPLAY value given here, so this is a plain Theory that needs
        // no working display.
        var r = DesktopProcess.Run(["--scene", "sandbox", "--frames", "2", "--data-dir", dir],
                                   new Dictionary<string, string?> { ["DISPLAY"] = display }, display: false);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("OldHouse: no display (" + why, r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_an_error()
    {
        var missing = Path.Combine(dir, "no-such-content");
        // --frames is needed beside --headless, which alone is refused with the same code 2; only
        // the missing folder is left to cause it.
        var r = DesktopProcess.Run(["--headless", "--frames", "1", "--data-dir", dir],
                                   new Dictionary<string, string?> { ["OLDHOUSE_CONTENT"] = missing }, display: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(missing, r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [WindowFact]
    public void Window_frames_run_prints_one_frames_line_with_draw_calls()
    {
        var r = DesktopProcess.Run(["--frames", "20", "--size", "640x360", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var m = FramesLine.Match(r.Stdout);
        Assert.True(m.Success, "no frames line in: " + r.Stdout);
        Assert.Equal("20", m.Groups[1].Value);
        // The counterpart of the headless test, which demands exactly 0 draw calls.
        Assert.True(int.Parse(m.Groups[2].Value) > 0, "a drawn frame makes draw calls");
    }

    [WindowFact]
    public void Scenario_in_the_window_takes_a_screenshot_by_command_and_fails_on_a_bad_expect()
    {
        var shot = Path.Combine(dir, "cmd.png");
        var pass = Path.Combine(dir, "pass.txt");
        File.WriteAllLines(pass, ["wait 0.1", "screenshot " + shot, "wait 0.1", "expectobj Canvas active"]);
        var r = DesktopProcess.Run(["--scene", "sandbox", "--scenario", pass, "--size", "640x360", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var img = PngImage.Read(shot);
        // A screenshot taken by command has the size of the window, not the default 1280x720.
        Assert.Equal((640, 360), (img.Width, img.Height));

        var fail = Path.Combine(dir, "fail.txt");
        File.WriteAllLines(fail, ["expectobj NoSuchThing active"]);
        r = DesktopProcess.Run(["--scene", "sandbox", "--scenario", fail, "--size", "640x360", "--data-dir", dir]);
        // A failed expect gives 1, distinct from the 2 of a run that could not start.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("NoSuchThing", r.Stderr);
    }

    [Fact]
    public void Headless_frames_run_prints_the_frames_line_and_draws_nothing()
    {
        var r = DesktopProcess.Run(["--headless", "--frames", "60", "--data-dir", dir], display: false);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var m = FramesLine.Match(r.Stdout);
        Assert.True(m.Success, "no frames line in: " + r.Stdout);
        Assert.Equal(("60", "0"), (m.Groups[1].Value, m.Groups[2].Value));
    }

    /// <summary>
    /// The first two rows belong together: the button exists, so expecting it absent must fail. An
    /// unknown command also ends with 1, like a failed expect.
    /// </summary>
    [Theory]
    [InlineData(new[] { "expectobj Canvas active", "wait 0.5", "expectobj ShowMessageButton active" }, 0, "scenario passed")]
    [InlineData(new[] { "wait 0.2", "expectobj ShowMessageButton absent" }, 1, "expected ShowMessageButton absent")]
    [InlineData(new[] { "frobnicate" }, 1, "unknown command 'frobnicate'")]
    public void Headless_scenario_exit_code_follows_its_expects(string[] lines, int exit, string message)
    {
        var file = Path.Combine(dir, "s.txt");
        File.WriteAllLines(file, lines);
        var r = DesktopProcess.Run(["--headless", "--scene", "sandbox", "--scenario", file, "--data-dir", dir], display: false);
        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}: {r.Stdout} {r.Stderr}");
        Assert.Contains(message, r.Stdout + r.Stderr);
    }

    /// <summary>
    /// The last value marks the errors that must also print the usage text on stderr; false makes
    /// no claim about it.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "Usage: OldHouse", false)]
    [InlineData("--scene nosuchscene --headless --frames 1", 2, "no scene 'nosuchscene'", false)]
    [InlineData("--bogus", 2, "unknown option '--bogus'", true)]
    [InlineData("--frames many", 2, "--frames needs a positive whole number", true)]
    [InlineData("--headless", 2, "--headless needs --scenario", true)]
    [InlineData("--lang xx", 2, "unknown language 'xx'", false)]
    [InlineData("--headless --scenario /nonexistent/s.txt", 2, "cannot read the scenario", false)]
    public void Command_line_errors_are_reported_not_crashed(string args, int exit, string message, bool usageOnStderr)
    {
        // Split at single spaces, so no argument in the rows above may contain one.
        var r = DesktopProcess.Run(args.Split(' '), display: false);
        Assert.Equal(exit, r.ExitCode);
        Assert.Contains(message, r.Stdout + r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        if (usageOnStderr) Assert.Contains("Usage: OldHouse", r.Stderr);
    }
}
