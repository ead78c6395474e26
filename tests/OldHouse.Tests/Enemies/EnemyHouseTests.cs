using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Enemies;

/// <summary>Grandpa sent through the house by his alarm: through the locked doors, down the kitchen stairs, never up to the attic.</summary>
public class EnemyHouseTests
{
    [Theory]
    // where the player stands, the door on the way, the obstacles cleared first, grandpa gets there
    [InlineData(-87.5f, 0.92f, -95.5f, "doorStorage", "", true)]
    [InlineData(-82.5f, 0.92f, -95.5f, "doorBathroom", "", true)]
    [InlineData(-96.5f, -2.28f, -96.6f, "", "boxStairs1,boxStairs2,barrelStairs", true)]   // the basement corridor
    [InlineData(-86.5f, 4.12f, -91.5f, "", "", false)]                                    // the attic is the player's alone
    public void The_alarm_takes_grandpa_to_the_player_wherever_the_house_lets_him(float x, float y, float z, string door, string cleared, bool reaches)
    {
        VariblesGlobal.Reset();
        HumanPa.CameraPosition = true;
        HumanPa.State2 = 0;
        using var t = new TestHost();
        VariblesGlobal.GameMode = 0;
        t.host.LoadScene("game");
        t.Frames(2);
        foreach (var name in cleared.Split(',', StringSplitOptions.RemoveEmptyEntries)) EngineObject.Destroy(GameObject.Find(name)!);
        var player = GameObject.Find("FPSController")!;
        GameConsole.Teleport(player, new Vector3(x, y, z));
        t.Frames(2);
        var at = player.transform.position;
        var pa = GameObject.Find("GrandPA")!.GetComponent<HumanPa>()!;
        HumanPa.State2 = 1;

        bool arrived = false;
        float highest = float.MinValue;
        for (int i = 0; i < 60 * 30 && !arrived; i++)
        {
            t.Frames(1);
            var p = pa.transform.position;
            highest = MathF.Max(highest, p.Y);
            arrived = pa.State == 1 && Vector3.Distance(p, at) <= Enemy.ReachDistance + 0.9f;
        }
        Assert.True(arrived == reaches, $"grandpa is at {pa.transform.position}, state {pa.State}");
        Assert.True(highest < 3.0f, $"grandpa climbed to {highest}");
        if (door.Length == 0) return;
        var d = GameObject.Find(door)!.GetComponent<Door>()!;
        Assert.True(d.Open);
        Assert.True(d.Lock);   // pushed open, still locked for the player
    }

    [Fact]
    public void Granny_roams_the_house_for_four_minutes_without_standing_stuck_against_anything()
    {
        VariblesGlobal.Reset();
        using var t = new TestHost(seed: 11);
        VariblesGlobal.GameMode = 0;
        t.host.LoadScene("game");
        t.Frames(2);
        // The player up in the attic, out of her way: only the house itself can hold her.
        GameConsole.Teleport(GameObject.Find("FPSController")!, new Vector3(-86.5f, 4.12f, -91.5f));
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var anchor = ma.transform.position;
        float standing = 0, longest = 0;
        var spots = new HashSet<Vector3>();
        for (int i = 0; i < 60 * 240; i++)
        {
            t.Frames(1);
            var p = ma.transform.position;
            spots.Add(HumanMa.PositionGo);
            if (ma.State != 0 || Vector3.Distance(p, anchor) > 0.5f) { anchor = p; standing = 0; }
            else longest = MathF.Max(longest, standing += 1f / 60f);
        }
        Assert.True(longest < 2f, $"granny stood {longest:0.0} s in one place while walking");
        Assert.True(spots.Count >= 4, $"only {spots.Count} targets in four minutes");
    }

    [Theory]
    [InlineData("game")]
    [InlineData("game2")]
    public void Every_patrol_spot_of_granny_is_in_the_scene_and_she_can_walk_within_reach_of_it(string scene)
    {
        VariblesGlobal.Reset();
        using var t = new TestHost();
        VariblesGlobal.GameMode = 0;
        t.host.LoadScene(scene);
        t.Frames(2);
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var from = NavMeshAgent.FeetOf(ma.gameObject);
        var corners = new List<Vector3>();
        foreach (var name in scene == "game" ? HumanMa.GameSpots : HumanMa.Game2Spots)
        {
            var spot = GameObject.Find(name);
            Assert.True(spot != null, $"{scene}: no patrol spot \"{name}\"");
            Assert.True(NavMesh.CalculatePath(from, spot!.transform.position, corners), $"{scene}: granny is off the grid at {from}");
            float left = Vector3.Distance(corners[^1], spot.transform.position);
            Assert.True(left <= Enemy.ReachDistance, $"{scene}: \"{name}\" at {spot.transform.position}: her path ends {left:0.00} m from it");
        }
    }
    [Theory]
    // who catches the player at the bedroom door: a new day must not begin with the same catch
    [InlineData(true)]
    [InlineData(false)]
    public void Caught_at_the_bedroom_door_the_player_wakes_on_the_bed_and_is_left_alone(bool granny)
    {
        using var t = ComingForTheBedroomDoor(granny ? "GrandMA" : "GrandPA", out var catcher);
        var pa = GameObject.Find("GrandPA")!.GetComponent<HumanPa>()!;
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var player = GameObject.Find("FPSController")!;
        // Caught looking back over the shoulder and up: the new day must not start with that view.
        var fpc = player.GetComponent<FirstPersonController>()!;
        fpc.Face(200f, -35f);
        t.Frames(2);
        Assert.Equal(3, catcher.State);

        t.Seconds(5.5f);
        Assert.Equal(1, VariblesGlobal.Death);
        var spawn = GameObject.Find("SpawnPoint")!.transform.position;
        Assert.True(Vector3.Distance(player.transform.position, spawn) < 0.5f, $"the player woke at {player.transform.position}");
        // Awake on the bed as one lying there would: over its foot into the room, level or a little down.
        var bed = GameObject.Find("bed")!.transform.forward;
        var look = player.transform.forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(look.X, 0, look.Z)), Vector3.Normalize(new Vector3(bed.X, 0, bed.Z))) > 0.95f,
            $"the player woke looking along {look}, the bed's foot is along {bed}");
        float pitch = fpc.m_MouseLook.pitch;
        Assert.InRange(pitch, 0f, 15f);
        Assert.Equal(pitch, Mathf.DeltaAngle(0f, fpc.playerCamera!.transform.localEulerAngles.X), 1);
        // The first seconds of the day are his to get up and hide: neither of them comes for him meanwhile.
        for (int i = 0; i < 60 * 5; i++)
        {
            t.Frames(1);
            Assert.True(VariblesGlobal.MaSee == 0 && VariblesGlobal.PaSee == 0,
                $"{(VariblesGlobal.MaSee != 0 ? "granny" : "grandpa")} saw the player on the bed {i / 60f:0.0} s after he woke, from {(VariblesGlobal.MaSee != 0 ? (Enemy)ma : pa).transform.position}");
        }
        Assert.Equal(1, VariblesGlobal.Death);

        // The mouse-look turns on from the waking view: a small move is a small turn, not a jump back.
        t.host.input.cursorLocked = true;
        t.Frames(2); // the mouse's look finger takes the look area
        float yaw = player.transform.eulerAngles.Y;
        t.host.input.mouseDelta = new System.Numerics.Vector2(4, -4);
        t.Frames(3);
        float turn = 4 * VariblesGlobal.Sensitivity * Input.mouseLookScale;
        Assert.Equal(turn, Mathf.DeltaAngle(yaw, player.transform.eulerAngles.Y), 1);
        Assert.Equal(pitch + turn, fpc.m_MouseLook.pitch, 1);
    }

    [Fact]
    public void The_last_moments_on_the_floor_go_black_and_the_new_day_comes_out_of_the_dark()
    {
        using var t = ComingForTheBedroomDoor("GrandMA", out var ma);
        var dark = GameObject.Find("CatchDark")!;
        var fade = dark.GetComponent<CatchFade>()!;
        var image = dark.GetComponent<Image>()!;

        // Frame by frame from the catch to well after waking: clear through the blow and most of the time down,
        // closing in over the last moments, black when the day turns, gone a little after.
        float blackFrom = -1, wokeAt = -1, clearAt = -1;
        for (int i = 0; i < 60 * 8 && clearAt < 0; i++)
        {
            t.Frames(1);
            float s = i / 60f;
            if (ma.State == 3) Assert.Equal(0f, fade.alpha);
            if (blackFrom < 0 && fade.alpha > 0) blackFrom = s;
            if (wokeAt < 0 && VariblesGlobal.Death == 1)
            {
                wokeAt = s;
                Assert.True(fade.alpha > 0.95f, $"the view is only {fade.alpha:0.00} dark when the player wakes");
            }
            if (wokeAt >= 0 && !image.enabled) clearAt = s;
        }
        Assert.True(wokeAt > 0, "the player never woke");
        Assert.InRange(wokeAt - blackFrom, Enemy.DarkenSeconds - 0.1f, Enemy.DarkenSeconds + 0.1f);
        Assert.True(clearAt > 0, $"the view is still {fade.alpha:0.00} dark after waking");
        Assert.InRange(clearAt - wokeAt, CatchFade.WakeSeconds - 0.1f, CatchFade.WakeSeconds + 0.1f);
        Assert.Equal(0, Enemy.CatchDarkness);
    }

    /// <summary>Classic, past the opening: the player at the bedroom door, the one named a step behind him in the hallway, facing him.</summary>
    static TestHost ComingForTheBedroomDoor(string enemy, out Enemy catcher)
    {
        VariblesGlobal.Reset();
        var t = new TestHost(seed: 8);
        VariblesGlobal.GameMode = 1;
        t.host.LoadScene("game");
        t.Frames(2);
        GameObject.Find("PromoActor")?.GetComponent<PromoStart>()?.Finish();
        catcher = GameObject.Find(enemy)!.GetComponent<Enemy>()!;
        GameConsole.Teleport(GameObject.Find("FPSController")!, new Vector3(-97.1f, 0.92f, -90.4f));
        catcher.transform.eulerAngles = Vector3.Zero;
        catcher.TeleporteT(new Vector3(-97.1f, 0, -91.9f));
        return t;
    }
}
