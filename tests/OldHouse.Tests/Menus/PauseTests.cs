/*
 * Drives Escape, the pause panel and the on-screen controls through a TestHost, by key taps,
 * button clicks and counted frames. The pause lives in static state, VariblesGlobal.PauseGame and
 * Time.timeScale, so the tests check that each way out sets both back where it matters. Further
 * classes check that bound keys rest under the pause while a scenario's waits go on, and when
 * TouchControl.shown changes with the control scheme.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>Escape in play: the pause panel over a stopped game, and every way out of it.</summary>
public class PauseTests
{
    /// <summary>
    /// Taps the key and then runs a few frames, since a panel opens or closes in the frames after
    /// the tap, not in the call.
    /// </summary>
    static void Tap(TestHost t, KeyCode k, int frames = 3)
    {
        t.host.input.TapKey(k);
        t.Frames(frames);
    }

    [Fact]
    public void Escape_stops_the_game_under_the_panel_and_Escape_again_goes_on()
    {
        using var t = TestHost.Paused("game");
        Assert.NotNull(GameObject.Find("PanelPause"));
        Assert.True(VariblesGlobal.PauseGame);
        float stopped = Time.time;
        // Frames go on running during the pause; only the game's time must stand still.
        t.Frames(30);
        Assert.Equal(stopped, Time.time);
        Assert.Equal("ButtonResume", GameObject.Find("PanelPause")!.GetComponent<MenuNavigation>()!.Selected!.name);

        Tap(t, KeyCode.Escape, 10);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.False(VariblesGlobal.PauseGame);
        Assert.True(Time.time > stopped);

        // And again: the panel opens as often as it is asked for, one at a time.
        Tap(t, KeyCode.Escape);
        // Counted rather than looked up by name, because a lookup would not reveal a second panel
        // on top of the first.
        Assert.Equal(1, t.host.objects.Count(o => o.name == "PanelPause" && o.activeInHierarchy));
    }

    [Fact]
    public void Back_from_a_panel_the_button_that_opened_it_is_selected_again()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Tap(t, KeyCode.Escape);
        // This one navigation is asked all the way through: it also holds the selection for the
        // settings and the keys page stacked above the pause.
        var nav = GameObject.Find("PanelPause")!.GetComponent<MenuNavigation>()!;
        Tap(t, KeyCode.DownArrow);
        Assert.Equal("ButtonSettings", nav.Selected!.name);
        Tap(t, KeyCode.Return);
        Assert.NotNull(GameObject.Find("PanelSetup"));

        // The mouse picks KEYS, Enter opens the keys page over the settings.
        t.host.input.mousePosition = GameObject.Find("ButtonKeys")!.GetComponent<RectTransform>()!.screenRect.center;
        t.Frames(1);
        Tap(t, KeyCode.Return);
        Assert.NotNull(GameObject.Find("PanelKeys"));

        // Each Escape closes just the topmost panel: first the keys page, then the settings, with
        // the pause left standing.
        Tap(t, KeyCode.Escape);
        Assert.Null(GameObject.Find("PanelKeys"));
        Assert.Equal("ButtonKeys", nav.Selected!.name);
        Tap(t, KeyCode.Escape);
        Assert.Null(GameObject.Find("PanelSetup"));
        Assert.Equal("ButtonSettings", nav.Selected!.name);
        // Only the selected button is drawn highlighted.
        var plain = GameObject.Find("ButtonMainMenu")!.GetComponent<Image>()!.color;
        // The main menu button is not selected at this point, so its colour serves as the plain
        // one to compare with.
        Assert.Equal(plain, GameObject.Find("ButtonResume")!.GetComponent<Image>()!.color);
        Assert.NotEqual(plain, GameObject.Find("ButtonSettings")!.GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData("ButtonResume", "game")]
    [InlineData("ButtonMainMenu", "main")]
    public void The_panels_buttons_leave_the_game_running(string button, string scene)
    {
        using var t = TestHost.Paused("game");
        GameObject.Find(button)!.GetComponent<Button>()!.Click();
        t.Frames(3);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.False(VariblesGlobal.PauseGame);
        // Time must run again even when the button leaves for another scene, as the time scale is
        // not part of the scene.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_chapter_started_again_while_paused_runs()
    {
        using var t = TestHost.Paused("game");
        // Loads the scene without touching the panel, so the load itself has to clear the pause;
        // otherwise the new chapter would start frozen.
        SceneManager.LoadScene("game");
        t.Frames(3);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.False(VariblesGlobal.PauseGame);
        Assert.Equal(1f, Time.timeScale);
    }
}

/// <summary>What the pause holds still besides time: the bound keys, and not the playtests' clock.</summary>
public class PauseHoldsTests
{
    [Fact]
    public void Keys_bound_to_the_on_screen_buttons_do_nothing_under_the_pause_panel()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        void Drop() { t.host.input.TapKey(KeyCode.G); t.Frames(3); }
        // Puts the axe in hand by command, so that the test needs no walk to pick one up.
        Assert.True(t.host.console.Execute("set SelectObject Axe").ok);
        t.Frames(2);
        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Drop();
        Assert.Equal("Axe", VariblesGlobal.SelectObject);
        GameObject.Find("ButtonResume")!.GetComponent<Button>()!.Click();
        t.Frames(3);
        // The same key works after the resume, which shows that the pause held it back and not a
        // missing binding.
        Drop();
        Assert.Equal("", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Escape_over_the_settings_in_play_closes_them_and_opens_no_pause()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        GameObject.Find("IcoSetup")!.GetComponent<Button>()!.Click();
        t.Frames(2);
        Assert.NotNull(GameObject.Find("PanelSetup"));
        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Assert.Null(GameObject.Find("PanelSetup"));
        Assert.Null(GameObject.Find("PanelPause"));
        // With nothing left open, the same key now opens the pause.
        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Assert.NotNull(GameObject.Find("PanelPause"));
    }

    [Fact]
    public void The_settings_over_the_pause_hide_it_whole_and_closing_them_brings_it_back()
    {
        using var t = TestHost.Paused("game");
        GameObject.Find("ButtonSettings")!.GetComponent<Button>()!.Click();
        t.Frames(2);
        // An opaque backdrop over the whole screen: "PAUSE" and its buttons must not show through the rows.
        var setup = GameObject.Find("PanelSetup")!;
        var rect = setup.GetComponent<RectTransform>()!;
        // Anchors from zero to one with no extra size make the panel exactly as large as its
        // parent, whatever the window's size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.anchorMin, rect.anchorMax, rect.sizeDelta));
        Assert.Equal(1f, setup.GetComponent<Image>()!.color.a);
        GameObject.Find("ButtonClose")!.GetComponent<Button>()!.Click();
        t.Frames(2);
        Assert.Null(GameObject.Find("PanelSetup"));
        Assert.True(GameObject.Find("ButtonResume")!.activeInHierarchy);
    }

    [Fact]
    public void A_playtest_waits_on_the_clock_while_the_game_is_paused()
    {
        using var t = new TestHost();
        // The waits add up to 1.4 seconds, and those after the first Escape fall while game time
        // stands still. If they counted game time they would never end, and the run would hit its
        // 20 second limit.
        string[] lines = ["scene game", "wait 0.2", "key Escape", "wait 0.5", "expectobj PanelPause active", "expect PauseGame True",
                          "click ButtonSettings", "wait 0.2", "expectobj PanelSetup active", "key Escape", "wait 0.2",
                          "expectobj PanelSetup absent", "expectobj PanelPause active", "key Escape", "wait 0.3", "expectobj PanelPause absent"];
        // Null means that the scenario ran through with no failure to report.
        Assert.Null(t.host.console.RunScenario(lines, "pause-wait", maxSeconds: 20));
    }
}

/// <summary>The control scheme shows or hides the on-screen controls.</summary>
public class ControlSchemeTests
{
    [Fact]
    public void The_scheme_decides_and_automatic_shows_them_once_the_stick_is_dragged_until_the_mouse_looks()
    {
        using var t = new TestHost("sandbox");
        t.Frames(2);
        GameSettings.controlScheme = ControlScheme.Touch;
        t.Frames(1);
        Assert.True(TouchControl.shown);
        GameSettings.controlScheme = ControlScheme.KeyboardMouse;
        t.Frames(1);
        Assert.False(TouchControl.shown);

        GameSettings.controlScheme = ControlScheme.Auto;
        t.Frames(1);
        Assert.False(TouchControl.shown);
        // The stick must be found and take a press while the controls are hidden, or automatic
        // could not switch to touch.
        var stick = GameObject.Find("Fixed Joystick")!.GetComponent<RectTransform>()!.screenRect.center;
        int finger = t.host.input.PointerDown(stick);
        t.Frames(2);
        t.host.input.PointerUp(finger, stick);
        t.Frames(2);
        // The finger is already up: the controls stay once they were used, until the mouse takes
        // over.
        Assert.True(TouchControl.shown);
        t.host.input.cursorLocked = true; // the window locks it for mouse look
        t.Frames(2);
        Assert.False(TouchControl.shown);
    }
}
