/*
 * Checks the rules for taking items by press and release: reach, the time window, the guard
 * against taps on the UI, what stays in the world and which messages appear. Content builds a
 * small scene with a player, a canvas and the items under test, and Item writes the JSON of one
 * item. Put sets the player's distance, Cmd drives the game through its console, and the outcome
 * is read from VariblesGlobal and the message box. Time must pass between two expected messages,
 * because a box that is still showing keeps its text.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

/// <summary>An obstacle of the kind later doors and breakables are: it needs the crowbar in the hand.</summary>
public sealed class NeedsCrowbarProbe : ClickToTake
{
    /// <summary>
    /// Goes up only when TakeObject runs, which tells an accepted press from a refused one.
    /// </summary>
    public int actions;
    /// <summary>
    /// Refusing shows the message and returns false; the tap's release must then not lead to
    /// TakeObject.
    /// </summary>
    protected override bool PressAllowed()
    {
        if (VariblesGlobal.SelectObject == "Crowbar") return true;
        MessageBox.ShowInfobox("need a crowbar");
        return false;
    }
    public override void TakeObject() => actions++;
}

public class TakeRuleTests
{
    /// <summary>
    /// The objects text goes in after a comma, so it must be one or more JSON objects separated by
    /// commas. The message box and the English text are copied from the real content folder, while
    /// the energy drink icon is a minimal stand-alone resource. ZoneTests builds its scenes on this
    /// too.
    /// </summary>
    internal static ContentFixture Content(string objects) => new ContentFixture()
        .Scene("take", $$"""
        { "name": "take", "objects": [
          { "name": "FPSController", "tag": "Player" },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "IcoDropDown", "components": [
              { "type": "RectTransform", "anchoredPosition": [700, -300], "sizeDelta": [150, 150] },
              { "type": "Image" }, { "type": "Button" } ] },
            { "name": "IcoBulletText", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] } ] },
          {{objects}} ] }
        """)
        .Write("resources/UI/infobox.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "resources", "UI", "infobox.json")))
        .Write("text/English.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "text", "English.json")))
        .Resource("UI/IcoBankaEnergy", """{ "name": "IcoBankaEnergy", "components": [ { "type": "RectTransform" } ], "children": [ { "name": "TextBankaEnergy", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] } ] }""");

    /// <summary>
    /// The invariant culture matters: 0.5 written as "0,5" would add a fourth number to the
    /// position.
    /// </summary>
    static string Item(string name, string type, float x = 0) =>
        $$"""{ "name": "{{name}}", "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, 0], "components": [ { "type": "{{type}}" } ] }""";

    /// <summary>
    /// Asserts only that the console accepted the command. A press that the game refuses, such as
    /// one out of reach, still counts as ok here.
    /// </summary>
    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    static GameObject Obj(TestHost t, string name) => t.host.FindIncludingInactive(name)!;
    /// <summary>
    /// Gives null when no box is in the scene, which the tests use to mean that nothing was said.
    /// </summary>
    static string? Message() => GameObject.Find("infobox")?.transform.Find("infoboxText")?.gameObject.GetComponent<Label>()?.text;

    /// <summary>
    /// Places the player on the negative x axis, so the distance to an item at x = 0 is exact. An
    /// item at x = 1.5 is that much farther: with Put at 1 it lies 2.5 away.
    /// </summary>
    static void Put(TestHost t, float distance) => Obj(t, "FPSController").transform.position = new Vector3(-distance, 0, 0);

    /// <summary>
    /// Both limits are inclusive: the crowbar is taken at 3.0 and after 0.3 s, but not at 3.01 or
    /// after 0.35 s. The rows for WoodGM put its reach at 5.
    /// </summary>
    [Theory]
    // type, distance, seconds held, taken
    [InlineData("Crowbar", 3.0f, 0.3f, true)]
    [InlineData("Crowbar", 3.01f, 0f, false)]
    [InlineData("Crowbar", 1f, 0.35f, false)]
    [InlineData("KeyGreen", 2.5f, 0.1f, true)]
    [InlineData("Axe", 3.0f, 4f, true)]        // the axe has no window
    [InlineData("Axe", 3.01f, 0f, false)]
    [InlineData("WoodGM", 5.0f, 0f, true)]
    [InlineData("WoodGM", 5.01f, 0f, false)]
    public void A_press_within_reach_released_within_the_window_takes(string type, float distance, float held, bool taken)
    {
        using var c = Content(Item("thing", type));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, distance);
        Cmd(t, "press thing");
        // With zero held, no time passes, so press and release fall in the same frame.
        if (held > 0) t.Seconds(held);
        Cmd(t, "release thing");
        // Tests for any held name, because the name in the hand can differ from the component
        // type, as with WoodGM and Wood.
        Assert.Equal(taken, VariblesGlobal.SelectObject.Length > 0);
    }

    [Fact]
    public void The_window_holds_twenty_minutes_into_a_chapter()
    {
        using var c = Content(Item("thing", "Crowbar"));
        using var t = new TestHost("take", contentRoot: c.root, frame: 0.1f);
        // Runs 12,000 steps of 0.1 s before the press. A single-precision number near 1200 has a
        // spacing of about 0.00012, so comparing times there is less exact than at the start, and
        // the hold below sits right on the 0.3 s limit.
        t.host.Run(1200f, 0.1f);
        Put(t, 1f);
        Cmd(t, "press thing");
        t.host.Run(0.3f, 0.1f);
        Cmd(t, "release thing");
        Assert.Equal("Crowbar", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Walking_out_of_reach_before_the_release_takes_nothing()
    {
        using var c = Content(Item("thing", "Knife"));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 2f);
        Cmd(t, "press thing");
        t.Frames(3);
        // The press was made within reach at 2, so an untouched item shows that distance is
        // checked again at the release.
        Put(t, 3.2f);
        Cmd(t, "release thing");
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.True(Obj(t, "thing").activeSelf);
    }

    [Theory]
    [InlineData("KeyGreen", false)]
    [InlineData("Pistol", false)]
    [InlineData("Crowbar", true)]   // no guard on the crowbar
    public void A_tap_on_the_drop_button_does_not_take_a_guarded_item_under_it(string type, bool taken)
    {
        using var c = Content(Item("thing", type));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        // A finger on the drop button: the button is the selected element and the pointer is over the UI.
        var button = GameObject.Find("IcoDropDown")!.GetComponent<RectTransform>()!.screenRect.center;
        // Goes through the input layer so that the UI sees the finger. The console then presses
        // the item by name, as if the tap had also reached the object underneath.
        t.host.input.PointerDown(button);
        t.Frames(1);
        Cmd(t, "press thing");
        Cmd(t, "release thing");
        Assert.Equal(taken, VariblesGlobal.SelectObject.Length > 0);
    }

    /// <summary>
    /// The early moment matters: at 0.1 s on the clock, a press time left at 0 would look only 0.1
    /// s old and fall inside the window. The refused tap must therefore not count as a press.
    /// </summary>
    [Fact]
    public void A_refused_press_leaves_no_press_to_release_and_the_right_item_is_accepted()
    {
        using var c = Content(Item("grille", "NeedsCrowbarProbe"));
        using var t = new TestHost("take", contentRoot: c.root);
        var probe = Obj(t, "grille").GetComponent<NeedsCrowbarProbe>()!;
        t.Frames(1);                    // within 0.3 s of the start: still no accepted press
        Put(t, 1f);
        Cmd(t, "tap grille");
        Assert.Equal(0, probe.actions);
        Assert.Equal("need a crowbar", Message());

        VariblesGlobal.SelectObject = "Crowbar";
        Cmd(t, "tap grille");
        Assert.Equal(1, probe.actions);
    }

    /// <summary>
    /// Columns are the component type, the name it puts in the hand and whether the object stays
    /// active.
    /// </summary>
    [Theory]
    [InlineData("Axe", "Axe", false)]
    [InlineData("tabcode", "Code", false)]
    [InlineData("wrench01", "wrench01", false)]
    [InlineData("meat", "meat", true)]
    [InlineData("WoodGM", "Wood", true)]
    public void Tools_are_hidden_when_taken_and_stocks_stay_for_another_take(string type, string held, bool stays)
    {
        using var c = Content(Item("thing", type));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        Cmd(t, "tap thing");
        Assert.Equal(held, VariblesGlobal.SelectObject);
        Assert.Equal(stays, Obj(t, "thing").activeSelf);
        if (!stays) return;
        // Emptying the hand first means that the second check can pass only through a second take.
        VariblesGlobal.SelectObject = "";
        Cmd(t, "tap thing");
        Assert.Equal(held, VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Stun_gun_parts_count_across_chapters_and_speak_for_the_first_two()
    {
        using var c = Content(string.Join(",", Item("part1", "PartPistol"), Item("part2", "PartPistol", 0.5f), Item("part3", "PartPistol", 1f)));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        // Proves that the English text is loaded, so the later comparison is not between two empty
        // strings.
        Assert.StartsWith("You found the first part", VariblesGlobalText.Text9);
        Cmd(t, "tap part1");
        Assert.Equal(1, VariblesGlobal.PartPistol);
        Assert.Equal(VariblesGlobalText.Text9, Message());
        // Lets the first box run out; the next message would otherwise not be shown.
        t.Seconds(5.1f);
        Cmd(t, "tap part2");
        Assert.Equal(VariblesGlobalText.Text10, Message());
        t.Seconds(5.1f);
        Cmd(t, "tap part3");
        Assert.Equal(3, VariblesGlobal.PartPistol);
        Assert.Null(Message());
        // The taken part leaves the host's object list by the next frame, so the lookup waits for
        // one.
        t.Frames(1);
        Assert.Null(t.host.FindIncludingInactive("part3"));
    }

    [Fact]
    public void Batteries_and_drinks_count_with_or_without_a_message_box()
    {
        using var c = Content(string.Join(",", Item("bat1", "Battery"), Item("bat2", "Battery", 0.5f), Item("can1", "BankaEnergy", 1f), Item("can2", "BankaEnergy", 1.5f)));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        // Occupies the message box first, which shows that the battery is counted and its label
        // updated even when its own message cannot appear.
        MessageBox.ShowInfobox("busy");
        Cmd(t, "tap bat1");
        Assert.Equal(1, VariblesGlobal.Ammo);
        Assert.Equal("1", GameObject.Find("IcoBulletText")!.GetComponent<Label>()!.text);
        Assert.Equal("busy", Message());
        t.Seconds(5.1f);
        Cmd(t, "tap bat2");
        Assert.Equal(2, VariblesGlobal.Ammo);
        Assert.Equal(VariblesGlobalText.Text2, Message());

        Cmd(t, "tap can1");
        Cmd(t, "tap can2");
        Assert.Equal(2, VariblesGlobal.BankaEnergy);
        // Two drinks share one icon, whose label carries the count.
        Assert.Single(t.host.objects, o => o.name == "IcoBankaEnergy" && !o.destroyed);
        Assert.Equal("2", GameObject.Find("TextBankaEnergy")!.GetComponent<Label>()!.text);
        t.Frames(1);
        foreach (var n in new[] { "bat1", "bat2", "can1", "can2" }) Assert.Null(t.host.FindIncludingInactive(n));
    }

    [Fact]
    public void The_stun_gun_speaks_on_its_first_take_only()
    {
        using var c = Content(Item("gun", "Pistol"));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        Cmd(t, "tap gun");
        Assert.Equal(VariblesGlobalText.Text3, Message());
        t.Seconds(5.1f);
        // Taking the gun hid it. The earlier box has run out by now, so a null message means that
        // the second take said nothing.
        Obj(t, "gun").SetActive(true);      // put back in the world
        Cmd(t, "tap gun");
        Assert.Null(Message());
    }
}
