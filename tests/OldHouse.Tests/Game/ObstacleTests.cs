/*
 * Tests the obstacles and repairs the player works on: what breaks, unscrews, gets cut, assembled
 * or bridged, and what is left behind or set in motion. The fixtures combine Thing, an object
 * carrying the behaviour under test, with Plain, a bare object for a behaviour to act on. A test
 * places the player, sets the held item or a counter, taps through the console and then reads the
 * scene's objects and the VariblesGlobal state. Where an object should be gone, a frame usually
 * passes before it is looked for.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class ObstacleTests
{
    /// <summary>
    /// Marker objects take the place of sounds and remains, so a test can count what was made.
    /// Folder and case are kept in the marker's name, as in res_Sound_metalhit, so Made must be
    /// given the same spelling as here.
    /// </summary>
    static readonly string[] Resources = ["BochkaEmu", "BoxEmu", "WallEmu", "Sound/breakwood", "Sound/wallBreak", "Sound/SoundComplete", "Sound/SoundPut",
        "Sound/metalhit", "sound/SoundDoorCrash", "sound/SoundElectricalReset"];

    static ContentFixture Content(string objects)
    {
        var c = DoorTests.Content(objects);
        foreach (var r in Resources) c.Resource(r, $$"""{ "name": "res_{{r.Replace('/', '_')}}" }""");
        return c;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in the JSON; a culture with a decimal comma
    /// would write 0,1 and break the position array.
    /// </summary>
    static string Thing(string name, string type, string settings = "", float x = 0) =>
        $$"""{ "name": "{{name}}", "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, 0], "components": [ { "type": "BoxCollider", "size": [0.5, 0.5, 0.5] }, { "type": "{{type}}"{{settings}} } ] }""";
    static string Plain(string name, float y = 0) =>
        $$"""{ "name": "{{name}}", "position": [0, {{y.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 3], "components": [ { "type": "BoxCollider", "size": [0.5, 0.5, 0.5] }, { "type": "MeshRenderer" } ] }""";

    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    static GameObject? Obj(TestHost t, string name) => t.host.FindIncludingInactive(name);
    static int Made(TestHost t, string resource) => t.host.objects.Count(o => o.name == "res_" + resource.Replace('/', '_') && !o.destroyed);
    static void Put(TestHost t, float distance) => Obj(t, "FPSController")!.transform.position = new Vector3(-distance, 0, 0);
    static string? Message() => GameObject.Find("infobox")?.transform.Find("infoboxText")?.gameObject.GetComponent<Label>()?.text;

    [Theory]
    // class, its tool, its reach, what it leaves behind
    [InlineData("ActionBochka", "Axe", 5.0f, "BochkaEmu")]
    [InlineData("ActionBox", "Axe", 5.0f, "BoxEmu")]
    [InlineData("WallBreak", "Molotok", 5.0f, "WallEmu")]
    [InlineData("Wood", "Saw", 8.0f, "")]
    [InlineData("RedCabel", "Kusachki", 3.0f, "")]
    [InlineData("screwObject", "wrench01", 3.0f, "")]
    public void An_obstacle_goes_with_its_tool_within_its_reach_and_says_what_it_needs_otherwise(string type, string tool, float reach, string remains)
    {
        using var c = Content(string.Join(",", Thing("it", type), Plain("gm_wood"), Plain("Krishka")));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        // Just 0.05 too far with the right tool in hand, so distance alone is what refuses.
        Put(t, reach + 0.05f);
        VariblesGlobal.SelectObject = tool;
        Cmd(t, "tap it");
        Assert.NotNull(Obj(t, "it"));

        // Exactly at the reach, which still counts as within, as the last tap shows; here the
        // wrong item is what refuses.
        Put(t, reach);
        VariblesGlobal.SelectObject = "Knife";
        Cmd(t, "tap it");
        t.Frames(1);
        Assert.NotNull(Obj(t, "it"));
        // The cable stays silent at a wrong item; the other types show a message.
        bool speaks = type is not ("RedCabel");
        Assert.Equal(speaks, Message() != null);

        VariblesGlobal.SelectObject = tool;
        Cmd(t, "tap it");
        t.Frames(1);
        if (type == "screwObject") { Assert.Equal(1, VariblesGlobal.Wrench); Assert.Null(Obj(t, "it")); return; }
        Assert.Null(Obj(t, "it"));
        if (remains.Length > 0)
        {
            // The marker resource has no position of its own, so its height comes from the code
            // that placed it.
            var made = t.host.objects.First(o => o.name == "res_" + remains);
            Assert.True(made.transform.position.Y > 0.5f);   // placed by the offset the remains are built around
        }
    }

    /// <summary>
    /// Without a SoundKick setting, ActionBochka and WallBreak call granny; set to false, it keeps
    /// ActionBochka and ActionBox quiet.
    /// </summary>
    [Theory]
    // class, its tool, the scene's SoundKick, granny called
    [InlineData("ActionBochka", "Axe", "", true)]
    [InlineData("ActionBochka", "Axe", ", \"SoundKick\": false", false)]
    [InlineData("ActionBox", "Axe", ", \"SoundKick\": false", false)]
    [InlineData("WallBreak", "Molotok", "", true)]
    public void A_loud_break_sends_granny_to_where_the_player_stood(string type, string tool, string settings, bool called)
    {
        using var c = Content(Thing("it", type, settings));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        var before = new Vector3(7, 7, 7);
        // A position far from the player, so that an untouched target can be told from one set by
        // the break.
        HumanMa.PositionGo = before;
        Put(t, 2f);
        VariblesGlobal.SelectObject = tool;
        Cmd(t, "tap it");
        t.Frames(1);
        Assert.Null(Obj(t, "it"));
        Assert.Equal(called ? new Vector3(-2, 0, 0) : before, HumanMa.PositionGo);
    }

    [Fact]
    public void A_broken_piece_falls_lies_still_and_then_gives_up_its_body_and_collider()
    {
        using var c = Content(string.Join(",", Thing("it", "ActionBochka"),
            """{ "name": "floor", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] }"""));
        // Replaces the plain marker with a physical piece, before the host is created, so that it
        // can fall and come to rest.
        c.Resource("BochkaEmu", """
            { "name": "BochkaEmu", "children": [ { "name": "stave", "layer": "Debris", "position": [-1.5, 0.4, -1.5], "components": [
              { "type": "MeshRenderer", "size": [0.2, 0.8, 0.04] }, { "type": "BoxCollider", "size": [0.2, 0.8, 0.04] },
              { "type": "Rigidbody", "mass": 1.5 }, { "type": "Debris" } ] } ] }
            """);
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 2f);
        VariblesGlobal.SelectObject = "Axe";
        Cmd(t, "tap it");
        t.Frames(1);
        var stave = t.host.objects.First(o => o.name == "stave" && !o.destroyed);
        Assert.NotNull(stave.GetComponent<Rigidbody>());
        t.Seconds(0.4f);
        Assert.True(stave.transform.position.Y < 0.95f, "the piece falls");
        t.Seconds(3f);   // well before the piece would be settled by force
        Assert.Null(stave.GetComponent<Rigidbody>());
        Assert.Null(stave.GetComponent<Collider>());
        Assert.NotNull(stave.GetComponent<MeshRenderer>());
        // The floor's top is at y = 0 (centre -0.5, half height 0.5), so the centre of the 0.8
        // high stave rests at 0.4 when upright and lower when lying.
        Assert.InRange(stave.transform.position.Y, 0f, 0.45f);   // on the floor, not hanging where it broke
    }

    [Fact]
    public void The_fourth_bolt_of_a_group_drops_its_target_which_is_gone_two_seconds_later_and_a_fifth_finds_nothing()
    {
        using var c = Content(string.Join(",",
            string.Join(",", Enumerable.Range(1, 5).Select(i => Thing("bolt" + i, "screwObject3", x: i * 0.1f))),
            Thing("lidBolt", "screwObject"),
            Plain("Dver", 1), Plain("Krishka", 1)));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        VariblesGlobal.SelectObject = "wrench01";
        // Three bolts are one short of the four needed, so the target has no body yet and nothing
        // crashes.
        for (int i = 1; i <= 3; i++) Cmd(t, "tap bolt" + i);
        t.Frames(1);
        Assert.Null(Obj(t, "Dver")!.GetComponent<Rigidbody>());
        Assert.Equal(0, Made(t, "sound/SoundDoorCrash"));

        Cmd(t, "tap lidBolt");      // another group's counter
        // screwObject counts in Wrench and screwObject3 in Wrench3, so the lid's bolt must not
        // complete the door's group.
        Assert.Equal(3, VariblesGlobal.Wrench3);
        Assert.Null(Obj(t, "Krishka")!.GetComponent<Rigidbody>());

        // The fourth bolt gives the target a Rigidbody within the tap itself, before another frame
        // runs, and physics then makes it fall.
        Cmd(t, "tap bolt4");
        var door = Obj(t, "Dver")!;
        Assert.NotNull(door.GetComponent<Rigidbody>());
        Assert.Equal(1, Made(t, "sound/SoundDoorCrash"));
        float y = door.transform.position.Y;
        t.Seconds(0.5f);
        Assert.True(door.transform.position.Y < y - 0.1f, "the door falls");
        // 0.5 s and 1.6 s make 2.1 s, just past the two seconds after which the fallen target is
        // removed.
        t.Seconds(1.6f);
        Assert.Null(Obj(t, "Dver"));

        // The target no longer exists, so this bolt has to cope without it: it still counts and
        // vanishes.
        Cmd(t, "tap bolt5");
        t.Frames(1);
        Assert.Equal(5, VariblesGlobal.Wrench3);
        Assert.Null(Obj(t, "bolt5"));
    }

    [Fact]
    public void The_workbench_wants_two_parts_then_assembles_once()
    {
        using var c = Content(string.Join(",", Thing("bench", "warbench"), """{ "name": "gm_Pistol", "position": [0, 1, 0.2] }"""));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        var gun = Obj(t, "gm_Pistol")!;
        // Until it is assembled the gun is parked far below the scene; assembling puts it back at
        // the position the scene gave it.
        Assert.True(gun.transform.position.Y < -50);
        VariblesGlobal.PartPistol = 1;
        Cmd(t, "tap bench");
        Assert.Equal(VariblesGlobalText.Text11, Message());
        Assert.True(gun.transform.position.Y < -50);

        VariblesGlobal.PartPistol = 2;
        Cmd(t, "tap bench");
        Assert.Equal(new Vector3(0, 1, 0.2f), gun.transform.position);
        Assert.Equal(1, Made(t, "Sound/metalhit"));
        // The parts are not used up, since the count stays 2, so something other than the count
        // must stop a second assembly.
        Cmd(t, "tap bench");
        Assert.Equal(1, Made(t, "Sound/metalhit"));
        Assert.Equal(2, VariblesGlobal.PartPistol);
    }

    [Theory]
    [InlineData("game")]
    [InlineData("game2")]
    public void The_cable_turns_off_the_cameras_in_the_house_and_the_power_door_in_the_village(string scene)
    {
        using var c = Content(string.Join(",", Thing("cable", "RedCabel"), Plain("CodeDoorGreen")));
        // The same fixture under the chapter's scene name: the cable reads the scene it starts in.
        c.Scene(scene, File.ReadAllText(Path.Combine(c.root, "scenes", "take.json")).Replace("\"name\": \"take\"", $"\"name\": \"{scene}\""));
        using var t = new TestHost(scene, contentRoot: c.root);
        t.Frames(2);
        // In game2 the door object is hidden from the start and appears when the cable is cut; in
        // game it is active before and after.
        Assert.Equal(scene == "game", Obj(t, "CodeDoorGreen")!.activeSelf);
        Put(t, 1f);
        VariblesGlobal.SelectObject = "Kusachki";
        Cmd(t, "tap cable");
        // The scene decides which flag the cut sets: Camera01 in game, game2_OpenDoor in game2,
        // the latter with a sound.
        Assert.Equal(scene == "game" ? 1 : 0, VariblesGlobal.Camera01);
        Assert.Equal(scene == "game2" ? 1 : 0, VariblesGlobal.game2_OpenDoor);
        Assert.Equal(scene == "game2" ? 1 : 0, Made(t, "sound/SoundElectricalReset"));
        Assert.True(Obj(t, "CodeDoorGreen")!.activeSelf);
    }

    [Fact]
    public void The_board_laid_over_the_gap_leaves_the_hand_and_bridges_it()
    {
        using var c = Content(string.Join(",", Thing("gap", "ActionWood"), Plain("set_wood")));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        // The board is in the scene from the start but inactive; laying it switches it on and
        // empties the hand.
        Assert.False(Obj(t, "set_wood")!.activeSelf);
        Put(t, 1f);
        VariblesGlobal.SelectObject = "Axe";
        Cmd(t, "tap gap");
        // A wrong item is refused without a message here.
        Assert.Null(Message());
        Assert.False(Obj(t, "set_wood")!.activeSelf);
        VariblesGlobal.SelectObject = "Wood";
        Cmd(t, "tap gap");
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.True(Obj(t, "set_wood")!.activeSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_broken_ladder_needs_the_nails_as_well_as_the_hammer(int nails, bool repaired)
    {
        using var c = Content(string.Join(",", Thing("broken", "ladderBroken"), Plain("ladderLong811u82")));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 1f);
        // The hammer is held in both cases, so the nails decide: 0 gives the message, 1 switches
        // the repaired ladder on.
        VariblesGlobal.game2_Gvozdi = nails;
        VariblesGlobal.SelectObject = "Molotok";
        Cmd(t, "tap broken");
        Assert.Equal(repaired, Obj(t, "ladderLong811u82")!.activeSelf);
        Assert.Equal(repaired ? null : VariblesGlobalText.Text44, Message());
        // The repair does not use up the nails.
        Assert.Equal(nails, VariblesGlobal.game2_Gvozdi);
    }
}
