/*
 * Drives the canvas, buttons, joystick and world picking through simulated pointer input. Each
 * test loads a small JSON scene, queues a press, move or release on the host's input, and steps a
 * frame so that the event is delivered before it asserts. PressCounter is the probe: it sits on
 * panels and colliders, and its two counters show which object received what. Pointer positions
 * are screen pixels with y growing upwards.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

public sealed class PressCounter : Behaviour
{
    public int downs, ups;
    protected override void OnPointerDown(PointerEventData e) => downs++;
    protected override void OnPointerUp(PointerEventData e) => ups++;
    /// <summary>
    /// Adds 100 where a press adds 1, so one counter tells both apart: 101 means one click and one
    /// plain press.
    /// </summary>
    public void Clicked() => downs += 100;
}

public class UiTests
{
    /// <summary>
    /// At scale 1 on a 1920 by 1080 screen the panel covers the left half, x 0 to 960, and its
    /// child button covers x 100 to 300, y 100 to 180. The button names PressCounter.Clicked, a
    /// method of a component on its parent, as its click handler.
    /// </summary>
    const string Ui = """
        { "name": "ui", "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "panel", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0.5, 1], "sizeDelta": [0, 0] },
                { "type": "Image", "color": [0, 0, 0, 0.5] }, { "type": "PressCounter" } ],
              "children": [
                { "name": "button", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 80] },
                    { "type": "Image" }, { "type": "Button", "onClick": "PressCounter.Clicked" } ] } ] },
            { "name": "label", "components": [
                { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [300, 50] },
                { "type": "Label", "text": "hi" } ] } ] } ] }
        """;

    /// <summary>
    /// The scale is the geometric mean of the width and height ratios to 1920 by 1080. For 960 by
    /// 1080 they are 0.5 and 1, and the square root of 0.5 is 0.7071; for 1280 by 720 both are
    /// 0.6667.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(960, 1080, 0.7071f)]
    public void The_canvas_scales_from_its_reference(int w, int h, float scale)
    {
        using var c = new ContentFixture().Scene("ui", Ui);
        using var t = new TestHost("ui", contentRoot: c.root);
        t.host.SetScreenSize(w, h);
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.scaleFactor, 3);
        var button = GameObject.Find("button")!.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(100 * scale, button.x, 1);
        Assert.Equal(200 * scale, button.width, 1);
        var label = GameObject.Find("label")!.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(w, label.xMax, 2);   // pinned to the top-right corner
        Assert.Equal(h, label.yMax, 2);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_element_and_a_click_needs_the_release_over_it()
    {
        using var c = new ContentFixture().Scene("ui", Ui);
        using var t = new TestHost("ui", contentRoot: c.root);
        t.Frames(1);
        var counter = GameObject.Find("panel")!.GetComponent<PressCounter>()!;
        var input = t.host.input;

        int f = input.PointerDown(new Vector2(150, 130));   // on the button
        t.Frames(1);
        Assert.True(EventSystem.IsPointerOverGameObject() || input.touches.Count > 0);
        Assert.Equal("button", EventSystem.currentSelectedGameObject!.name);
        // The release is 10 pixels off the press but still inside the button, so it counts as a
        // click.
        input.PointerUp(f, new Vector2(160, 140));
        t.Frames(1);
        Assert.Equal((100, 0), (counter.downs, counter.ups));  // the button clicked; the panel below got nothing

        f = input.PointerDown(new Vector2(150, 130));
        t.Frames(1);
        input.PointerUp(f, new Vector2(900, 900));            // released away: no click
        t.Frames(1);
        // Still 100 from the first click: a second click would have made it 200, and a press
        // leaking to the panel 101.
        Assert.Equal(100, counter.downs);

        f = input.PointerDown(new Vector2(700, 700));          // on the panel itself
        t.Frames(1);
        // x 1500 lies outside the panel, which ends at 960, yet its counter must still get the
        // release.
        input.PointerUp(f, new Vector2(1500, 700));            // the release goes where the press went
        t.Frames(1);
        Assert.Equal((101, 1), (counter.downs, counter.ups));
    }

    [Fact]
    public void The_joystick_reports_a_clamped_vector_and_falls_back_to_the_keys()
    {
        using var c = new ContentFixture().Scene("ui", """
            { "name": "ui", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
              { "name": "Fixed Joystick", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 200] },
                { "type": "Image" }, { "type": "FixedJoystick" } ] } ] } ] }
            """);
        using var t = new TestHost("ui", contentRoot: c.root);
        t.Frames(1);
        var stick = GameObject.Find("Fixed Joystick")!.GetComponent<FixedJoystick>()!;
        var input = t.host.input;
        // The stick spans 100 to 300 on both axes, so this presses its exact centre and the
        // direction starts at zero.
        int f = input.PointerDown(new Vector2(200, 200));
        t.Frames(1);
        // 50 pixels right of the centre, over a radius of 100, gives 0.5.
        input.PointerMove(f, new Vector2(250, 200));
        t.Frames(1);
        Assert.Equal(new Vector2(0.5f, 0), stick.Direction);
        // 400 pixels off on both axes is far outside the radius, so the vector is cut to length 1.
        input.PointerMove(f, new Vector2(600, 600));
        t.Frames(1);
        Assert.Equal(1f, stick.Direction.Length(), 4);
        input.PointerUp(f, new Vector2(600, 600));
        // Set only after the release, since the keys count when no finger holds the stick. The
        // length of (1, 1) is about 1.41, and it must come through uncut.
        input.moveAxis = new Vector2(1, 1);
        t.Frames(1);
        Assert.Equal(new Vector2(1, 1), stick.Direction); // keys: the controller normalises, not the stick
    }
}

public class PickingTests
{
    [Fact]
    public void A_press_on_the_world_reaches_the_first_solid_object_under_the_pointer_and_the_release_follows_it()
    {
        // The zone, near and far boxes stand one behind another on the camera's line of sight, at
        // z 2, 4 and 8. Only the order along that line and the trigger flag decide which one a
        // press at the screen centre reaches.
        using var c = new ContentFixture().Scene("pick", """
            { "name": "pick", "objects": [
              { "name": "cam", "position": [0, 1, 0], "components": [ { "type": "Camera" } ] },
              { "name": "zone", "position": [0, 1, 2], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [3, 3, 0.5] }, { "type": "PressCounter" } ] },
              { "name": "near", "position": [0, 1, 4], "components": [ { "type": "BoxCollider" }, { "type": "PressCounter" } ] },
              { "name": "far", "position": [0, 1, 8], "components": [ { "type": "BoxCollider", "size": [4, 4, 1] }, { "type": "PressCounter" } ] },
              { "name": "ghost", "layer": "Ignore Raycast", "position": [3, 1, 6], "components": [ { "type": "BoxCollider" }, { "type": "PressCounter" } ] } ] }
            """);
        using var t = new TestHost("pick", contentRoot: c.root);
        t.Frames(2);
        PressCounter P(string n) => GameObject.Find(n)!.GetComponent<PressCounter>()!;
        var centre = new System.Numerics.Vector2(960, 540);

        int f = t.host.input.PointerDown(centre);
        t.Frames(1);
        t.host.input.PointerUp(f, new System.Numerics.Vector2(10, 10)); // dragged away: still the same object
        t.Frames(1);
        Assert.Equal((1, 1), (P("near").downs, P("near").ups));
        Assert.Equal(0, P("zone").downs);                       // triggers do not catch presses
        Assert.Equal(0, P("far").downs);

        // With its collider off, near no longer stops the ray, and the same press must reach far
        // behind it.
        GameObject.Find("near")!.GetComponent<BoxCollider>()!.enabled = false;
        t.Frames(2);
        f = t.host.input.PointerDown(centre);
        t.Frames(1);
        t.host.input.PointerUp(f, centre);
        t.Frames(1);
        Assert.Equal(1, P("far").downs);
        Assert.Equal(0, P("ghost").downs);
    }
}
