/*
 * Plays the escapes by car, canoe and bridge from a small take scene through to the final scene
 * each one loads. Content adds to the door tests' fixture what an escape needs, and the tests act
 * through console taps or by moving an object into a trigger. Progress lives in the static
 * VariblesGlobal, which a new TestHost resets, so a test must set its values after creating the
 * host. FinishLoad has to run before the final scene's name is compared, since the escape leaves a
 * load pending.
 */
using System.Numerics;
using System.Text.Json;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class EscapeTests
{
    /// <summary>
    /// The two end scenes are empty, as the tests read just the name of the scene reached.
    /// </summary>
    static ContentFixture Content(string objects)
    {
        var c = DoorTests.Content(objects)
            .Resource("Sound/SoundComplete", """{ "name": "snd_SoundComplete" }""")
            .Resource("UI/PanelLoad", """{ "name": "PanelLoad", "components": [ { "type": "RectTransform" } ] }""");
        foreach (var s in new[] { "final", "final2" }) c.Scene(s, $$"""{ "name": "{{s}}", "objects": [] }""");
        return c;
    }

    const string Car = """
        { "name": "car", "components": [ { "type": "BoxCollider", "size": [2, 1.5, 4] }, { "type": "ActionCar" } ], "children": [
          { "name": "NormalCar1_FrontLeftWheel" }, { "name": "NormalCar1_FrontRightWheel" } ] }
        """;

    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    static string? Message() => GameObject.Find("infobox")?.transform.Find("infoboxText")?.gameObject.GetComponent<Label>()?.text;
    static void Put(TestHost t, float distance) => t.host.FindIncludingInactive("FPSController")!.transform.position = new Vector3(-distance, 0, 0);

    /// <summary>A tap on the car holding an item: the message it shows (the box cleared first) and what the hand holds after.</summary>
    static (string? message, string held) Tap(TestHost t, string item)
    {
        // A box still on screen would make the next message be dropped, so it is hidden and a
        // frame passes before the tap.
        GameObject.Find("infobox")?.SetActive(false);
        t.Frames(1);
        VariblesGlobal.SelectObject = item;
        Cmd(t, "tap car");
        return (Message(), VariblesGlobal.SelectObject);
    }

    [Fact]
    public void The_car_mounts_each_part_says_what_is_missing_keeps_the_key_and_drives_off_with_it()
    {
        using var c = Content(Car);
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Put(t, 4.9f);
        var left = t.host.FindIncludingInactive("NormalCar1_FrontLeftWheel")!;
        Assert.False(left.activeSelf);

        // With no wheel mounted the key is refused and stays in the hand, whereas mounting a part
        // empties the hand.
        Assert.Equal((VariblesGlobalText.Text5, "keycar"), Tap(t, "keycar"));
        Assert.Equal((VariblesGlobalText.Text5, ""), Tap(t, "wheel1"));     // one wheel is not enough
        Assert.True(left.activeSelf);
        Assert.Equal((VariblesGlobalText.Text6, ""), Tap(t, "wheel2"));
        Assert.True(t.host.FindIncludingInactive("NormalCar1_FrontRightWheel")!.activeSelf);
        Assert.Equal((VariblesGlobalText.Text6, "keycar"), Tap(t, "keycar"));  // no petrol: the key stays in the hand
        Assert.Equal((VariblesGlobalText.Text7, ""), Tap(t, "jerrycan"));
        // Three parts were mounted, two wheels and the petrol; the two refused tries with the key
        // add no sound.
        Assert.Equal(3, t.host.objects.Count(o => o.name == "snd_SoundComplete" && !o.destroyed));
        Assert.Equal("take", t.host.activeScene.name);

        Tap(t, "keycar");
        Assert.NotNull(GameObject.Find("PanelLoad"));
        t.FinishLoad();
        Assert.Equal("final", t.host.activeScene.name);
        Assert.Equal((1, 1), (VariblesGlobal.Level, VariblesGlobal.Achievement1));
        // The saved file is read as well as the statics, which shows that the progress reached the
        // disk.
        using var record = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(SaveStore.Folder, SaveLoadG.Record)));
        Assert.Equal(1, record.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(1, record.RootElement.GetProperty("Achievement1").GetInt32());
    }

    /// <summary>
    /// The result is the larger of the Level before and the escape's own, 1 for the car and 2 for
    /// canoe and bridge: the canoe turns 0 into 2 but leaves 3 alone.
    /// </summary>
    [Theory]
    // escape, the Level before, the Level after
    [InlineData("car", 2, 2)]
    [InlineData("canoe", 3, 3)]
    [InlineData("canoe", 0, 2)]
    [InlineData("bridge", 1, 2)]
    public void An_escape_never_lowers_the_chapter_reached(string escape, int before, int after)
    {
        using var c = Content(string.Join(",", Car,
            """{ "name": "canoe", "position": [0, 0, 1], "components": [ { "type": "BoxCollider" }, { "type": "canoe" } ] }""",
            """{ "name": "bridgeEnd", "position": [0, 0, 30], "components": [ { "type": "BoxCollider", "size": [2, 2, 2], "isTrigger": true }, { "type": "MeshRenderer" }, { "type": "Game2FinishMost" } ] }""",
            """{ "name": "walker", "tag": "Player", "position": [0, 0, 25], "components": [ { "type": "CharacterController", "height": 1.6, "radius": 0.3, "center": [0, 0.8, 0] } ] }"""));
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Assert.False(t.host.FindIncludingInactive("bridgeEnd")!.GetComponent<MeshRenderer>()!.enabled);
        VariblesGlobal.Level = before;
        Put(t, 1f);
        switch (escape)
        {
            case "car":
                // Two wheels and petrol are preset, so a single tap with the key is enough to
                // drive off.
                VariblesGlobal.carKoleso = 2;
                VariblesGlobal.carBenzin = 1;
                VariblesGlobal.SelectObject = "keycar";
                Cmd(t, "tap car");
                break;
            case "canoe":
                Cmd(t, "tap canoe");
                Assert.Equal(VariblesGlobalText.Text46, Message());
                VariblesGlobal.SelectObject = "canoePaddle";
                Cmd(t, "tap canoe");
                break;
            default:
                // The trigger is 2 deep around z = 30, from 29 to 31; the walker waits at 25 and
                // is set inside it, and the frames let the overlap be noticed.
                t.host.FindIncludingInactive("walker")!.transform.position = new Vector3(0, 0, 30);
                t.Frames(2);
                break;
        }
        t.FinishLoad();
        Assert.Equal(escape == "car" ? "final" : "final2", t.host.activeScene.name);
        Assert.Equal(after, VariblesGlobal.Level);
        Assert.Equal(escape == "bridge" ? 1 : 0, VariblesGlobal.game2_Final);
    }
}
