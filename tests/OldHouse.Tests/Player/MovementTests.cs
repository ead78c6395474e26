/*
 * Tests walking, looking and crouching with the game's real player rig and on-screen controls on a
 * plain floor. MovementFixture copies the needed prefabs into a temporary content folder, starts a
 * host on it and offers helpers that push the stick or drag a finger. Input goes in through the
 * host's input object or console clicks, frames are stepped, and the results are read from the
 * rig, the controller and VariblesGlobal. MovementTests covers speed, view limits and posture, and
 * LookAreaTests covers how the look area shares its presses with objects in the world.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

/// <summary>A floor, the player rig and the on-screen controls, as a chapter holds them.</summary>
public sealed class MovementFixture : IDisposable
{
    /// <summary>
    /// Created before the host, which reads from this folder, and disposed after it.
    /// </summary>
    public readonly ContentFixture content = new();
    public readonly TestHost t;
    /// <summary>
    /// This and the lookups below search by name at each use, so they hold no stale object but fail
    /// with a null if the name is missing or inactive.
    /// </summary>
    public GameObject rig => GameObject.Find("FPSController")!;
    public FirstPersonController fpc => rig.GetComponent<FirstPersonController>()!;
    public Transform cam => GameObject.Find("FirstPersonCharacter")!.transform;
    public FixedTouchField field => GameObject.Find("TouchField")!.GetComponent<FixedTouchField>()!;

    /// <summary>
    /// The extra objects are added after the Canvas in the JSON list, so a non-empty value must
    /// start with a comma. The floor's top is at -0.5 + 0.5 = 0, and it reaches 30 units each way
    /// from the rig.
    /// </summary>
    public MovementFixture(string extraObjects = "")
    {
        var real = ContentLoader.FindContentRoot()!;
        // The real rig and controls, without sounds (this content folder has no presets).
        var rigJson = JsonNode.Parse(File.ReadAllText(Path.Combine(real, "resources/FPSController.json")))!;
        foreach (var c in rigJson["components"]!.AsArray())
            if ((string?)c!["type"] == "FirstPersonController")
            {
                // Dropping properties from a component is allowed during the loop, because the
                // array being walked does not change. With the sound entries left in, the
                // controller would refer to presets this folder lacks.
                var o = c.AsObject();
                o.Remove("m_FootstepSounds"); o.Remove("m_JumpSound"); o.Remove("m_LandSound");
            }
        content.Resource("FPSController", rigJson.ToJsonString());
        content.Write("resources/UI/GameControls.json", File.ReadAllText(Path.Combine(real, "resources/UI/GameControls.json")));
        // The hand rig and the item models it holds.
        content.Write("resources/FPSHand2.json", File.ReadAllText(Path.Combine(real, "resources/FPSHand2.json")));
        // Takes the files directly in the models folder and keeps their names, so the paths used
        // by the hand rig still resolve.
        foreach (var model in Directory.GetFiles(Path.Combine(real, "resources/props/items/models")))
            content.Write("resources/props/items/models/" + Path.GetFileName(model), File.ReadAllText(model));
        content.Scene("move", $$"""
            { "name": "move", "objects": [
              { "name": "floor", "static": true, "position": [0, -0.5, 0],
                "components": [ { "type": "BoxCollider", "size": [60, 1, 60] } ] },
              { "prefab": "FPSController", "name": "FPSController", "position": [0, 0.92, 0] },
              { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
                "children": [ { "prefab": "UI/GameControls", "name": "GameControls" } ] }
              {{extraObjects}} ] }
            """);
        t = new TestHost("move", contentRoot: content.root);
        t.Frames(30); // settle on the floor
    }

    /// <summary>
    /// The host goes first, since it was started on the content folder.
    /// </summary>
    public void Dispose() { t.Dispose(); content.Dispose(); }

    /// <summary>
    /// Measures the straight line from start to end and ignores height, so settling on the floor
    /// adds nothing. The stick is centred afterwards, so a following walk starts without input.
    /// Over one second the result is the average speed.
    /// </summary>
    public float HorizontalDistanceWalked(Vector2 stick, float seconds)
    {
        var from = rig.transform.position;
        t.host.input.moveAxis = stick;
        t.Seconds(seconds);
        t.host.input.moveAxis = Vector2.Zero;
        var d = rig.transform.position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Drags a finger across the look area, one step per frame.</summary>
    public void Drag(Vector2 step, int frames, bool release = true)
    {
        // Starts at the centre of the look area so the press surely lands on it.
        var r = GameObject.Find("TouchField")!.GetComponent<RectTransform>()!.screenRect;
        var p = r.center;
        int f = t.host.input.PointerDown(p);
        // The press gets a frame of its own, so the first step is measured from a known position.
        t.Frames(1);
        // The finger travels step times frames in all: (10, 0) over 10 frames is 100 pixels. With
        // release false it stays down for the caller to inspect or lift.
        for (int i = 0; i < frames; i++) { p += step; t.host.input.PointerMove(f, p); t.Frames(1); }
        // The look lags a frame or two behind the finger (touch area, wiring, controller run in any order).
        if (release) { t.host.input.PointerUp(f, p); t.Frames(3); }
    }
}

public class MovementTests
{
    /// <summary>
    /// Crouching halves the speed, and the drink's bonus is halved with it: standing gives 4 + 2 =
    /// 6, crouched gives 3.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 4.0f)]
    [InlineData(false, 0f, 2.0f)]
    [InlineData(true, 2f, 6.0f)]
    [InlineData(false, 2f, 3.0f)]
    public void Running_speed_follows_posture_and_the_energy_drink(bool standing, float energy, float speed)
    {
        using var m = new MovementFixture();
        // The click's own result is not checked here; the PositionUP check below shows whether it
        // worked.
        if (!standing) m.t.host.console.Execute("click IcoDown");
        VariblesGlobal.EnergySpeed = energy;
        m.t.Frames(20);
        Assert.Equal(standing, VariblesGlobal.PositionUP);
        Assert.Equal(speed, m.fpc.m_RunSpeed);
        float walked = m.HorizontalDistanceWalked(new Vector2(0, 1), 1.0f);
        // The lower bound leaves room for getting up to speed: for 4.0 the walk must cover 3.6 to
        // 4.2.
        Assert.InRange(walked, speed * 0.9f, speed * 1.05f);
    }

    /// <summary>
    /// A push of (1, 1) is about 1.41 long, so without normalising the diagonal would cover some
    /// 5.7 units instead of 4. The three walks follow each other on one rig and together stay well
    /// inside the floor.
    /// </summary>
    [Fact]
    public void A_diagonal_push_does_not_walk_faster_and_an_oversized_vector_is_normalised()
    {
        using var m = new MovementFixture();
        float straight = m.HorizontalDistanceWalked(new Vector2(0, 1), 1f);
        float diagonal = m.HorizontalDistanceWalked(new Vector2(1, 1), 1f);
        float huge = m.HorizontalDistanceWalked(new Vector2(0, 5), 1f);
        Assert.Equal(straight, diagonal, 1);
        Assert.Equal(straight, huge, 1);
    }

    [Fact]
    public void A_hidden_player_cannot_walk_but_can_look()
    {
        using var m = new MovementFixture();
        VariblesGlobal.PlayerHide = 1;
        // The turn is measured from this start with DeltaAngle, which also copes with a wrap at
        // 360 degrees.
        float yaw = m.rig.transform.eulerAngles.Y;
        Assert.Equal(0f, m.HorizontalDistanceWalked(new Vector2(0, 1), 0.5f), 3);
        m.Drag(new Vector2(10, 0), 10);
        // 100 pixels at 0.4 degrees per pixel.
        Assert.Equal(40f, Mathf.DeltaAngle(yaw, m.rig.transform.eulerAngles.Y), 1);
    }

    [Fact]
    public void The_pitch_never_passes_straight_up_or_down()
    {
        using var m = new MovementFixture();
        // 30 steps of 40 pixels make 1200 pixels, or 480 degrees at 0.4 per pixel, so the limit is
        // what stops the view.
        m.Drag(new Vector2(0, 40), 30);      // far more than 90 degrees up
        // Looking up is negative pitch, so straight up reads -90 and straight down 90.
        Assert.Equal(-90f, m.fpc.m_MouseLook.pitch, 1);
        // Checks the camera itself as well as the stored pitch: a product above 0.999 means within
        // about 2.6 degrees of vertical.
        Assert.True(Vector3.Dot(m.cam.forward, Vector3.UnitY) > 0.999f);
        m.Drag(new Vector2(0, -40), 60);
        Assert.Equal(90f, m.fpc.m_MouseLook.pitch, 1);
    }

    [Fact]
    public void A_released_finger_gives_no_look_delta_in_the_next_frame()
    {
        using var m = new MovementFixture();
        // The finger stays down, so the last step's movement is still there to be read.
        m.Drag(new Vector2(5, 0), 3, release: false);
        Assert.NotEqual(Vector2.Zero, m.field.TouchDist);
        // Drag does not return its finger's id, so the touch still held is fetched from the input
        // to be lifted.
        var touch = m.t.host.input.touches[0];
        m.t.host.input.PointerUp(touch.fingerId, touch.position);
        m.t.Frames(1);
        Assert.False(m.field.Pressed);
        Assert.Equal(Vector2.Zero, m.field.TouchDist);
    }

    [Fact]
    public void Crouching_twice_changes_nothing_the_second_time_and_standing_lifts_the_rig()
    {
        using var m = new MovementFixture();
        var cc = m.rig.GetComponent<CharacterController>()!;
        var drop = GameObject.Find("FPSimpulse")!.transform;
        // The drop point rides on the rig, so its height is read relative to the rig.
        float dropY = drop.localPosition.Y;
        m.t.host.console.Execute("click IcoDown");
        // The controller shrinks from 1.8 to 0.2, and the drop point is raised 0.7 inside the rig
        // to go with the lower body.
        Assert.Equal(0.2f, cc.height);
        Assert.Equal(dropY + 0.7f, drop.localPosition.Y, 3);
        // The script sits on the parent of the two buttons, which stays active, so it can be
        // called while its own button is hidden.
        var icons = GameObject.Find("icoDownUp")!.GetComponent<IcoDown>()!;
        icons.HumanDown();                                // the button is hidden, but a second call must be harmless
        // A second crouch that added its offset again would leave the drop point 1.4 higher
        // instead of 0.7.
        Assert.Equal(dropY + 0.7f, drop.localPosition.Y, 3);
        Assert.False(VariblesGlobal.PositionUP);
        Assert.NotNull(GameObject.Find("IcoUp"));
        Assert.Null(GameObject.Find("IcoDown"));

        // Lets the crouched rig settle, so the height taken next is a steady starting point for
        // the lift.
        m.t.Frames(30);
        float y = m.rig.transform.position.Y;
        m.t.host.console.Execute("click IcoUp");
        Assert.Equal(1.8f, cc.height);
        // Standing up raises the rig by 1.0. The test steps no frames before this check, so the
        // lift cannot come from later movement.
        Assert.Equal(y + 1.0f, m.rig.transform.position.Y, 2);
        Assert.True(VariblesGlobal.PositionUP);
        Assert.Equal(dropY, drop.localPosition.Y, 3);
    }
}

/// <summary>
/// The look area lies over the world, so a press has to serve both: it starts a look and still
/// reaches the object beneath.
/// </summary>
public class LookAreaTests
{
    /// <summary>
    /// Three units ahead and about at eye height, so it fills the middle of the view. PressCounter
    /// records presses and releases, and the leading comma joins it to the fixture's list.
    /// </summary>
    const string Crate = """, { "name": "crate", "position": [0, 1.6, 3], "components": [ { "type": "BoxCollider" }, { "type": "PressCounter" } ] }""";

    [Fact]
    public void A_tap_on_the_look_area_also_reaches_the_world_object_beneath()
    {
        using var m = new MovementFixture(Crate);
        var crate = GameObject.Find("crate")!.GetComponent<OldHouse.Tests.Engine.PressCounter>()!;
        var cam = m.t.host.activeCamera!;
        // This and the next check guard the test's premise: the crate must be on screen and under
        // the look area, or the tap would prove nothing.
        Assert.True(cam.WorldToScreenPoint(crate.transform.position, out var at));
        Assert.True(GameObject.Find("TouchField")!.GetComponent<RectTransform>()!.screenRect.Contains(at));
        int f = m.t.host.input.PointerDown(at);
        m.t.Frames(1);
        Assert.True(m.field.Pressed);
        m.t.host.input.PointerUp(f, at);
        m.t.Frames(1);
        // Exactly one press and one release: the tap is neither swallowed by the look area nor
        // delivered twice.
        Assert.Equal((1, 1), (crate.downs, crate.ups));
        Assert.False(m.field.Pressed);
        // Fails if the interface still claims a pointer although no touches are left.
        Assert.False(EventSystem.IsPointerOverGameObject() && m.t.host.input.touches.Count == 0);
    }

    [Fact]
    public void With_the_cursor_locked_the_mouse_looks_and_a_click_at_the_crosshair_leaves_the_look_alone()
    {
        using var m = new MovementFixture(Crate);
        var input = m.t.host.input;
        // Locking the cursor makes the mouse act as a finger resting on the look area, with no
        // real press.
        input.cursorLocked = true;
        m.t.Frames(2);
        Assert.True(m.field.Pressed);               // the virtual look finger holds the area
        float yaw = m.rig.transform.eulerAngles.Y;
        // The view turns in the frame the mouse moved, not one frame later.
        input.mouseDelta = new System.Numerics.Vector2(-5, 0);
        m.t.Frames(1);
        // Five pixels at 0.4 degrees each turn the view by 2.
        Assert.Equal(-2f, Mathf.DeltaAngle(yaw, m.rig.transform.eulerAngles.Y), 1);
        // Nine more moves make 50 pixels, or 20 degrees. The delta is set again for each frame.
        for (int i = 0; i < 9; i++) { input.mouseDelta = new System.Numerics.Vector2(-5, 0); m.t.Frames(1); }
        Assert.Equal(-20f, Mathf.DeltaAngle(yaw, m.rig.transform.eulerAngles.Y), 1);
        // Idle frames must not turn the view further, so a mouse movement is not applied twice.
        m.t.Frames(3);
        Assert.Equal(-20f, Mathf.DeltaAngle(yaw, m.rig.transform.eulerAngles.Y), 1);

        // Back to facing the crate, then click at the centre.
        for (int i = 0; i < 10; i++) { input.mouseDelta = new System.Numerics.Vector2(5, 0); m.t.Frames(1); }
        m.t.Frames(3);
        // The middle of a 1920 by 1080 screen, where the crate is once the view has turned back.
        var centre = new System.Numerics.Vector2(960, 540);
        int f = input.PointerDown(centre);
        m.t.Frames(1);
        input.PointerUp(f, centre);
        m.t.Frames(1);
        var crate = GameObject.Find("crate")!.GetComponent<OldHouse.Tests.Engine.PressCounter>()!;
        Assert.Equal(1, crate.downs);
        Assert.True(m.field.Pressed);               // still looking
        // 5 moves of 4 pixels at 0.4 degrees make 8, measured from the very first yaw, so the
        // click itself added no turn.
        for (int i = 0; i < 5; i++) { input.mouseDelta = new System.Numerics.Vector2(4, 0); m.t.Frames(1); }
        m.t.Frames(3);
        Assert.Equal(8f, Mathf.DeltaAngle(yaw, m.rig.transform.eulerAngles.Y), 1);
    }
}
