using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The desktop scheme end to end: a real mouse click in the window takes what the crosshair rests on.</summary>
public sealed class CrosshairWindowTests() : TempFolderTest("crosshair")
{
    [WindowFact(Needs = "xdotool")]
    public void A_click_under_the_crosshair_takes_the_axe()
    {
        // The player stands at the kitchen table looking at the axe, with the mouse locked to the view; the
        // click comes from outside, as a player's would. Nothing in the script takes the axe.
        var script = Path.Combine(dir, "click.txt");
        File.WriteAllLines(script,
        [
            "mode 0", "scene game", "wait 0.3", "cursor lock",
            "goto -97.4 0.92 -94.6", "look 90 33.2", "wait 0.5",
            "expecttext CrosshairName Axe", "expect SelectObject \"\"",
            "wait 12",
            "expect SelectObject Axe", "expectobj gm_axe inactive", "expectobj FPS_axe active",
            "expectnoerrors", "quit",
        ]);
        int clicks = 0;
        var r = DesktopProcess.Run(["--scenario", script, "--size", "640x360", "--data-dir", dir], freshDisplay: true, timeoutSeconds: 120,
            whileRunning: display =>
            {
                if (DesktopProcess.Tool(display, "xdotool", "search", "--sync", "--name", "Old House") != 0) return;
                Thread.Sleep(4000);
                if (DesktopProcess.Tool(display, "xdotool", "search", "--name", "Old House", "windowfocus", "--sync") != 0) return;
                // Pressed and released at once, inside one poll of the window: the display server's record of the
                // click still brings it.
                if (DesktopProcess.Tool(display, "xdotool", "click", "1") == 0) clicks++;
            });
        Assert.True(clicks == 1, "xdotool could not click the window");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scenario passed", r.Stdout);
    }
}
