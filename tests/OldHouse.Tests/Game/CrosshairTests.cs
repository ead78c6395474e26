using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

/// <summary>An obstacle that wants the saw: a press counts only with the saw in the hand.</summary>
public sealed class NeedsSawProbe : ClickToTake
{
    protected override bool PressAllowed() => PressWouldBeAllowed();
    protected override bool PressWouldBeAllowed() => VariblesGlobal.SelectObject == "Saw";
    public override void TakeObject() { }
}

public class CrosshairTests
{
    // The view looks along +z from the origin; the player stands there too.
    static ContentFixture Content(string objects) => new ContentFixture()
        .Scene("aim", $$"""
        { "name": "aim", "objects": [
          { "name": "FPSController", "tag": "Player", "layer": "Ignore Raycast", "children": [
            { "name": "FirstPersonCharacter", "components": [ { "type": "Camera" } ] } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "Crosshair", "components": [ { "type": "RectTransform" }, { "type": "Image", "icon": "target" },
                { "type": "Crosshair", "nameLabel": "CrosshairName" } ], "children": [
              { "name": "CrosshairName", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] } ] } ] },
          {{objects}} ] }
        """)
        .Write("text/English.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "text", "English.json")))
        .Write("input/bindings.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "input", "bindings.json")));

    static string Box(string name, float z, string type = "") =>
        $$"""{ "name": "{{name}}", "position": [0, 0, {{z.ToString(System.Globalization.CultureInfo.InvariantCulture)}}], "components": [ { "type": "BoxCollider", "size": [0.5, 0.5, 0.2] }{{(type.Length > 0 ? $$""", { "type": "{{type}}" }""" : "")}} ] }""";

    [Theory]
    // what lies ahead, cursor locked (desktop scheme), hiding, held item → target, ready, name shown
    [InlineData("axe 2.5", true, 0, "", "gm_axe", true, "Axe")]
    [InlineData("axe 3.2", true, 0, "", "gm_axe", false, "Axe")]           // out of the axe's reach: named, no ring
    [InlineData("axe 2.5", false, 0, "", null, false, "")]                 // touch scheme: no crosshair
    [InlineData("axe 2.5", true, 1, "", null, false, "")]                  // hiding in a wardrobe
    [InlineData("wall 1.5;axe 2.5", true, 0, "", null, false, "")]        // the wall takes the click, so the crosshair too
    [InlineData("saw 2", true, 0, "", "needsSaw", false, "")]
    [InlineData("saw 2", true, 0, "Saw", "needsSaw", true, "")]
    public void The_ring_opens_only_where_a_click_would_act(string ahead, bool locked, int hiding, string held,
        string? target, bool ready, string name)
    {
        var objects = new List<string>();
        foreach (var part in ahead.Split(';'))
        {
            var (what, z) = (part.Split(' ')[0], float.Parse(part.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            objects.Add(what switch { "axe" => Box("gm_axe", z, "Axe"), "saw" => Box("needsSaw", z, "NeedsSawProbe"), _ => Box("wall", z) });
        }
        using var c = Content(string.Join(",\n", objects));
        using var t = new TestHost("aim", contentRoot: c.root);
        t.host.input.cursorLocked = locked;
        VariblesGlobal.PlayerHide = hiding;
        VariblesGlobal.SelectObject = held;
        try
        {
            t.Frames(2);
            var cross = GameObject.Find("Crosshair")!.GetComponent<Crosshair>()!;
            Assert.Equal(target, cross.target?.name);
            Assert.Equal(ready, cross.ready);
            Assert.Equal(ready, cross.GetComponent<Image>()!.enabled);
            Assert.Equal(name, GameObject.Find("CrosshairName")!.GetComponent<Label>()!.text);
        }
        finally
        {
            VariblesGlobal.PlayerHide = 0;
            VariblesGlobal.SelectObject = "";
        }
    }

    [Theory]
    // item, its distance, seconds the pad's take button is held → taken
    [InlineData("Crowbar", 2.5f, 0.1f, true)]
    [InlineData("Crowbar", 3.5f, 0.1f, false)]   // out of reach: the ring was shut, the press is refused
    [InlineData("Crowbar", 2.5f, 0.6f, false)]   // held too long, as a slow click
    [InlineData("Axe", 2.5f, 0.6f, true)]        // the axe is taken however long the press
    public void The_pad_takes_what_the_crosshair_rests_on(string item, float distance, float held, bool taken)
    {
        using var c = Content(Box("thing", distance, item));
        using var t = new TestHost("aim", contentRoot: c.root);
        t.host.input.cursorLocked = true;
        VariblesGlobal.SelectObject = "";
        try
        {
            t.Frames(2);
            t.host.input.SetPadButton(GamepadButton.LeftShoulder, true);
            t.Frames(1);
            t.Seconds(held);
            t.host.input.SetPadButton(GamepadButton.LeftShoulder, false);
            t.Frames(2);
            Assert.Equal(taken ? item : "", VariblesGlobal.SelectObject);
        }
        finally { VariblesGlobal.SelectObject = ""; }
    }

    [Theory]
    // granny sees the player → the ring on the wardrobe
    [InlineData(0, true)]
    [InlineData(1, false)]   // a press would only bring the message: no ring
    public void The_wardrobe_rings_only_where_hiding_would_work(int grannySees, bool ready)
    {
        using var c = Content(Box("wardrobe", 2f, "CameraHide"));
        using var t = new TestHost("aim", contentRoot: c.root);
        t.host.input.cursorLocked = true;
        VariblesGlobal.MaSee = grannySees;
        try
        {
            t.Frames(2);
            var cross = GameObject.Find("Crosshair")!.GetComponent<Crosshair>()!;
            Assert.Equal("wardrobe", cross.target?.name);
            Assert.Equal(ready, cross.ready);
            Assert.Equal("Wardrobe", GameObject.Find("CrosshairName")!.GetComponent<Label>()!.text);
        }
        finally { VariblesGlobal.MaSee = 0; }
    }
}
