/*
 * Puts grandpa and granny through the same situations and checks that they share one behaviour
 * with different numbers. Each test builds a scene with Content, loads it through Start in the
 * wanted game mode, and then sets positions, states or timers by hand before letting measured time
 * pass. Frozen and the disabled agents take movement out wherever an exact angle or distance
 * matters. Targets and sightings are statics on HumanPa, HumanMa and VariblesGlobal, which outlive
 * a test, so Start must run before anything is read or set.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Enemies.EnemyFixture;

namespace OldHouse.Tests.Enemies;

/// <summary>The design the three enemies share, shown on grandpa and granny: sight, catch, lapse, stun, halt.</summary>
public class EnemyDesignTests
{
    /// <summary>
    /// A type other than HumanPa looks for granny's object, so this serves only the two human
    /// enemies; the dog has no case here.
    /// </summary>
    static T Enemy<T>() where T : Enemy => GameObject.Find(typeof(T) == typeof(HumanPa) ? "GrandPA" : "GrandMA")!.GetComponent<T>()!;

    /// <summary>
    /// The statics are cleared before the host exists, and GameMode is set before the scene loads,
    /// so the enemies begin in the right mode. The closing frame lets the loaded objects start
    /// before a test touches them.
    /// </summary>
    static TestHost Start(ContentFixture c, int mode, string scene = "fixture", int seed = 1234)
    {
        VariblesGlobal.Reset();
        HumanPa.CameraPosition = true;
        HumanPa.State2 = 0;
        HumanPa.PositionGo = HumanPa.PositionOld = HumanMa.PositionGo = HumanMa.PositionOld = Vector3.Zero;
        var t = new TestHost(seed: seed, contentRoot: c.root);
        VariblesGlobal.GameMode = mode;
        t.host.LoadScene(scene);
        t.Frames(1);
        return t;
    }

    /// <summary>Freezes the enemy so only the sight test is asked.</summary>
    static Enemy Frozen(bool granny)
    {
        Enemy e = granny ? Enemy<HumanMa>() : Enemy<HumanPa>();
        // Both must be off: the script could change state or target, and the agent could walk or
        // turn the enemy, spoiling the angle and distance that PlaceAt sets. Sees can still be
        // called directly.
        e.enabled = false;
        e.GetComponent<NavMeshAgent>()!.enabled = false;
        return e;
    }

    /// <summary>
    /// The rows sit in pairs just either side of a limit, such as 149° and 151° around 150°, so a
    /// shifted limit or a swapped mode fails a row. Angles are measured to one side of the facing,
    /// so 150° means a field of 300°.
    /// </summary>
    [Theory]
    // mode, granny, degrees off the enemy's facing, distance, a wall between, the player hidden, seen
    [InlineData(1, false, 0f, 10f, false, false, true)]
    [InlineData(1, false, 149f, 10f, false, false, true)]
    [InlineData(1, false, 151f, 10f, false, false, false)]   // outside the 150° half-angle
    [InlineData(1, false, 180f, 7.0f, false, false, true)]   // behind, but within the close sight
    [InlineData(1, false, 180f, 7.5f, false, false, false)]
    [InlineData(2, false, 179f, 20f, false, false, true)]    // Hard: everything but straight behind
    [InlineData(3, false, 99f, 10f, false, false, true)]     // Easy: 100°
    [InlineData(3, false, 101f, 10f, false, false, false)]
    [InlineData(1, true, 129f, 10f, false, false, true)]     // granny: 130°, 160° Hard, 90° Easy
    [InlineData(1, true, 131f, 10f, false, false, false)]
    [InlineData(2, true, 159f, 10f, false, false, true)]
    [InlineData(3, true, 91f, 10f, false, false, false)]
    [InlineData(1, false, 0f, 49.9f, false, false, true)]    // the 50.0 limit
    [InlineData(1, false, 0f, 50.1f, false, false, false)]
    [InlineData(1, false, 0f, 10f, true, false, false)]      // a wall between
    [InlineData(1, false, 0f, 3f, false, true, false)]       // hidden in a cabinet
    [InlineData(0, false, 0f, 3f, false, false, false)]      // Ghost never sees
    [InlineData(0, true, 0f, 3f, false, false, false)]
    public void The_sight_test(int mode, bool granny, float degrees, float distance, bool wall, bool hidden, bool seen)
    {
        // The wall stands at z = 5, halfway to a player 10 ahead, and is wide and high enough to
        // cut the line of sight.
        using var c = Content(granny: granny, grandpa: !granny, grannyAt: Vector3.Zero,
            extras: wall ? Wall("wall", new Vector3(0, 1.5f, 5), new Vector3(30, 3, 0.2f)) : "");
        using var t = Start(c, mode);
        var e = Frozen(granny);
        PlaceAt(e, degrees, distance);
        VariblesGlobal.PlayerHide = hidden ? 1 : 0;
        t.Frames(2);
        Assert.Equal(seen, e.Sees());
    }

    /// <summary>
    /// The limit of 2 is inclusive: 2.0 starts the catch, state 3, while 2.01 leaves the enemy
    /// walking in state 0. Both rows count as a sighting, so PaSee and the target are set either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 3)]
    [InlineData(2.01f, 0)]
    public void The_catch_begins_from_a_sighting_at_two_and_not_beyond(float distance, int state)
    {
        using var c = Content();
        using var t = Start(c, 1);
        var pa = Enemy<HumanPa>();
        pa.enabled = false;
        pa.GetComponent<NavMeshAgent>()!.enabled = false;
        t.Frames(1);
        // Feet to feet level: the distance is the flat one.
        var player = Rig;
        player.transform.position = pa.transform.position + new Vector3(0, 0, distance);
        t.Frames(1);
        // Switched on only once the player is in place, so a single update decides the state, at
        // exactly the distance given.
        pa.enabled = true;
        t.Frames(1);
        Assert.Equal(state, pa.State);
        Assert.Equal(1, VariblesGlobal.PaSee);
        Assert.Equal(player.transform.position, HumanPa.PositionGo);
    }

    /// <summary>
    /// Only Hard, mode 2, leads to the bad end, with number 1 for grandpa and 0 for granny. In mode
    /// 1 the same catch ends in a restart within the same scene.
    /// </summary>
    [Theory]
    // mode, granny, the bad end asked for, its number
    [InlineData(1, false, false, 0)]
    [InlineData(2, false, true, 1)]
    [InlineData(2, true, true, 0)]
    public void A_catch_blinds_drops_the_item_topples_the_view_and_restarts_at_the_spawn_point(int mode, bool granny, bool badEnd, int number)
    {
        using var c = Content(granny: granny, grandpa: !granny, grannyAt: Vector3.Zero);
        using var t = Start(c, mode);
        Enemy e = granny ? Enemy<HumanMa>() : Enemy<HumanPa>();
        var cam = t.host.FindIncludingInactive(granny ? "CameraGrandMA" : "CameraGrandPA")!;
        var camLocal = cam.transform.localPosition;
        Assert.False(cam.activeSelf);
        VariblesGlobal.SelectObject = "Axe";
        // No catch here writes 7, so it shows both outcomes: a restart must leave it alone, and
        // granny's bad end must really write her 0 over it.
        VariblesGlobal.BadEndNumber = 7;
        PlaceAt(e, 0, 1.5f);
        t.Frames(1);

        Assert.Equal(3, e.State);
        Assert.Equal(1, VariblesGlobal.PlayerHide);
        Assert.True(cam.activeSelf);
        Assert.Same(cam.GetComponent<Camera>(), Camera.main);
        // The catch runs on a clock that began with the frame above. At 0.9 s the item is still
        // held; by 1.05 s the blow has landed, the item is gone and the view is falling; the ad
        // flag is up by 4.05 s and the restart is done by 5.05 s.
        t.Seconds(0.9f);
        Assert.Equal("Axe", VariblesGlobal.SelectObject);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);

        t.Seconds(0.15f);
        Assert.Equal(4, e.State);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal(1, VariblesGlobal.ActionDropDown);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        // No longer kinematic, the camera's body is left to physics, which is what makes the view
        // topple.
        Assert.False(cam.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(1, VariblesGlobal.PlayerHide);

        t.Seconds(3.0f);
        Assert.True(VariblesGlobal.ShowADinter);      // one second before the restart
        Assert.Equal(0, VariblesGlobal.Death);
        Assert.NotEqual(camLocal, cam.transform.localPosition); // it fell

        t.Seconds(1.0f);
        // The bad end has loaded another scene, so the checks on the fixture's objects below apply
        // only to a restart.
        if (badEnd)
        {
            Assert.Equal("badend", SceneManager.GetActiveScene().name);
            Assert.Equal(number, VariblesGlobal.BadEndNumber);
            return;
        }
        Assert.Equal(1, VariblesGlobal.Death);
        Assert.Equal("1", GameObject.Find("IcoSkullText")!.GetComponent<Label>()!.text);
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Equal(new Vector3(40, 0.9f, 40), Rig.transform.position);
        // The camera has to be switched off, made kinematic and put back at its first local
        // position, or a second catch would begin with the view already on the floor.
        Assert.False(cam.activeSelf);
        Assert.True(cam.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(camLocal, cam.transform.localPosition);
        Assert.Equal(0, e.State);
        Assert.Equal(7, VariblesGlobal.BadEndNumber);
        Assert.Equal("fixture", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Out_of_sight_for_more_than_the_lapse_the_target_jumps_once_to_the_player()
    {
        using var c = Content(extras: Wall("wall", new Vector3(0, 1.5f, 12), new Vector3(30, 3, 0.2f)));
        using var t = Start(c, 1);
        var pa = Enemy<HumanPa>();
        // Only the agent is off: grandpa stays where he is while his script goes on looking and
        // counting.
        pa.GetComponent<NavMeshAgent>()!.enabled = false;
        PlaceAt(pa, 0, 10);
        t.Frames(2);
        Assert.Equal(1, VariblesGlobal.PaSee);
        // The wall is at z = 12, so moving from 10 to 15 hides the player. Until the lapse of one
        // second is over, PaSee stays 1 and the target does not follow him.
        Rig.transform.position = new Vector3(3, 0.9f, 15);   // behind the wall
        t.Seconds(0.95f);
        Assert.Equal(1, VariblesGlobal.PaSee);
        Assert.NotEqual(Rig.transform.position, HumanPa.PositionGo);
        t.Seconds(0.1f);
        Assert.Equal(0, VariblesGlobal.PaSee);
        Assert.Equal(new Vector3(3, 0.9f, 15), HumanPa.PositionGo);
        // A second move after the lapse must leave the target alone: the jump gives away one
        // position and is no way to track a hidden player.
        Rig.transform.position = new Vector3(-3, 0.9f, 15);
        t.Seconds(0.5f);
        Assert.Equal(new Vector3(3, 0.9f, 15), HumanPa.PositionGo);
    }

    [Theory]
    // granny, stun time
    [InlineData(false, 200f)]
    [InlineData(true, 120f)]
    public void A_shot_stuns_a_second_restarts_the_time_and_one_during_a_catch_does_nothing(bool granny, float stun)
    {
        using var c = Content(granny: granny, grandpa: !granny, grannyAt: Vector3.Zero);
        // Mode 0, in which the enemies never see, keeps a sighting or a catch from disturbing the
        // long wait.
        using var t = Start(c, 0);
        Enemy e = granny ? Enemy<HumanMa>() : Enemy<HumanPa>();
        void Shoot()
        {
            // A real shot from 6 m, as fast as the stun gun fires it: continuous collision must not let it through.
            var shot = EngineObject.Instantiate("bullet", new Vector3(0, 1.2f, 6), Quaternion.Identity);
            shot.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -26f);
            // At 26 a second the 6 m take about 0.23 s, so the half second covers the hit and uses
            // up some 0.27 s of the stun. That is why the timer may read up to 0.6 below its full
            // value.
            t.Seconds(0.5f);
        }
        Shoot();
        Assert.Equal(2, e.State);
        Assert.InRange(e.TimerDie, stun - 0.6f, stun);
        Assert.Equal("die", e.AnimT2);
        // Half the stun is spent before the second shot, so a timer back near its full value
        // proves a restart: grandpa would otherwise be near 100 of 200.
        t.Seconds(stun / 2);
        Shoot();
        Assert.InRange(e.TimerDie, stun - 0.6f, stun);
        // With about 0.27 s already gone, this wait ends some 0.33 s before the stun does, and the
        // 0.4 s after it carries past the end.
        t.Seconds(stun - 0.6f);
        Assert.Equal(2, e.State);
        t.Seconds(0.4f);
        Assert.NotEqual(2, e.State);

        // The disabled script cannot move state 3 on by itself, so only the bullet's hit could
        // change it, and it must not.
        e.State = 3;
        e.enabled = false;
        Shoot();
        Assert.Equal(3, e.State);
    }

    [Fact]
    public void Halted_for_a_stun_the_enemy_walks_again_when_it_wakes()
    {
        using var c = Content(grandpaAt: new Vector3(0, 0, 0));
        using var t = Start(c, 0);
        var pa = Enemy<HumanPa>();
        HumanPa.PositionGo = new Vector3(0, 0, 15);
        // Setting the timer and state by hand stuns him without a shot. The target set above must
        // survive the stun, since nothing gives him a new one before he has to walk again.
        pa.TimerDie = 1f;
        pa.State = 2;
        t.Seconds(1.5f);
        Assert.Equal(0, pa.State);
        t.Seconds(3f);
        Assert.True(pa.transform.position.Z > 4f, $"grandpa stands at {pa.transform.position}");
        Assert.Equal("walk", pa.AnimT2);
    }

    [Fact]
    public void Standing_still_away_from_the_post_for_six_seconds_sends_grandpa_home()
    {
        using var c = Content(grandpaAt: new Vector3(0, 0, 0));
        using var t = Start(c, 0);
        var pa = Enemy<HumanPa>();
        pa.GetComponent<NavMeshAgent>()!.enabled = false;   // held fast against furniture
        // He is put 5 from his post with a target 15 further on that he cannot reach. The checks
        // at 5.9 s and 6.1 s enclose the six seconds.
        pa.transform.position = new Vector3(5, 0, 0);
        HumanPa.PositionGo = new Vector3(20, 0, 0);
        t.Seconds(5.9f);
        Assert.Equal(new Vector3(20, 0, 0), HumanPa.PositionGo);
        Assert.Equal("idle", pa.AnimT2);
        t.Seconds(0.2f);
        Assert.Equal(pa.DefaultPosition, HumanPa.PositionGo);
        // His post is where he began, at the origin, and not the spot he was moved to.
        Assert.True(pa.DefaultPosition.Length() < 0.1f);
    }

    [Fact]
    public void A_pause_holds_grandpa_where_he_stands_while_his_timers_run_on()
    {
        using var c = Content(grandpaAt: Vector3.Zero);
        using var t = Start(c, 0);
        var pa = Enemy<HumanPa>();
        HumanPa.PositionGo = new Vector3(0, 0, 15);
        t.Seconds(1f);
        var held = pa.transform.position;
        // Makes sure he was really on his way, or standing still during the pause would prove
        // nothing.
        Assert.True(held.Z > 1f);
        VariblesGlobal.PauseGame = true;
        t.Seconds(2f);
        Assert.True(Vector3.Distance(held, pa.transform.position) < 0.05f, $"grandpa walked on to {pa.transform.position}");
        // Stood still in state 0 for the whole pause: the stuck check ran on the frame time.
        Assert.InRange(pa.TimerZastryala, 1.9f, 2.01f);
        VariblesGlobal.PauseGame = false;
        t.Seconds(1f);
        // No new target is given after the pause, so walking on shows that the old one was kept.
        Assert.True(pa.transform.position.Z > held.Z + 1f, $"grandpa did not walk on from {pa.transform.position}");
    }
}
