/*
 * Drives the sandbox scene as a player would, with console commands, the move axis, pointer
 * presses and keys, then reads the outcome from scene objects found by name. Each test makes its
 * own TestHost before looking anything up, since GameObject.Find is static and takes no host.
 * Input set on the host is followed by frames or seconds of running before anything is asserted,
 * so the order is set, advance, assert.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

/// <summary>The test bed as a player meets it: stairs, the low beam, and the agent that follows.</summary>
public class SandboxTests
{
    [Fact]
    public void The_bot_climbs_the_stairs_and_the_follower_comes_up_after_it()
    {
        using var t = new TestHost("sandbox");
        var failure = t.host.console.RunScenario(["walk sofa", "wait 15"], "sandbox-stairs", maxSeconds: 60);
        Assert.Null(failure);
        var player = GameObject.Find("FPSController")!.transform.position;
        var follower = GameObject.Find("Follower")!.transform.position;
        // A height above 3.5 shows that each got upstairs; the follower must also be within 4 of
        // the player, or one standing elsewhere on that floor would pass.
        Assert.True(player.Y > 3.5f, $"the player is at {player}, not upstairs");
        Assert.True(follower.Y > 3.5f && Vector3.Distance(player, follower) < 4f, $"the follower is at {follower}, the player at {player}");
    }

    [Fact]
    public void The_bot_walks_from_the_right_marker_to_the_left_one()
    {
        // The markers float 2.3 m up; the walk rubs along colliders it touches more than once in a move.
        using var t = new TestHost("sandbox");
        var failure = t.host.console.RunScenario(["goto MarkerRight", "wait 0.5", "walk MarkerLeft", "expectnear MarkerLeft 2.5"], "sandbox-markers", maxSeconds: 60);
        Assert.Null(failure);
    }

    [Fact]
    public void The_low_beam_stops_a_standing_player_and_lets_a_crouching_one_through()
    {
        using var t = new TestHost("sandbox");
        var rig = GameObject.Find("FPSController")!;
        t.host.console.Execute("goto LowBeam 0 -0.75 -1.6");
        t.Frames(20);
        t.host.input.moveAxis = new Vector2(0, 1);
        t.Seconds(1.5f);
        // Pushing forward raises z here: standing, the player must stay below -1.25; crouching, it
        // must get beyond 0.3.
        Assert.True(rig.transform.position.Z < -1.0f - 0.25f, $"walked through the beam standing: {rig.transform.position}");

        // The move axis is still forward, so the crouched player carries on from where the beam
        // stopped it. Clearing the axis before this point would leave it there.
        t.host.console.Execute("click IcoDown");
        t.Seconds(2.0f);
        t.host.input.moveAxis = Vector2.Zero;
        Assert.True(rig.transform.position.Z > 0.3f, $"did not get under the beam crouching: {rig.transform.position}");
    }
}

public class SandboxButtonTests
{
    [Fact]
    public void The_button_over_the_look_area_takes_the_tap_and_shows_the_message()
    {
        using var t = new TestHost("sandbox");
        t.Frames(2);
        var at = GameObject.Find("ShowMessageButton")!.GetComponent<RectTransform>()!.screenRect.center;
        int f = t.host.input.PointerDown(at);
        // A frame runs between press and release, so the game sees the finger down before it comes
        // up.
        t.Frames(1);
        t.host.input.PointerUp(f, at);
        t.Frames(1);
        Assert.NotNull(GameObject.Find("infobox"));
        Assert.False(GameObject.Find("TouchField")!.GetComponent<OldHouse.Game.FixedTouchField>()!.Pressed);
    }

    [Fact]
    public void The_cursor_starts_free_so_a_first_click_reaches_a_button_and_a_click_on_the_view_locks_it()
    {
        using var t = new TestHost("sandbox");
        var input = t.host.input;
        // What the window does before every frame: apply the game's lock request.
        void Frames(int n) { for (int i = 0; i < n; i++) { input.cursorLocked = input.cursorLockRequested; t.Frames(1); } }
        // Sends one click both ways, as a pointer and as mouse button 0, held for one frame.
        void Click(System.Numerics.Vector2 at)
        {
            int f = input.PointerDown(at);
            input.SetMouseButton(0, true);
            Frames(1);
            input.PointerUp(f, at);
            input.SetMouseButton(0, false);
            // A lock requested during one frame is copied to cursorLocked only at the start of the
            // next, so a request made in the first frame after the release shows after the second.
            Frames(2);
        }
        Frames(3);
        Assert.False(input.cursorLocked, "a fresh launch starts with the cursor locked");

        Click(GameObject.Find("ShowMessageButton")!.GetComponent<RectTransform>()!.screenRect.center);
        Assert.NotNull(GameObject.Find("infobox"));
        Assert.False(input.cursorLocked, "a click on a button locked the cursor");

        Click(new System.Numerics.Vector2(t.host.screenWidth * 0.5f, t.host.screenHeight * 0.6f));
        Assert.True(input.cursorLocked, "a click on the view did not lock the cursor");
        input.SetKey(KeyCode.Escape, true);
        Frames(1);
        input.SetKey(KeyCode.Escape, false);
        // The second frame is again the one that applies a request changed during the first.
        Frames(1);
        Assert.False(input.cursorLocked, "Escape did not free the cursor");
    }
}
