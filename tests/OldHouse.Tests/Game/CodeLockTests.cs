/*
 * Drives the code pad and the door it unlocks through console commands such as tap, press and
 * release, as a player's clicks would. Start sets the wanted code and puts the player within
 * reach; each key then adds its digit to VariblesGlobal.CODEnumber, and a match with
 * CODEnumberGenerate turns CODEnumberGenerateOpen to "OPEN". The tests read the result from those
 * static values, the two lamps, the key and door objects and the sounds spawned in the host.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class CodeLockTests
{
    /// <summary>
    /// Keys stand 0.1 apart in height and are 0.08 tall, so neighbours leave a gap of 0.02 and do
    /// not overlap. The invariant culture keeps the decimal point, as a comma would break the JSON:
    /// key3 gets 0.3.
    /// </summary>
    static string Key(int digit) =>
        $$"""{ "name": "key{{digit}}", "position": [0, {{(digit / 10f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0], "components": [ { "type": "BoxCollider", "size": [0.03, 0.08, 0.08] }, { "type": "CODE", "NameB": "{{digit}}" } ] }""";

    /// <summary>
    /// Ten keys, the two lamps and the garage door as JSON list entries with no comma at the end,
    /// so a test can append more entries by starting with a comma.
    /// </summary>
    static readonly string Pad = string.Join(",", Enumerable.Range(0, 10).Select(Key).Append("""
        { "name": "CodeColorRed", "components": [ { "type": "MeshRenderer" }, { "type": "Light" } ] },
        { "name": "CodeColorGreen", "components": [ { "type": "MeshRenderer" }, { "type": "Light" } ] },
        """ + DoorTests.Door("garage", "DoorCode", "\"Angle\": 90")));

    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    /// <summary>
    /// Counts sound objects that still exist, so a sound already destroyed is not included.
    /// </summary>
    static int Heard(TestHost t, string sound) => t.host.objects.Count(o => o.name == "snd_" + sound && !o.destroyed);
    static bool Lit(TestHost t, string light) => t.host.FindIncludingInactive(light)!.GetComponent<MeshRenderer>()!.enabled;

    /// <summary>
    /// The code is set once the host exists and before the first frames run. The player is moved
    /// after those frames, one unit from the keys; the caller disposes the host.
    /// </summary>
    static TestHost Start(ContentFixture c, string code)
    {
        var t = new TestHost("take", contentRoot: c.root);
        VariblesGlobal.CODEnumberGenerate = code;
        t.Frames(2);
        t.host.FindIncludingInactive("FPSController")!.transform.position = new Vector3(-1, 1, 0);
        return t;
    }

    static void Type(TestHost t, string digits) { foreach (var d in digits) Cmd(t, "tap key" + d); }

    [Fact]
    public void The_last_four_keys_count_and_the_right_four_light_green_and_open_the_lock()
    {
        using var c = DoorTests.Content(Pad);
        using var t = Start(c, "4071");
        Assert.True(Lit(t, "CodeColorRed"));
        Assert.False(Lit(t, "CodeColorGreen"));

        // The entry grows 9, 94, 940, 9407 and then drops its oldest digit to become 4071, which
        // matches. Each of the five taps beeps.
        Type(t, "94071");
        Assert.Equal("4071", VariblesGlobal.CODEnumber);
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        Assert.False(Lit(t, "CodeColorRed"));
        Assert.True(Lit(t, "CodeColorGreen"));
        Assert.True(t.host.FindIncludingInactive("CodeColorGreen")!.GetComponent<Light>()!.enabled);
        Assert.Equal(1, Heard(t, "openCode"));
        Assert.Equal(5, Heard(t, "soundBeep"));

        // The key that completed the code types no more; it still beeps, and the others type on.
        Type(t, "1");
        Assert.Equal("4071", VariblesGlobal.CODEnumber);
        // The ignored 1 left 4071 in place, so the 5 gives 0715; had it been typed, the entry
        // would now be 7115.
        Type(t, "5");
        Assert.Equal("0715", VariblesGlobal.CODEnumber);
        Assert.Equal(7, Heard(t, "soundBeep"));
    }

    [Fact]
    public void The_console_types_a_sign_s_code_on_the_pad_and_refuses_a_sign_with_a_character_the_pad_lacks()
    {
        using var c = DoorTests.Content(Pad + """
            , { "name": "sign", "components": [ { "type": "TextMesh", "text": "6203" } ] },
            { "name": "badSign", "components": [ { "type": "TextMesh", "text": "62x3" } ] }
            """);
        using var t = Start(c, "6203");
        Assert.False(t.host.console.Execute("taptext key badSign").ok);
        Assert.Equal("", VariblesGlobal.CODEnumber);     // nothing typed before the missing key was found
        Cmd(t, "taptext key sign");
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        // Four beeps for 6203 alone, so the refused sign pressed no key, not even its valid 6 and
        // 2.
        Assert.Equal(4, Heard(t, "soundBeep"));
    }

    [Fact]
    public void A_key_goes_in_while_pressed_and_a_late_release_types_nothing()
    {
        using var c = DoorTests.Content(Pad);
        using var t = Start(c, "1111");
        var key = t.host.FindIncludingInactive("key3")!.transform;
        float rest = key.position.X;
        Cmd(t, "press key3");
        Assert.Equal(rest + CODE.Travel, key.position.X, 1e-5f);
        // Half a second is too long for a click, so the release only returns the key to rest.
        t.Seconds(0.5f);
        Cmd(t, "release key3");
        Assert.Equal(rest, key.position.X, 1e-5f);
        Assert.Equal("", VariblesGlobal.CODEnumber);
        Assert.Equal(0, Heard(t, "soundBeep"));

        // Out of reach the key does not move at all.
        t.host.FindIncludingInactive("FPSController")!.transform.position = new Vector3(-4, 1, 0);
        Cmd(t, "press key3");
        Assert.Equal(rest, key.position.X, 1e-5f);
    }

    [Fact]
    public void The_code_door_is_silent_until_the_lock_opens_then_swings_both_ways()
    {
        using var c = DoorTests.Content(Pad);
        using var t = Start(c, "2580");
        var door = t.host.FindIncludingInactive("garage")!.GetComponent<DoorCode>()!;
        // The tap command itself succeeds on a locked door, which is why the test looks at Open
        // and at the sound.
        Cmd(t, "tap garage");
        Assert.False(door.Open);
        Assert.Equal(0, Heard(t, "SoundDoor2"));

        Type(t, "2580");
        Cmd(t, "tap garage");
        Assert.True(door.Open);
        // Lets the swing finish before the next tap, which closes the door; opening and closing
        // make one sound each.
        t.Seconds(DoorBase.SwingSeconds + 0.1f);
        Cmd(t, "tap garage");
        Assert.False(door.Open);
        Assert.Equal(2, Heard(t, "SoundDoor2"));
    }
}
