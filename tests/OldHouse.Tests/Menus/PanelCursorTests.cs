/*
 * Follows the request to lock the mouse, input.cursorLockRequested, while panels open and close
 * over the running chapter. Looking brings the game to the state where the mouse turns the view;
 * Open and Close then handle one of four panels by its own key, call or button. The tests expect
 * the request to drop while a panel shows and to return only if it was held before and the scheme
 * is not touch.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>A panel that wants the pointer frees the mouse; when it closes, the mouse looks again without a click.</summary>
public class PanelCursorTests
{
    /// <summary>
    /// Public because the public theory below takes it as a parameter.
    /// </summary>
    public enum Panel { Settings, Pause, SafeZone, Ad }

    static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.Click();

    /// <summary>The chapter, the mouse looking as after a click on the view.</summary>
    static TestHost Looking()
    {
        var t = new TestHost("game");
        t.Frames(2);
        // Ends PromoStart by command rather than waiting for it to play out.
        Assert.True(t.host.console.Execute("call PromoActor PromoStart.Finish").ok);
        Assert.True(t.host.console.Execute("cursor lock").ok);
        t.Frames(2);
        // Guards the tests that build on this: without a lock held at the start, seeing it dropped
        // would prove nothing.
        Assert.True(t.host.input.cursorLockRequested);
        return t;
    }

    static void Open(TestHost t, Panel p)
    {
        switch (p)
        {
            case Panel.Settings: t.host.input.TapKey(KeyCode.Tab); break;
            case Panel.Pause: t.host.input.TapKey(KeyCode.Escape); break;
            case Panel.SafeZone: MessageBox.AddCanvasOverlay("UI/PanelSafeZone", "PanelSafeZone", "Canvas"); break;
            case Panel.Ad:
                var ad = new InterstitialAd("ca-app-pub-1111111111111111/1111111111");
                ad.LoadAd(null);
                // The ad is ready only once LoadDelay has passed, so the wait runs a tenth of a
                // second beyond it before Show.
                t.Seconds(AdsSdk.LoadDelay + 0.1f);
                ad.Show();
                break;
        }
        t.Frames(3);
    }

    static void Close(TestHost t, Panel p)
    {
        Click(p switch { Panel.Settings => "ButtonClose", Panel.Pause => "ButtonResume", Panel.SafeZone => "ButtonClose", _ => "AdClose" });
        t.Frames(3);
    }

    [Theory]
    [InlineData(Panel.Settings)]
    [InlineData(Panel.Pause)]
    [InlineData(Panel.SafeZone)]
    [InlineData(Panel.Ad)]
    public void The_mouse_is_free_while_the_panel_shows_and_looks_again_when_it_closes(Panel panel)
    {
        using var t = Looking();
        Open(t, panel);
        Assert.False(t.host.input.cursorLockRequested, "the panel's buttons need the pointer");
        // Open has already run three frames; ten more catch a lock that is taken back late, with
        // the panel still up.
        t.Frames(10);
        Assert.False(t.host.input.cursorLockRequested, "taken back while the panel shows");
        Close(t, panel);
        Assert.True(t.host.input.cursorLockRequested, "the mouse waits for another click");
    }

    [Theory]
    [InlineData(ControlScheme.Auto, true)]
    [InlineData(ControlScheme.KeyboardMouse, true)]
    [InlineData(ControlScheme.Touch, false)] // the mouse is a finger there: a look drag ends with it free
    public void A_click_on_the_view_locks_the_mouse_for_looking_except_in_the_touch_scheme(ControlScheme scheme, bool locks)
    {
        // Looking is not used here, because it locks the cursor itself and would hide whether the
        // click did.
        using var t = new TestHost("game");
        t.Frames(2);
        Assert.True(t.host.console.Execute("call PromoActor PromoStart.Finish").ok);
        GameSettings.controlScheme = scheme;
        t.Frames(2);
        var input = t.host.input;
        var at = new System.Numerics.Vector2(t.host.screenWidth * 0.6f, t.host.screenHeight * 0.6f);
        int finger = input.PointerDown(at);
        t.Frames(1);
        // The drag goes 60 pixels to the left, so the touch scheme sees a look drag while the
        // mouse button reports a click.
        input.PointerMove(finger, at - new System.Numerics.Vector2(60, 0));
        t.Frames(1);
        input.SetMouseButton(0, true);
        input.SetMouseButton(0, false);
        input.PointerUp(finger, at - new System.Numerics.Vector2(60, 0));
        t.Frames(2);
        Assert.Equal(locks, input.cursorLockRequested);
    }

    [Fact]
    public void Settings_closed_over_the_pause_leave_the_mouse_free_until_the_game_resumes()
    {
        using var t = Looking();
        Open(t, Panel.Pause);
        Click("ButtonSettings");
        t.Frames(2);
        Click("ButtonClose");
        t.Frames(3);
        Assert.NotNull(GameObject.Find("PanelPause"));
        // The settings are gone but the pause still shows, so the pointer must stay free for its
        // buttons.
        Assert.False(t.host.input.cursorLockRequested);
        Close(t, Panel.Pause);
        Assert.True(t.host.input.cursorLockRequested);
    }

    [Theory]
    // the mouse was not looking before the panel, or the scheme is touch: nothing to take back
    [InlineData(false, ControlScheme.Auto)]
    [InlineData(true, ControlScheme.Touch)]
    public void A_mouse_that_did_not_look_or_a_touch_screen_is_not_taken(bool looking, ControlScheme scheme)
    {
        using var t = Looking();
        // Looking leaves the mouse locked, so this row has to let it go before the panel opens.
        if (!looking)
        {
            Assert.True(t.host.console.Execute("cursor free").ok);
            t.Frames(1);
        }
        // The scheme changes after the lock was taken, so the touch row starts with a looking
        // mouse and still must not get it back.
        GameSettings.controlScheme = scheme;
        Open(t, Panel.Settings);
        Close(t, Panel.Settings);
        Assert.False(t.host.input.cursorLockRequested);
    }
}
