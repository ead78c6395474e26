using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

/// <summary>An enemy's body for the door tests: walks along +z by its controller, as the agents do, for a while.</summary>
public sealed class BotWalker : Behaviour
{
    public float speed = 2f, seconds = 0.5f;
    protected override void Update()
    {
        if (seconds <= 0) return;
        seconds -= Time.deltaTime;
        GetComponent<CharacterController>()!.Move(new Vector3(0, 0, speed * Time.deltaTime));
    }
}

public class DoorTests
{
    static readonly string[] Sounds = ["doorClose", "doorOpen", "SoundDoor2", "OpenMetal", "safeclick", "soundBeep", "openCode"];

    /// <summary>The take fixture, with each sound a silent marker object named after it.</summary>
    internal static ContentFixture Content(string objects)
    {
        var c = TakeRuleTests.Content(objects);
        foreach (var s in Sounds) c.Resource("Sound/" + s, $$"""{ "name": "snd_{{s}}" }""");
        return c;
    }

    internal static string Door(string name, string type, string settings, string extra = "") => $$"""
        { "name": "{{name}}", "components": [
          { "type": "BoxCollider", "size": [1, 2, 0.1], "center": [0.5, 1, 0] }{{extra}},
          { "type": "{{type}}"{{(settings.Length > 0 ? ", " + settings : "")}} } ] }
        """;

    /// <summary>The take scene of the content two frames in, the player the given distance in front of the doors.</summary>
    static TestHost Scene(ContentFixture c, float distance)
    {
        var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, distance);
        return t;
    }

    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    static int Heard(TestHost t, string sound) => t.host.objects.Count(o => o.name == "snd_" + sound && !o.destroyed);
    static void Put(TestHost t, float distance) => t.host.FindIncludingInactive("FPSController")!.transform.position = new Vector3(-distance, 0, 0);
    static float Yaw(TestHost t, string name) => Mathf.ToEuler(t.host.FindIncludingInactive(name)!.transform.rotation).Y;
    /// <summary>Degrees between the object's rotation and the given Euler angles.</summary>
    static float Off(TestHost t, string name, float x, float y, float z) => Mathf.Angle(t.host.FindIncludingInactive(name)!.transform.rotation, Mathf.Euler(x, y, z));
    static string? Message() => GameObject.Find("infobox")?.transform.Find("infoboxText")?.gameObject.GetComponent<Label>()?.text;

    [Fact]
    public void A_key_door_refuses_from_afar_unlocks_on_the_press_and_then_opens_without_the_key()
    {
        using var c = Content(Door("door", "Door", "\"Lock\": true, \"LockNameKey\": \"KeyGreen\", \"Angle\": 90, \"typeGO\": \"door\""));
        using var t = Scene(c, 30f);
        var door = t.host.FindIncludingInactive("door")!.GetComponent<Door>()!;

        // Out of reach with the wrong item: still the locked sound, and nothing else.
        VariblesGlobal.SelectObject = "Axe";
        Cmd(t, "tap door");
        Assert.Equal(1, Heard(t, "doorClose"));

        // The key pressed within reach unlocks even when the release comes too late.
        Put(t, 2f);
        VariblesGlobal.SelectObject = "KeyGreen";
        Cmd(t, "press door");
        t.Seconds(1f);
        Cmd(t, "release door");
        Assert.False(door.Lock);
        Assert.False(door.Open);
        Assert.Equal("KeyGreen", VariblesGlobal.SelectObject);

        VariblesGlobal.SelectObject = "";
        Cmd(t, "tap door");
        Assert.True(door.Open);
        Assert.Equal(1, Heard(t, "SoundDoor2"));
        Assert.Equal(1, Heard(t, "doorClose"));
    }

    [Fact]
    public void A_door_swings_over_time_to_its_end_and_back()
    {
        using var c = Content(Door("door", "Door", "\"Angle\": 90"));
        using var t = Scene(c, 1f);
        Cmd(t, "tap door");
        Assert.Equal(1, Heard(t, "doorOpen"));
        t.Frames(6);
        float midway = Yaw(t, "door");
        Assert.InRange(midway, 1f, 89f);
        t.Seconds(DoorBase.SwingSeconds);
        Assert.Equal(90f, Yaw(t, "door"), 0.5f);

        // Tapped back before the swing ends: it turns back from where it is.
        Cmd(t, "tap door");
        t.Frames(6);
        Cmd(t, "tap door");
        t.Seconds(DoorBase.SwingSeconds + 0.1f);
        Assert.Equal(90f, Yaw(t, "door"), 0.5f);
    }

    [Theory]
    // door type, how an enemy meets it, open at the end, locked at the end
    [InlineData("Door", false, true)]
    [InlineData("DoorV2", false, true)]
    [InlineData("Door", true, true)]       // an open door is left open
    [InlineData("DoorV2", true, false)]    // the hatch is toggled shut
    public void An_enemy_walking_into_a_door_pushes_it(string type, bool startOpen, bool openAfter)
    {
        using var c = Content(string.Join(",",
            Door("door", type, (type == "Door" ? "\"LockNameKey\": \"KeyRed\", " : "") + $"\"Lock\": true, \"Angle\": 90, \"Open\": {(startOpen ? "true" : "false")}"),
            """{ "name": "granny", "tag": "Bot", "position": [0.5, 0, -1.2], "components": [ { "type": "CharacterController", "height": 1.6, "radius": 0.3, "center": [0, 0.8, 0] }, { "type": "BotWalker" } ] }"""));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Seconds(1.5f);
        var door = t.host.FindIncludingInactive("door")!.GetComponent<DoorBase>()!;
        Assert.Equal(openAfter, door.Open);
        if (door is not Door keyDoor) return;

        // Opened by the enemy, the door is still locked for the player without the key.
        Assert.True(keyDoor.Lock);
        Put(t, 1f);
        int before = Heard(t, "doorClose");
        Cmd(t, "tap door");
        Assert.True(keyDoor.Open);
        Assert.Equal(before + 1, Heard(t, "doorClose"));
    }

    [Fact]
    public void An_enemy_entering_a_key_doors_trigger_opens_it_before_touching_it()
    {
        using var c = Content(string.Join(",",
            Door("door", "Door", "\"Lock\": true, \"LockNameKey\": \"KeyRed\", \"Angle\": 90", ", { \"type\": \"BoxCollider\", \"size\": [1, 2, 1.6], \"center\": [0.5, 1, 0], \"isTrigger\": true }"),
            """{ "name": "granny", "tag": "Bot", "position": [-0.5, 0, 3], "components": [ { "type": "CharacterController", "height": 1.6, "radius": 0.3, "center": [0, 0.8, 0] } ] }"""));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(3);
        var door = t.host.FindIncludingInactive("door")!.GetComponent<Door>()!;
        Assert.False(door.Open);
        t.host.FindIncludingInactive("granny")!.transform.position = new Vector3(0.5f, 0, 0.75f);
        t.Frames(3);
        Assert.True(door.Open);
        Assert.True(door.Lock);
    }

    [Fact]
    public void The_grille_needs_the_crowbar_from_press_to_release_and_then_stays_open_and_free()
    {
        using var c = Content(Door("grille", "DoorReshetka", "\"Angle\": -90"));
        using var t = Scene(c, 1f);
        var grille = t.host.FindIncludingInactive("grille")!;
        var start = grille.transform.position;

        // Pressed with the crowbar, released holding the saw: nothing.
        VariblesGlobal.SelectObject = "Crowbar";
        Cmd(t, "press grille");
        VariblesGlobal.SelectObject = "Saw";
        Cmd(t, "release grille");
        Assert.False(grille.GetComponent<DoorReshetka>()!.Open);
        Assert.True(grille.GetComponent<BoxCollider>()!.enabled);

        VariblesGlobal.SelectObject = "Crowbar";
        Cmd(t, "tap grille");
        Assert.True(grille.GetComponent<DoorReshetka>()!.Open);
        Assert.False(grille.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(1, Heard(t, "OpenMetal"));
        t.Seconds(DoorBase.SwingSeconds + 0.1f);
        Assert.Equal(start.Y - DoorReshetka.Drop, grille.transform.position.Y, 0.001f);
        Assert.InRange(Off(t, "grille", -90, 0, 0), 0f, 0.5f);
    }

    [Fact]
    public void The_safe_slides_open_and_shut_with_the_screwdriver_each_time()
    {
        using var c = Content(Door("safe", "DoorSafe", "\"Angle\": 0"));
        using var t = Scene(c, 1f);
        var safe = t.host.FindIncludingInactive("safe")!;
        float x0 = safe.transform.position.X;

        VariblesGlobal.SelectObject = "Screwdriver";
        foreach (var (open, x) in new[] { (true, x0 + DoorSafe.Shift), (false, x0), (true, x0 + DoorSafe.Shift) })
        {
            Cmd(t, "tap safe");
            t.Seconds(DoorBase.SwingSeconds + 0.1f);
            Assert.Equal(open, safe.GetComponent<DoorSafe>()!.Open);
            Assert.Equal(x, safe.transform.position.X, 0.001f);
        }
        Assert.Equal(3, Heard(t, "safeclick"));

        // Closing needs the screwdriver too.
        VariblesGlobal.SelectObject = "";
        Cmd(t, "tap safe");
        Assert.True(safe.GetComponent<DoorSafe>()!.Open);
    }

    [Fact]
    public void The_power_door_opens_once_its_cable_is_cut_and_a_door_set_open_starts_open()
    {
        using var c = Content(string.Join(",",
            Door("power", "DoorGame2", "\"Lock\": true, \"Angle\": 90"),
            Door("shed", "DoorGame2", "\"Open\": true, \"Angle\": -70")));
        using var t = Scene(c, 1f);
        Assert.InRange(Off(t, "shed", 0, -70, 0), 0f, 0.5f);

        VariblesGlobal.game2_OpenDoor = 1;
        Cmd(t, "tap power");
        var power = t.host.FindIncludingInactive("power")!.GetComponent<DoorGame2>()!;
        Assert.True(power.Open);
        Assert.False(power.Lock);
    }

    [Theory]
    // the door, the item held, how far away, the message it gives ("" none), the sound it makes ("" none)
    [InlineData("DoorReshetka", "\"Angle\": -90", "", 1f, "Text20", "")]                // the grille without the crowbar
    [InlineData("DoorSafe", "\"Angle\": 0", "Axe", 1f, "Text12", "")]                    // the safe without the screwdriver
    [InlineData("DoorGame2", "\"Lock\": true, \"Angle\": 90", "", 30f, "Text50", "doorClose")] // the power door, its cable not cut
    [InlineData("DoorV2", "\"Lock\": true, \"Angle\": 90", "", 1f, "", "")]              // a nailed door
    public void A_door_tapped_without_its_way_open_stays_shut(string type, string settings, string item, float distance, string message, string sound)
    {
        using var c = Content(Door("door", type, settings));
        using var t = Scene(c, distance);
        VariblesGlobal.SelectObject = item;
        Cmd(t, "tap door");
        Assert.False(t.host.FindIncludingInactive("door")!.GetComponent<DoorBase>()!.Open);
        Assert.Equal(message.Length > 0 ? VariblesGlobalText.Get(message) : null, Message());
        foreach (var s in Sounds) Assert.Equal(s == sound ? 1 : 0, Heard(t, s));
    }
}
