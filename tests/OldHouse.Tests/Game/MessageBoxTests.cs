/*
 * Tests the box that MessageBox puts on the canvas: one at a time, gone after five seconds of game
 * time, and out of sight while a pause or settings panel covers its place. Content pairs a bare
 * canvas scene with the real infobox layout and a minimal settings panel. The pause test runs in
 * the game scene instead, because it needs the pause panel that Escape opens there.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class MessageBoxTests
{
    const string Scene = """{ "name": "mb", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ] } ] }""";

    static ContentFixture Content()
    {
        var c = new ContentFixture().Scene("mb", Scene);
        // The box is copied from the real content, so the tests follow its actual child names and
        // components.
        var real = Path.Combine(OldHouse.Platform.ContentLoader.FindContentRoot()!, "resources", "UI", "infobox.json");
        c.Write("resources/UI/infobox.json", File.ReadAllText(real));
        c.Write("resources/UI/PanelSetup.json", """{ "name": "PanelSetup", "components": [ { "type": "RectTransform", "anchoredPosition": [5, 6] } ] }""");
        return c;
    }

    static string Shown() => GameObject.Find("infobox")!.transform.Find("infoboxText")!.gameObject.GetComponent<Label>()!.text;

    [Fact]
    public void One_box_at_a_time_for_five_seconds_with_the_text_of_the_request()
    {
        using var c = Content();
        using var t = new TestHost("mb", contentRoot: c.root);
        MessageBox.ShowInfobox("first");
        MessageBox.ShowInfobox("second");                   // same frame: dropped, not queued
        // The box took its text when it was requested, so a later change of the shared field does
        // not show.
        VariblesGlobal.infoboxText = "changed later";
        Assert.Single(t.host.objects, o => o.name == "infobox");
        Assert.Equal("first", Shown());
        Assert.Same(GameObject.Find("Canvas")!.transform, GameObject.Find("infobox")!.transform.parent);

        t.Seconds(4.9f);
        // At 4.9 s the box still blocks, and the dropped request does not extend it: 0.2 s later,
        // at 5.1 s, it is gone.
        MessageBox.ShowInfobox("third");
        Assert.Equal("first", Shown());
        t.Seconds(0.2f);
        Assert.Null(GameObject.Find("infobox"));
        MessageBox.ShowInfobox("");                          // an empty text still shows, and blocks
        MessageBox.ShowInfobox("fourth");
        Assert.Equal("", Shown());
    }

    // The box sits where the pause panel's title and the settings panel's rows are: it must not cross them, and
    // the time it has left waits for play to go on.
    [Fact]
    public void The_box_steps_out_of_sight_under_the_pause_and_settings_panels_and_keeps_its_time()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        MessageBox.ShowInfobox("a message");
        t.Frames(1);
        var box = GameObject.Find("infobox")!;
        var back = box.GetComponent<Image>()!;
        var label = box.transform.Find("infoboxText")!.gameObject.GetComponent<Label>()!;
        Assert.True(back.isActiveAndEnabled && label.isActiveAndEnabled);

        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Assert.NotNull(GameObject.Find("PanelPause"));
        // The image and label stop being drawn while the box object itself stays, so its remaining
        // time is kept.
        Assert.False(back.isActiveAndEnabled || label.isActiveAndEnabled);
        t.Seconds(8f);                                   // game time stands: the box is still there
        Assert.NotNull(GameObject.Find("infobox"));
        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.True(back.isActiveAndEnabled && label.isActiveAndEnabled);
        Assert.Equal("a message", label.text);

        // The settings panel from the gear does not stop the game, but it is drawn over the same place.
        var setup = MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        t.Frames(1);
        Assert.False(back.isActiveAndEnabled);
        EngineObject.Destroy(setup);
        t.Frames(2);
        Assert.True(back.isActiveAndEnabled);
        // Just a few frames of play have passed since the box appeared, as the 8 s in the pause
        // did not count, so these 5 s finish it.
        t.Seconds(5f);
        Assert.Null(GameObject.Find("infobox"));
    }

    [Fact]
    public void Overlays_are_named_parented_with_their_layout_and_unguarded()
    {
        using var c = Content();
        using var t = new TestHost("mb", contentRoot: c.root);
        // Unlike ShowInfobox, AddCanvasOverlay does not stop at an existing panel, so two calls
        // give two objects.
        var a = MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        var b = MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        Assert.NotSame(a, b);
        Assert.Equal(2, t.host.objects.Count(o => o.name == "PanelSetup"));
        // The position set in the resource must survive being put under the canvas.
        Assert.Equal(new System.Numerics.Vector2(5, 6), a.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal("Canvas", a.transform.parent!.gameObject.name);
    }
}
