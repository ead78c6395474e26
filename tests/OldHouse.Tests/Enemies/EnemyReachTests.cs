using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Enemies;

/// <summary>
/// Granny when the player is out of her reach or in her way: after him out on the lake she walks to the nearest
/// shore and waits there, searching now and then, not every frame; against him where he blocks a doorway she soon
/// goes elsewhere, and through the doorway once he has stepped aside.
/// </summary>
public class EnemyReachTests
{
    [Fact]
    public void Granny_after_the_player_out_on_the_lake_searches_twice_a_second_at_most_and_waits_on_the_shore()
    {
        VariblesGlobal.Reset();
        using var t = new TestHost();
        VariblesGlobal.GameMode = 0; // Ghost: she does not look, so only the noise below sends her
        t.host.LoadScene("game2");
        t.Frames(2);
        VariblesGlobal.PauseGame = false; // past the opening flight's hold
        // Only granny walks.
        GameObject.Find("GrandPA")!.SetActive(false);
        GameObject.Find("DogGrandPa")!.SetActive(false);
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var finder = t.host.navigation.finder;
        var player = GameObject.Find("FPSController")!;

        // The boat drifts across the lake for eight seconds, then lies still; each frame it makes a noise.
        Vector3 Boat(float s) => Vector3.Lerp(new Vector3(-34, 0.3f, 46), new Vector3(-26, 0.3f, 50), MathF.Min(s, 8) / 8);
        int SearchesOver(float from, float to)
        {
            int before = finder.searchCount;
            for (float s = from; s < to; s += 1f / 60f)
            {
                player.transform.position = Boat(s);
                HumanMa.PositionGo = Boat(s);
                t.Frames(1);
            }
            return finder.searchCount - before;
        }

        int drifting = SearchesOver(0, 8);
        // The lake's shore is the back lane's, reached round its south end.
        int still = SearchesOver(8, 100);

        Assert.InRange(drifting, 1, 8 * 2 + 2);
        Assert.InRange(still, 0, 3);
        int start = finder.NearestCell(ma.transform.position, 3f, -1);
        var shore = finder.grid.Center(finder.Goal(start, Boat(8), out bool partial));
        Assert.True(partial);
        Assert.Equal(0, ma.State);
        Assert.True(Flat(ma.transform.position, shore) < 1.0f, $"granny waits at {ma.transform.position}, the nearest shore is at {shore}");
    }

    [Fact]
    public void Granny_blocked_by_the_player_in_the_bedroom_doorway_soon_goes_elsewhere_and_passes_once_he_steps_aside()
    {
        VariblesGlobal.Reset();
        using var t = new TestHost();
        VariblesGlobal.GameMode = 0; // Ghost: she walks her rounds and never sees him
        t.host.LoadScene("game");
        t.Frames(2);
        VariblesGlobal.PauseGame = false;
        var player = GameObject.Find("FPSController")!;
        var doorway = new Vector3(-97.1f, 0.92f, -89f);
        GameConsole.Teleport(player, doorway);
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var agent = ma.Agent!;
        var sideTable = GameObject.Find("sideTable_4")!.transform.position;
        agent.Warp(new Vector3(-97.1f, 0, -91.5f)); // in the hallway, facing the bedroom door
        HumanMa.PositionGo = sideTable;
        ma.State = 0;

        // She comes up to him and, when he does not give way, soon takes another spot (the same one may come again).
        float firstBlocked = -1, leftAt = -1;
        for (int i = 0; i < 60 * 14 && leftAt < 0; i++)
        {
            t.Frames(1);
            if (firstBlocked < 0 && agent.blockedTime > 0) firstBlocked = i / 60f;
            if (firstBlocked >= 0 && Flat(ma.transform.position, player.transform.position) > 2.5f) leftAt = i / 60f;
        }
        Assert.True(firstBlocked >= 0, "she never came up against him");
        Assert.True(leftAt > 0, $"granny still stands at {ma.transform.position}, in front of him");
        Assert.InRange(leftAt - firstBlocked, Enemy.BlockedSeconds, 2 * Enemy.BlockedSeconds + 1.5f);

        // He steps into the corner by the door: she goes through to the bedside table.
        GameConsole.Teleport(player, new Vector3(-95.6f, 0.92f, -88.3f));
        agent.Warp(new Vector3(-97.1f, 0, -91.5f));
        HumanMa.PositionGo = sideTable;
        ma.State = 0;
        Assert.True(RunUntil(t.host, () => ma.State == 1, 12), $"granny is at {ma.transform.position}, not at the bedside table");
        Assert.True(Flat(ma.transform.position, sideTable) <= Enemy.ReachDistance + 0.1f);
    }

    [Theory]
    // granny from, grandpa from: head on through the kitchen doorway, and one walking into the other's back
    [InlineData(-93.9f, -93.6f, -93.9f, -90.0f)]
    [InlineData(-93.9f, -93.6f, -93.9f, -92.6f)]
    [InlineData(-94.7f, -92.65f, -92.73f, -90.13f)]
    public void Granny_and_grandpa_meeting_in_the_kitchen_doorway_get_past_each_other(float maX, float maZ, float paX, float paZ)
    {
        VariblesGlobal.Reset();
        using var t = new TestHost();
        VariblesGlobal.GameMode = 0; // Ghost: only their targets move them
        t.host.LoadScene("game");
        t.Frames(2);
        VariblesGlobal.PauseGame = false;
        GameConsole.Teleport(GameObject.Find("FPSController")!, new Vector3(-86.5f, 4.12f, -91.5f)); // out of the way, in the attic
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var pa = GameObject.Find("GrandPA")!.GetComponent<HumanPa>()!;
        ma.Agent!.Warp(new Vector3(maX, 0, maZ));
        pa.Agent!.Warp(new Vector3(paX, 0, paZ));
        var maGoal = GameObject.Find("ChairMainRoom")!.transform.position;   // in the living room
        var paGoal = new Vector3(-93.5f, 0, -96.0f);                         // the kitchen's far side
        HumanMa.PositionGo = maGoal;
        HumanPa.PositionGo = paGoal;
        ma.State = pa.State = 0;

        bool maThere = false, paThere = false;
        RunUntil(t.host, () =>
        {
            maThere |= ma.State == 1;
            paThere |= pa.State == 1;
            return maThere && paThere;
        }, 6);
        Assert.True(maThere, $"granny is held at {ma.transform.position}, grandpa at {pa.transform.position}");
        Assert.True(paThere, $"grandpa is held at {pa.transform.position}, granny at {ma.transform.position}");
        Assert.True(Flat(ma.transform.position, maGoal) <= Enemy.ReachDistance + 0.1f);
        Assert.True(Flat(pa.transform.position, paGoal) <= Enemy.ReachDistance + 0.1f);
    }
}
