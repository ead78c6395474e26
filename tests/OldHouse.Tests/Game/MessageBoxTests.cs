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
        VariblesGlobal.infoboxText = "changed later";
        Assert.Single(t.host.objects, o => o.name == "infobox");
        Assert.Equal("first", Shown());
        Assert.Same(GameObject.Find("Canvas")!.transform, GameObject.Find("infobox")!.transform.parent);

        t.Seconds(4.9f);
        MessageBox.ShowInfobox("third");
        Assert.Equal("first", Shown());
        t.Seconds(0.2f);
        Assert.Null(GameObject.Find("infobox"));
        MessageBox.ShowInfobox("");                          // an empty text still shows, and blocks
        MessageBox.ShowInfobox("fourth");
        Assert.Equal("", Shown());
    }

    [Fact]
    public void Overlays_are_named_parented_with_their_layout_and_unguarded()
    {
        using var c = Content();
        using var t = new TestHost("mb", contentRoot: c.root);
        var a = MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        var b = MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        Assert.NotSame(a, b);
        Assert.Equal(2, t.host.objects.Count(o => o.name == "PanelSetup"));
        Assert.Equal(new System.Numerics.Vector2(5, 6), a.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal("Canvas", a.transform.parent!.gameObject.name);
    }
}
