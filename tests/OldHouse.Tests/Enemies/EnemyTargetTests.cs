/*
 * Checks where the two enemies decide to go, by writing the static targets and flags of HumanMa
 * and HumanPa and watching the position they head for. Each test builds a small content fixture,
 * passes it to Start, which resets the statics and loads the scene, and then steps frames. Targets
 * are either read straight from PositionGo or proved by Comes, which waits for the enemy to
 * arrive. The statics outlive a scene, so a test that loads one without Start would inherit the
 * values of the test before it.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Enemies.EnemyFixture;

namespace OldHouse.Tests.Enemies;

/// <summary>Where grandpa and granny go: granny's patrol spots, the noise target, grandpa's alarm, the stuck check, hiding.</summary>
public class EnemyTargetTests
{
    /// <summary>
    /// Holds the patrol spots of both scenes, placed at distinct points so that a position
    /// identifies its spot. The fixtures that use it receive all of them, so the scene's name, not
    /// which objects exist, has to decide what granny patrols.
    /// </summary>
    static readonly Dictionary<string, Vector3> Spots = new()
    {
        ["table45"] = new(10, 0, 0), ["ChairMainRoom"] = new(-10, 0, 0), ["pumpkin371"] = new(0, 0, 10),
        ["kitchenFridge"] = new(0, 0, -10), ["sideTable_4"] = new(10, 0, 10),
        ["campfireStones"] = new(-10, 0, 10), ["treeStump1"] = new(-10, 0, -10), ["Stairs758"] = new(20, 0, 0), ["treeStump2"] = new(0, 0, 20),
    };

    /// <summary>
    /// Joined with commas because the result goes into the fixture's list of extra objects.
    /// </summary>
    static string AllSpots => string.Join(",\n", Spots.Select(s => Spot(s.Key, s.Value)));

    /// <summary>
    /// The statics are set before the scene loads, so the enemies start up with known values. The
    /// game mode is written after the host is built but before LoadScene, and one frame then runs
    /// before the test looks at anything.
    /// </summary>
    static TestHost Start(ContentFixture c, int mode = 0, string scene = "fixture", int seed = 1234)
    {
        VariblesGlobal.Reset();
        HumanPa.CameraPosition = true;
        HumanPa.State2 = 0;
        HumanPa.PositionGo = HumanPa.PositionOld = HumanMa.PositionOld = Vector3.Zero;
        HumanMa.PositionGo = new Vector3(7, 0, 7);   // what another scene left behind
        var t = new TestHost(seed: seed, contentRoot: c.root);
        VariblesGlobal.GameMode = mode;
        t.host.LoadScene(scene);
        t.Frames(1);
        return t;
    }

    /// <summary>Whether the enemy comes within reach of the point in the next 14 s.</summary>
    static bool Comes(TestHost t, Enemy e, Vector3 point)
    {
        // 60 frames a second for 14 seconds gives 840 single-frame steps, with the distance
        // checked after each, so a brief visit counts too. The distance includes height: a target
        // at y 0.9 uses up some of the reach of an enemy standing on the floor.
        for (int i = 0; i < 60 * 14; i++)
        {
            t.Frames(1);
            if (Vector3.Distance(e.transform.position, point) <= Enemy.ReachDistance + 0.1f) return true;
        }
        return false;
    }

    /// <summary>
    /// Looked up again on each read, so a scene with the enemy in it must already be loaded.
    /// </summary>
    static HumanMa Granny => GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
    static HumanPa Grandpa => GameObject.Find("GrandPA")!.GetComponent<HumanPa>()!;

    [Theory]
    // the scene, where granny heads first, the spots she patrols
    [InlineData("game", "table45", "table45,ChairMainRoom,pumpkin371,kitchenFridge,sideTable_4")]
    [InlineData("game2", "Stairs758", "campfireStones,treeStump1,Stairs758,treeStump2")]
    [InlineData("fixture", "", "")]
    public void Granny_patrols_the_spots_of_the_scene_she_was_created_in(string scene, string first, string patrol)
    {
        using var c = Content(scene: scene, grandpa: false, granny: true, grannyAt: new Vector3(-30, 0, -30), extras: AllSpots);
        using var t = Start(c, scene: scene);
        var ma = Granny;
        // The value Start planted. In a scene without patrol spots both the start and
        // GeneratePosition must leave it alone.
        var kept = new Vector3(7, 0, 7);
        Assert.Equal(first.Length > 0 ? Spots[first] : kept, HumanMa.PositionGo);

        var chosen = new HashSet<Vector3>();
        // 200 draws make a missed spot practically impossible if the draws are even: with five
        // spots, one given spot is missed with a chance of 0.8 to the power 200. The set
        // comparison also fails on a spot that belongs to the other scene.
        for (int i = 0; i < 200; i++)
        {
            ma.GeneratePosition();
            chosen.Add(HumanMa.PositionGo);
        }
        var expected = patrol.Length > 0 ? patrol.Split(',').Select(n => Spots[n]).ToHashSet() : [kept];
        Assert.True(expected.SetEquals(chosen), $"chose {string.Join(" ", chosen)}");
    }

    [Theory]
    // granny's state when the noise is made, whether she ends up going there
    [InlineData(0, true)]
    [InlineData(1, false)]    // the end of the search overwrites it with a patrol spot
    [InlineData(2, true)]     // it waits for her to wake
    public void A_noise_draws_granny_when_she_walks_or_lies_stunned_but_not_while_she_searches(int state, bool follows)
    {
        using var c = Content(scene: "game", grandpa: false, granny: true, grannyAt: Vector3.Zero, extras: AllSpots);
        using var t = Start(c, scene: "game");
        var ma = Granny;
        // Not a patrol spot, and more than 5 m from the nearest one, pumpkin371 at (0, 0, 10), so
        // walking to a patrol spot is not mistaken for answering the noise.
        var noise = new Vector3(-4, 0, 14);
        if (state == 1)
        {
            // Making her own position the target means she has arrived at once, which starts the
            // search within two frames.
            HumanMa.PositionGo = ma.transform.position;
            t.Frames(2);
            Assert.Equal(1, ma.State);
        }
        else if (state == 2)
        {
            ma.TimerDie = 2f;
            ma.State = 2;
        }
        // Written after the state is set up, because what is tested is a noise that arrives during
        // that state.
        HumanMa.PositionGo = noise;
        Assert.Equal(follows, Comes(t, ma, noise));
    }

    [Theory]
    // grandpa's state when the alarm is raised, whether he goes to where the player stood
    [InlineData(0, true)]
    [InlineData(1, false)]    // the return home when the search ends overwrites it
    [InlineData(2, true)]     // raised while he lies stunned, it takes effect when he wakes
    public void The_alarm_sends_grandpa_to_the_player_unless_a_search_ends_after_it(int state, bool comes)
    {
        using var c = Content(grandpaAt: Vector3.Zero);
        using var t = Start(c);
        var pa = Grandpa;
        var playerAt = new Vector3(0, 0.9f, 16);
        Rig.transform.position = playerAt;
        if (state == 1)
        {
            // Searching a spot away from his post.
            pa.GetComponent<NavMeshAgent>()!.Warp(new Vector3(6, 0, 0));
            // The target equals the point he was warped to, so he counts as arrived and begins to
            // search there, 6 m from where he was placed.
            HumanPa.PositionGo = new Vector3(6, 0, 0);
            t.Frames(2);
            Assert.Equal(1, pa.State);
        }
        else if (state == 2)
        {
            pa.TimerDie = 3f;
            pa.State = 2;
        }
        HumanPa.State2 = 1;
        // One frame is enough in all three states: the flag is cleared and the player's position
        // becomes the target, even while he searches or lies stunned. The cases differ only in
        // whether that target survives until he walks.
        t.Frames(1);
        Assert.Equal(0, HumanPa.State2);
        Assert.Equal(playerAt, HumanPa.PositionGo);

        Assert.Equal(comes, Comes(t, pa, playerAt));
    }

    [Fact]
    public void Granny_standing_still_for_six_seconds_takes_a_new_patrol_spot()
    {
        using var c = Content(scene: "game", grandpa: false, granny: true, grannyAt: Vector3.Zero, extras: AllSpots);
        using var t = Start(c, scene: "game");
        var ma = Granny;
        ma.GetComponent<NavMeshAgent>()!.enabled = false;   // held fast against furniture
        var nowhere = new Vector3(30, 0, 30);
        // This point is not among the patrol spots, so finding a patrol spot here later proves
        // that a new choice was made.
        HumanMa.PositionGo = nowhere;
        // 5.9 s and then 0.2 s more put the checks on both sides of the six-second limit: nothing
        // has changed just before it, and a new spot is chosen by 6.1 s.
        t.Seconds(5.9f);
        Assert.Equal(nowhere, HumanMa.PositionGo);
        Assert.Equal("idle", ma.AnimT2);
        t.Seconds(0.2f);
        Assert.Contains(HumanMa.PositionGo, HumanMa.GameSpots.Select(n => Spots[n]));
    }

    [Fact]
    public void Hiding_calls_granny_to_the_player_one_time_in_three_the_same_way_for_the_same_seed()
    {
        // Plays 150 hides in a fresh fixture and host and records which of them called granny.
        // Building all of it anew leaves the seed and the flag as the only differences between
        // runs.
        List<bool> Calls(int seed, bool call)
        {
            using var c = Content(grandpa: false, extras: """
                { "name": "wardrobe", "position": [0, 0, 30], "components": [ { "type": "BoxCollider", "size": [1, 2, 0.5] }, { "type": "CameraHide" } ] }
                """);
            c.Write("resources/UI/icoShowMe.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "resources/UI/icoShowMe.json")));
            c.Resource("Sound/SoundCabinet", """{ "name": "SoundCabinet" }""");
            using var t = Start(c, seed: seed);
            var hide = GameObject.Find("wardrobe")!.GetComponent<CameraHide>()!;
            hide.CallGrandMA = call;
            var calls = new List<bool>();
            for (int i = 0; i < 150; i++)
            {
                // Cleared before each hide, so a target equal to the player's position can only
                // come from this hide and not from an earlier call.
                HumanMa.PositionGo = Vector3.Zero;
                hide.HideMe();
                calls.Add(HumanMa.PositionGo == Rig.transform.position);
                // Brings the player out through the icoShowMe object before the next round hides
                // again; this is why the real resource was copied into the fixture.
                GameObject.Find("icoShowMe")!.GetComponent<ShowMe>()!.ShowMePls();
                t.Frames(1);
            }
            return calls;
        }
        var first = Calls(5, true);
        // One in three of 150 is 50 on average, and the range allows 15 either way. The seed is
        // fixed, so the count does not vary from run to run.
        Assert.InRange(first.Count(x => x), 35, 65);
        Assert.Equal(first, Calls(5, true));
        Assert.NotEqual(first, Calls(6, true));
        Assert.DoesNotContain(true, Calls(5, false));
    }
}
