using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

/// <summary>
/// The window's presses between two frames, as its input glue gathers them (raylib's key queue and several looks at
/// the buttons a frame) and hands them to the game: a tap too quick for any look at the state still acts, once.
/// </summary>
public class QuickPressTests
{
    [Theory]
    // q: a recorded press; d, u: a look that finds the button down, up; |: the frame takes them. Presses of each frame.
    // The keyboard: raylib's queue and its state come from the same poll.
    [InlineData(false, "q", "1", false)]          // pressed and released between two looks: only the queue saw it
    [InlineData(false, "du", "1", false)]         // down at the look in the middle of a frame, up at the next
    [InlineData(false, "qd", "1", true)]          // queued and seen: one press, not two
    [InlineData(false, "qqd", "2", true)]         // two taps, the second still held
    [InlineData(false, "dud", "2", true)]         // two presses seen between two frames
    [InlineData(false, "qd|d|u", "1,0,0", false)] // held on: pressed in the frame it went down only
    [InlineData(false, "d|ud", "1,1", true)]      // let go and pressed again between frames
    // The mouse with the display server's own record of clicks, a moment off the window's looks.
    [InlineData(true, "qd|d|u", "1,0,0", false)]  // seen by both at once
    [InlineData(true, "q|u", "0,1", false)]       // a click inside one poll: it waits a frame for a look, then counts
    [InlineData(true, "q|d|u", "0,1,0", false)]   // recorded a look early: the press and the hold come together
    [InlineData(true, "d|qd|u", "0,1,0", false)]  // seen a look before it was recorded: counted once, not twice
    [InlineData(true, "d|d|u", "0,1,0", false)]   // never recorded (the window was not focused): counts alone a frame on
    [InlineData(true, "qqd|d", "1,1", true)]      // a double click, held the second time: the quick one waits a frame
    public void A_press_is_counted_once_however_it_was_seen(bool separateRecord, string looks, string perFrame, bool held)
    {
        var s = new ButtonSamples(1, separateRecord);
        var counted = new List<int>();
        foreach (var c in looks + "|")
            switch (c)
            {
                case 'q': s.Queued(0); break;
                case 'd': s.Look(0, true); break;
                case 'u': s.Look(0, false); break;
                case '|': s.EndLooks(); counted.Add(s.Presses(0)); break;
            }
        Assert.Equal((perFrame, held), (string.Join(",", counted), s.Down(0)));
    }

    [Fact]
    public void With_a_separate_record_a_button_is_never_held_without_its_press()
    {
        // Seen down before its click was recorded: the game sees neither until the click comes, then both.
        var s = new ButtonSamples(1, separateRecord: true);
        s.Look(0, true);
        s.EndLooks();
        Assert.Equal((0, false), (s.Presses(0), s.Down(0)));
        s.Queued(0);
        s.Look(0, true);
        s.EndLooks();
        Assert.Equal((1, true), (s.Presses(0), s.Down(0)));
    }

    static TestHost Holding(string item)
    {
        var t = new TestHost("game");
        t.Frames(2);
        GameObject.Find("PromoActor")?.GetComponent<PromoStart>()?.Finish();
        Assert.True(t.host.console.Execute("set SelectObject " + item).ok);
        t.Frames(2);
        return t;
    }

    [Fact]
    public void A_tap_of_a_bound_key_or_mouse_button_inside_one_frame_acts_once()
    {
        using var t = Holding("Pistol");
        VariblesGlobal.Ammo = 3;
        // The right button (fire) down and up between two frames, twice as fast as any look: one shot a frame.
        t.host.input.ReportMouseButton(1, 1, false);
        t.Frames(1);
        Assert.Equal(2, VariblesGlobal.Ammo);
        t.host.input.ReportMouseButton(1, 0, false);
        t.Frames(3);
        Assert.Equal(2, VariblesGlobal.Ammo);
        // Held over frames it fires once, when it goes down.
        t.host.input.ReportMouseButton(1, 1, true);
        t.Frames(1);
        t.host.input.ReportMouseButton(1, 0, true);
        t.Frames(3);
        t.host.input.ReportMouseButton(1, 0, false);
        t.Frames(1);
        Assert.Equal(1, VariblesGlobal.Ammo);

        // G (drop) tapped between two frames.
        t.host.input.ReportKey(KeyCode.G, 1, false);
        t.Frames(2);
        Assert.Equal("", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void A_quick_click_is_a_press_and_a_release_of_the_pointer_and_a_held_one_stays_down()
    {
        using var t = Holding("Pistol");
        GameSettings.controlScheme = ControlScheme.Touch;
        t.Frames(1);
        var rt = GameObject.Find("IcoShoot")!.GetComponent<RectTransform>()!;
        var at = rt.screenRect.center;
        VariblesGlobal.Ammo = 5;
        var input = t.host.input;

        // Two clicks between two frames on the gun button: two shots.
        int finger = input.ReportPointer(-1, 2, false, at);
        t.Frames(1);
        Assert.Equal((-1, 3), (finger, VariblesGlobal.Ammo));

        // Pressed and held: down now, the click when it comes up.
        finger = input.ReportPointer(-1, 1, true, at);
        t.Frames(1);
        Assert.True(finger >= 0 && input.IsFingerDown(finger));
        Assert.Equal(3, VariblesGlobal.Ammo);
        finger = input.ReportPointer(finger, 0, true, at);
        t.Frames(1);
        finger = input.ReportPointer(finger, 0, false, at);
        t.Frames(1);
        Assert.Equal((-1, 2), (finger, VariblesGlobal.Ammo));

        // Held, then let go and pressed again between frames: the held press ends and a new one begins.
        finger = input.ReportPointer(-1, 1, true, at);
        t.Frames(1);
        finger = input.ReportPointer(finger, 1, true, at);
        t.Frames(1);
        Assert.Equal(1, VariblesGlobal.Ammo);
        input.ReportPointer(finger, 0, false, at);
        t.Frames(1);
        Assert.Equal(0, VariblesGlobal.Ammo);
    }
}
