/*
 * Loads the game scene and works its doors and obstacles with console commands, then reads the
 * result from components and globals. The held tool is chosen by setting
 * VariblesGlobal.SelectObject directly, so no item has to be found first. Every test starts its
 * own host and runs two frames before its first command.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

/// <summary>The gates of the house as placed: each opens with its tool where it stands.</summary>
public sealed class HouseGateTests
{
    /// <summary>
    /// Fails the test with the command's text when the console refuses it. An accepted tap does not
    /// mean the gate opened: tapping the locked garage passes here, so callers check Open
    /// themselves.
    /// </summary>
    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    static T Part<T>(TestHost t, string name) where T : Component => t.host.FindIncludingInactive(name)!.GetComponent<T>()!;

    /// <summary>
    /// Stands at one spot by the middle key and taps a key for each element of the current code; a
    /// 7 taps codeKey7.
    /// </summary>
    static void TypeCode(TestHost t)
    {
        Cmd(t, "goto codeKey5 -0.9 -1.3 0");
        foreach (var d in VariblesGlobal.CODEnumberGenerate) Cmd(t, "tap codeKey" + d);
    }

    [Fact]
    public void The_code_opens_the_garage_and_the_lock_stays_open_for_the_next_chapter_start()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Cmd(t, "tap doorGarage");
        Assert.False(Part<DoorCode>(t, "doorGarage").Open);

        TypeCode(t);
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        Assert.True(Part<MeshRenderer>(t, "CodeColorGreen").enabled);
        Assert.False(Part<MeshRenderer>(t, "CodeColorRed").enabled);
        Cmd(t, "tap doorGarage");
        Assert.True(Part<DoorCode>(t, "doorGarage").Open);

        // Kept from before the reload so a failure message can show it beside the code in force
        // afterwards.
        var code = VariblesGlobal.CODEnumberGenerate;
        t.host.LoadScene("game");
        t.Frames(2);
        // The opened state lives in a static global, which outlasts the scene. The reloaded door
        // must therefore open without the code being typed again.
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        Cmd(t, "goto codeKey5 -0.9 -1.3 0");
        Cmd(t, "tap doorGarage");
        Assert.True(Part<DoorCode>(t, "doorGarage").Open, $"code {code}, then {VariblesGlobal.CODEnumberGenerate}");
    }

    [Theory]
    // gate, tool, where to stand from it
    [InlineData("doorSafe", "Screwdriver", "0 -0.45 -1.2")]
    [InlineData("DoorReshetka", "Crowbar", "0.6 -2.9 -1.2")]
    [InlineData("doorStorage", "KeyGreen", "0.5 0 -1")]
    [InlineData("doorBathroom", "KeyRed", "0.5 0 -1")]
    public void Each_gate_opens_with_its_tool(string gate, string tool, string offset)
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Cmd(t, $"goto {gate} {offset}");
        // A wrong tool is tried first; without this step a gate that opens for anything would
        // pass.
        VariblesGlobal.SelectObject = "Axe";
        Cmd(t, "tap " + gate);
        Assert.False(Part<DoorBase>(t, gate).Open);
        VariblesGlobal.SelectObject = tool;
        Cmd(t, "tap " + gate);
        Assert.True(Part<DoorBase>(t, gate).Open);
        // Waits until just past the end of the swing, so errors raised while the door moves are
        // caught by the check that follows.
        t.Seconds(DoorBase.SwingSeconds + 0.1f);
        Cmd(t, "expectnoerrors");
    }

    [Theory]
    // what the obstacle gives, the room it is in, the obstacle, the tool
    [InlineData("gm_wood", "Storage", "boardWindow", "Saw")]
    [InlineData("set_wood", "AtticGap", "actionWoodGap", "Wood")]
    [InlineData("gm_Pistol", "Workshop", "workbench", "")]
    [InlineData("NormalCar1_FrontLeftWheel", "Garage", "car", "wheel1")]
    [InlineData("NormalCar1_FrontRightWheel", "Garage", "car", "wheel2")]
    public void What_an_obstacle_gives_is_hidden_until_it_acts_and_then_in_its_room(string reward, string room, string obstacle, string tool)
    {
        using var t = new TestHost("game");
        t.Frames(2);
        var layout = new HouseLayout(t.host);
        // Passes if the reward is not found, or is found outside its room. The 0.2 margin counts
        // objects set into the room's walls as inside, both here and in the check after the tap.
        Assert.Null(t.host.Find(reward) is { } shown && layout.InRoom(room, shown.transform.position, margin: 0.2f) ? shown : null);
        Cmd(t, $"goto {obstacle} 0 0 0");
        VariblesGlobal.SelectObject = tool;
        VariblesGlobal.PartPistol = 2;
        Cmd(t, "tap " + obstacle);
        var go = t.host.Find(reward);
        Assert.True(go != null, $"'{reward}' is not shown");
        Assert.True(layout.InRoom(room, go!.transform.position, margin: 0.2f), $"'{reward}' at {go.transform.position} is not in {room}");
    }
}
