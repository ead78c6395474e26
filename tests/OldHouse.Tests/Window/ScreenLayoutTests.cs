using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The message box and the console keep clear of the on-screen controls, whatever the window's size.</summary>
public sealed class ScreenLayoutTests
{
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData("game", 1280, 720)]
    [InlineData("game", 320, 180)]
    [InlineData("game", 1024, 768)]
    [InlineData("game", 3440, 1440)]
    [InlineData("game", 800, 1280)]
    [InlineData("sandbox", 1920, 1080)]
    [InlineData("sandbox", 640, 480)]
    public void The_message_box_and_the_console_leave_the_controls_clear(string scene, int width, int height)
    {
        using var t = new TestHost(scene);
        t.host.SetScreenSize(width, height);
        t.Frames(2);
        MessageBox.ShowInfobox("A message long enough to need the whole width of its box, and a second line.");
        t.Frames(1);
        var box = GameObject.Find("infobox")!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(box.width > 0 && box.height > 0, $"the box is {box.width}x{box.height}");

        var controls = new List<(string name, Rect rect)>();
        foreach (var go in t.host.objects)
        {
            if (!go.activeInHierarchy || go.GetComponent<RectTransform>() is not { } rt) continue;
            bool control = go.GetComponent<FixedJoystick>() != null || go.GetComponent<Button>() != null;
            // What the player reads while playing: the crosshair, the name under it, the death counter.
            bool hud = go.name is "Crosshair" or "CrosshairName" or "Skull";
            if (!control && !hud) continue;
            if (rt.screenRect.width > 0) controls.Add((go.name, rt.screenRect));
        }
        Assert.Contains(controls, c => c.name == "Fixed Joystick");
        Assert.Contains(controls, c => c.name == "IcoDown");
        foreach (var (name, rect) in controls)
            Assert.False(Overlap(box, rect), $"{width}x{height}: the message box {box} covers {name} {rect}");
        if (scene == "game") Assert.Contains(controls, c => c.name == "CrosshairName");

        // The console's panel at its tallest, across the top (rects here are bottom-left).
        float consoleH = height * ScreenLayout.ConsoleHeightShare;
        var console = new Rect(0, height - consoleH, width, consoleH);
        foreach (var (name, rect) in controls)
            if (name is "Fixed Joystick" or "IcoDown" or "IcoUp")
                Assert.False(Overlap(console, rect), $"{width}x{height}: the console covers {name} {rect}");
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(3440, 1440)]
    public void The_safe_zones_message_and_its_question_are_both_readable(int width, int height)
    {
        // Climbing into the attic's safe zone brings its message and the panel asking whether the game is liked at once.
        using var t = new TestHost("game");
        t.host.SetScreenSize(width, height);
        t.Frames(2);
        Assert.True(t.host.console.Execute("goto zoneSafeZonePanel").ok);
        t.Frames(30);
        var box = GameObject.Find("infobox")?.GetComponent<RectTransform>()?.screenRect;
        var panel = GameObject.Find("PanelSafeZone")?.GetComponent<RectTransform>()?.screenRect;
        Assert.True(box != null && panel != null, $"message {box}, panel {panel}");
        Assert.False(Overlap(box.Value, panel.Value), $"{width}x{height}: the message {box} runs under the panel {panel}");
        Assert.True(panel.Value.y >= 0 && panel.Value.yMax <= height, $"{width}x{height}: the panel {panel} leaves the screen");
    }

    [Theory]
    // a menu whose button brings a message (no policy address; chapter 3 not there), what must stay readable
    [InlineData("Policy", "TitlePanel1,BodyPanel1,ButtonYes,ButtonNo")]
    [InlineData("chapters", "TextTitle,ButtonChapter1,ButtonChapter2,ButtonChapter3")]
    // RATE without an address: the message goes under the buttons, the title stays clear
    [InlineData("main", "TextGameTitle,ButtonStart,ButtonSetting,ButtonLanguage,ButtonCharacters,ButtonPolicy,ButtonRate,ButtonExit,TextVersion,Panel2")]
    public void The_message_box_leaves_a_menus_title_and_text_clear(string scene, string names)
    {
        foreach (var (width, height) in new[] { (1280, 720), (960, 540), (1920, 1080), (1024, 768) })
        {
            using var t = new TestHost(scene);
            // The main menu as on a later visit of the run: its news panel shows.
            VariblesGlobal.MainMenuLoadCols = 1;
            t.host.SetScreenSize(width, height);
            t.Frames(2);
            MessageBox.ShowInfobox(VariblesGlobalText.LinkNoAddress);
            t.Frames(1);
            var box = GameObject.Find("infobox")!.GetComponent<RectTransform>()!.screenRect;
            Assert.True(box.x >= 0 && box.y >= 0 && box.xMax <= width && box.yMax <= height, $"{scene} {width}x{height}: the message box {box} leaves the screen");
            foreach (var name in names.Split(','))
            {
                var rect = GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
                Assert.False(Overlap(box, rect), $"{scene} {width}x{height}: the message box {box} covers {name} {rect}");
            }
        }
    }
}
