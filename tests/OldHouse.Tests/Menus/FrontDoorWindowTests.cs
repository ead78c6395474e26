using OldHouse.Tests.Window;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The window opens on the front door, and a real mouse, or a real keyboard, walks through it into the house.</summary>
public sealed class FrontDoorWindowTests() : TempFolderTest("frontdoor")
{
    // In a 640×360 window the 1920×1080 layout is a third: the policy's I AGREE, START, the mode choice's START, Chapter 1.
    static readonly (int x, int y)[] MouseClicks = [(223, 247), (320, 150), (320, 277), (140, 167)];

    [WindowFact(Needs = "xdotool")]
    public void The_mouse_alone_goes_through_the_front_door() =>
        GoesThroughTheFrontDoor("door", wait: 16, mode: 1, MouseClicks.Length, pauseMs: 1500, (display, i) =>
            // Held for a few frames: a press and release inside one frame is not seen by the poll.
            DesktopProcess.Tool(display, "xdotool", "search", "--name", "Old House", "mousemove", "--window", "%1",
                MouseClicks[i].x.ToString(), MouseClicks[i].y.ToString()) == 0
            && Hold(display, "mousedown", "mouseup", "1"));

    // From a first launch: the policy's I AGREE, START, up to the mode boxes and right to Hard, down to START, Chapter 1.
    static readonly string[] Keys = ["Return", "Return", "Up", "Right", "Right", "Right", "Return", "Down", "Return", "Return"];

    [WindowFact(Needs = "xdotool")]
    public void The_keyboard_alone_goes_through_the_front_door() =>
        GoesThroughTheFrontDoor("keys", wait: 22, mode: 2, Keys.Length, pauseMs: 900, (display, i) => Hold(display, "keydown", "keyup", Keys[i]));

    /// <summary>
    /// The window on a first launch (no scene named: the policy, where a player's opens), given the steps one by one
    /// on its display; the scenario waits, then expects the house in the mode chosen.
    /// </summary>
    void GoesThroughTheFrontDoor(string name, int wait, int mode, int count, int pauseMs, Func<string, int, bool> step)
    {
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, ["expectscene Policy", $"wait {wait}", "expectscene game", $"expect GameMode {mode}", "expectnoerrors", "quit"]);
        int steps = 0;
        var r = DesktopProcess.Run(["--scenario", script, "--size", "640x360", "--data-dir", dir], freshDisplay: true, timeoutSeconds: 120,
            whileRunning: display =>
            {
                if (DesktopProcess.Tool(display, "xdotool", "search", "--sync", "--name", "Old House") != 0) return;
                Thread.Sleep(3000);
                // Input goes to the window that has the focus: XTEST events, as a real mouse's and keyboard's, not events sent to a window.
                if (DesktopProcess.Tool(display, "xdotool", "search", "--name", "Old House", "windowfocus", "--sync") != 0) return;
                for (int i = 0; i < count; i++)
                {
                    if (!step(display, i)) return;
                    steps++;
                    Thread.Sleep(pauseMs);
                }
            });
        Assert.True(steps == count, $"xdotool managed {steps} of {count} steps");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scenario passed", r.Stdout);
    }

    static bool Hold(string display, string down, string up, string what)
    {
        if (DesktopProcess.Tool(display, "xdotool", down, what) != 0) return false;
        Thread.Sleep(120);
        return DesktopProcess.Tool(display, "xdotool", up, what) == 0;
    }
}
