/*
 * Drives NavMeshAgent frame by frame through box scenes and checks where its feet end up. A test
 * builds the grid, makes an agent with the Agent helper or by hand, gives it a destination and
 * steps the host until hasPath turns false or time runs out. That sign alone doesn't prove
 * arrival, so the position is usually compared with the goal afterwards. Several tests run with
 * and without a CharacterController, and Feet reads the position in both cases.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Makes an agent whose object origin is at its feet. With a controller, the capsule's centre
    /// is at half its height (0.9 of 1.8 m), so its bottom falls on the origin and the same feet
    /// position works for both kinds.
    /// </summary>
    static NavMeshAgent Agent(Vector3 feet, bool controller)
    {
        var go = new GameObject("agent");
        if (controller)
        {
            var cc = go.AddComponent<CharacterController>();
            cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0);
        }
        go.transform.position = feet;
        return go.AddComponent<NavMeshAgent>();
    }

    static Vector3 Feet(NavMeshAgent a) => NavMeshAgent.FeetOf(a.gameObject);

    /// <summary>
    /// Both ways of halting are tried with and without a controller. They differ in what releases
    /// the agent: ResetPath needs only a new destination, while isStopped holds until it is
    /// cleared.
    /// </summary>
    [Theory]
    [InlineData("isStopped", false)]
    [InlineData("isStopped", true)]
    [InlineData("ResetPath", false)]
    [InlineData("ResetPath", true)]
    public void HaltedAgentWalksAgainWhenGivenADestination(string haltBy, bool controller)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 30, 4);
        t.host.navigation.Build();
        var agent = Agent(new Vector3(-12, 0, 0), controller);
        var goal = new Vector3(12, 0, 0);

        agent.SetDestination(goal);
        t.Seconds(1);
        var walked = Feet(agent);
        Assert.True(walked.X > -11, $"did not set off: {walked}");
        Assert.True(agent.transform.forward.X > 0.99f, $"faces {agent.transform.forward}");
        // The whole way is 24 m, so after one second the agent must have used up between 0.5 and 4
        // m of it.
        Assert.True(agent.remainingDistance > 20 && agent.remainingDistance < 23.5f, $"remaining {agent.remainingDistance}");

        if (haltBy == "isStopped") agent.isStopped = true; else agent.ResetPath();
        t.Seconds(1);
        // Compared with the place where it was halted, so even a slow drift over the second shows
        // up.
        Assert.True(Flat(Feet(agent), walked) < 0.01f, $"kept walking to {Feet(agent)}");
        // The velocity must be exactly zero, not merely small, once the agent is halted.
        Assert.Equal(Vector3.Zero, agent.velocity);

        if (haltBy == "isStopped")
        {
            // A new destination alone does not release a stopped agent.
            agent.SetDestination(goal);
            t.Seconds(0.5f);
            Assert.True(Flat(Feet(agent), walked) < 0.01f);
            agent.isStopped = false;
        }
        else
        {
            Assert.False(agent.hasPath);
            agent.SetDestination(goal);
        }
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 10), $"never arrived, at {Feet(agent)}");
        Assert.True(Vector3.Distance(Feet(agent), goal) < 0.1f, $"stopped at {Feet(agent)}");
        Assert.True(agent.remainingDistance < 0.1f);
    }

    // A plan is kept and handed out again for the same start and destination; a rebuilt grid must end that.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SameDestinationAfterARebuildGoesRoundTheNewWall(bool resetFirst)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 30, 8);
        t.host.navigation.Build();
        var agent = Agent(new Vector3(-12, 0, 0), controller: false);
        var goal = new Vector3(12, 0, 0);
        agent.SetDestination(goal);
        // Proves that the first plan runs straight through the spot where the wall will stand;
        // without this the later bend would show nothing.
        Assert.All(agent.debugPath, c => Assert.True(MathF.Abs(c.Z) < 0.5f, $"straight way bends at {c}"));

        // Covers z −4 to 2 on ground that ends at z ±4, so the only way past is between z 2 and 4.
        Box("wall", new Vector3(0, 1, -1), new Vector3(0.4f, 2, 6));
        t.host.navigation.Build();
        // Both cases must drop the old plan: one where the agent lets go of its path first, and
        // one where it still holds a path to the very same goal.
        if (resetFirst) agent.ResetPath();
        // Given again each frame, as the enemies give theirs.
        for (int i = 0; i < 3; i++) { agent.SetDestination(goal); t.host.Step(1f / 60f); }
        Assert.Contains(agent.debugPath, c => c.Z > 1.5f);
        // Having the new corners isn't enough; the agent must also walk them to the end.
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 15), $"never arrived, at {Feet(agent)}");
        Assert.True(Vector3.Distance(Feet(agent), goal) < 0.1f, $"stopped at {Feet(agent)}");
    }

    [Fact]
    public void Pushed_back_behind_the_wall_it_came_through_the_agent_goes_round_again()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 8);
        Box("wall", new Vector3(0, 1.25f, -1.25f), new Vector3(0.2f, 2.5f, 5.5f));   // a doorway from z 1.5 to 4
        t.host.navigation.Build();
        var agent = Agent(new Vector3(-6, 0, -2), controller: true);
        var goal = new Vector3(6, 0, -2);
        agent.SetDestination(goal);
        // Past x 1 the agent is clear of the wall, so the corner at the doorway already lies
        // behind it when it is shoved back.
        Assert.True(RunUntil(t.host, () => Feet(agent).X > 1.0f, 10), $"never came through, at {Feet(agent)}");

        // Shoved back through the wall (as by someone passing): the goal lies straight behind the wall now.
        var cc = agent.GetComponent<CharacterController>()!;
        // Lands on the starting side, straight in front of solid wall. No destination is given
        // afterwards, so the agent has to find out by itself that its remaining path no longer
        // fits.
        cc.Place(new Vector3(-1, 0, -1));
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 10), $"held against the wall at {Feet(agent)}");
        Assert.True(Vector3.Distance(Feet(agent), goal) < 0.15f, $"stopped at {Feet(agent)}");
    }

    [Fact]
    public void AgentWithAControllerStepsOffATableToTheFloor()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 8);
        Box("table", new Vector3(-3, 0.4f, 0), new Vector3(2, 0.8f, 1.6f));
        t.host.navigation.Build();
        // The table top is at 0.8 m, so the feet start 1 cm above it and the capsule doesn't begin
        // inside the table.
        var agent = Agent(new Vector3(-3, 0.81f, 0), controller: true);
        var goal = new Vector3(3, 0, 1);

        agent.SetDestination(goal);
        // Read before any frame is stepped, so the plan must be ready when SetDestination returns.
        // The 0.8 m drop has to count as a way down.
        Assert.False(agent.isPathPartial);
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 10), $"never arrived, at {Feet(agent)}");
        Assert.True(Vector3.Distance(Feet(agent), goal) < 0.15f, $"stopped at {Feet(agent)}");
    }

    [Theory]
    // Feet exactly on the top: the sweep sees an overlap with no depth, the solver nothing to push out of. The first
    // row is granny's start on the kitchen floor.
    [InlineData(-95f, -94.4f, -93.5f, -93.5f)]
    [InlineData(0f, 0f, 1.5f, 0.9f)]
    public void Agent_placed_with_its_feet_exactly_on_the_floor_walks_off(float floorX, float floorZ, float x, float z)
    {
        using var t = new TestHost();
        // Centred at y −0.1 and 0.2 m thick, so the top is exactly at 0, the same height as the
        // feet below.
        Box("floor", new Vector3(floorX, -0.1f, floorZ), new Vector3(10, 0.2f, 4.8f));
        t.host.navigation.Build();
        var go = new GameObject("agent");
        var cc = go.AddComponent<CharacterController>();
        // The centre is half of 1.95, which puts the capsule's bottom exactly at the origin. Any
        // gap or overlap here would no longer test bare contact.
        cc.height = 1.95f; cc.radius = 0.36f; cc.center = new Vector3(0, 0.975f, 0);
        go.transform.position = new Vector3(x, 0, z);
        var agent = go.AddComponent<NavMeshAgent>();
        t.Frames(1);

        // Three metres along x stays on the floor in both rows: the goals, −90.5 and 4.5, are 0.5
        // m from the edges at −90 and 5, more than the capsule's radius of 0.36.
        var goal = new Vector3(x + 3, 0, z);
        agent.SetDestination(goal);
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 5), $"never arrived, at {Feet(agent)}");
        Assert.True(Vector3.Distance(Feet(agent), goal) < 0.1f, $"stopped at {Feet(agent)}");
        // Reaching the goal is not enough; the controller must still know that it stands on
        // something.
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Warp_moves_the_controller_s_own_body_and_stays_inside_a_zone_it_warps_within()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 8);
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(10, 2, 6));
        // Set before Build, so that the grid takes the zone as open space and the agent can stand
        // inside it.
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var log = zone.AddComponent<Physics.ContactRecorder>();
        t.host.navigation.Build();
        var agent = Agent(new Vector3(-3, 0, 0), controller: true);
        var cc = agent.GetComponent<CharacterController>()!;
        // Gives physics a few frames to report the entry, so that the log has a known state before
        // the warp.
        t.Frames(5);
        Assert.Equal(["enter:agent"], log.log);

        // Both the old spot and the new one lie inside the zone, which covers x −5 to 5 and z −3
        // to 3. A warp that took the body out and put it back would add entries to the log.
        Assert.True(agent.Warp(new Vector3(3, 0, 1)));
        Assert.True(cc.enabled);
        // The capsule is there at once, before any step: a ray across the new spot finds it.
        Assert.True(Platform.Physics.Raycast(new Vector3(3, 0.9f, -3), Vector3.UnitZ, out var hit, 10, Platform.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // The ray runs at 0.9 m, half the capsule's height, and ignores triggers so that the zone
        // can't be the hit. It must meet the controller itself.
        Assert.Same(cc, hit.collider);
        t.Frames(5);
        Assert.Equal(["enter:agent"], log.log); // never left the zone, so never came in again
        Assert.True(Vector3.Distance(Feet(agent), new Vector3(3, 0, 1)) < 0.05f);
    }

    [Fact]
    public void AgentStopsShortByItsStoppingDistanceAndReplansWhenTheDestinationMoves()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 20, 20);
        Box("pillar", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        t.host.navigation.Build();
        var agent = Agent(new Vector3(-6, 0, 0), controller: false);
        agent.stoppingDistance = 1.5f;

        agent.destination = new Vector3(6, 0, 0);
        t.Seconds(0.5f);
        // Changed while the agent is still on its way to the far side of the pillar, so the route
        // in use must be replaced.
        agent.destination = new Vector3(-6, 0, 6);
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 10));

        float left = Vector3.Distance(Feet(agent), new Vector3(-6, 0, 6));
        // The band lies round the stopping distance of 1.5 m and is measured to the second
        // destination. An agent that had kept to the first one would be far outside it.
        Assert.InRange(left, 1.3f, 1.6f);
    }

    [Fact]
    public void AgentPlannedBeforeTheGridExistsWalksOnceItIsBuilt()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 10, 4);
        var agent = Agent(new Vector3(-3, 0, 0), controller: false);
        // No grid exists yet, so nothing can be planned. The request has to be remembered, since
        // it isn't made again after Build.
        agent.SetDestination(new Vector3(3, 0, 0));
        t.Frames(5);
        // Exact equality is meant: the agent may not creep towards the goal while there is no
        // grid.
        Assert.Equal(-3f, Feet(agent).X);

        t.host.navigation.Build();
        Assert.True(RunUntil(t.host, () => Feet(agent).X > 2.9f, 5));
    }

    [Fact]
    public void AgentWalksDownARampOnItsSurface()
    {
        using var t = new TestHost();
        Floor("upper", -4, 0, 4, 4, top: 2);
        Ramp("ramp", new Vector2(-2, 2), new Vector2(2, 0), z: 0, width: 2);
        Floor("lower", 4, 0, 4, 4);
        t.host.navigation.Build();
        var agent = Agent(new Vector3(-4, 2, 0), controller: false);

        agent.SetDestination(new Vector3(4, 0, 0));
        float worst = 0;
        // The condition doubles as a probe: RunUntil calls it before each step, so the height is
        // sampled every frame. Its result isn't used here, because arrival is checked below.
        RunUntil(t.host, () =>
        {
            var p = Feet(agent);
            // The ramp falls from y 2 at x −2 to y 0 at x 2, so its surface is at 1 − x/2; at x 1
            // that is 0.5. The last 0.2 m at either end is left out, where ramp and floor meet.
            if (p.X > -1.8f && p.X < 1.8f) worst = MathF.Max(worst, MathF.Abs(p.Y - (1 - p.X / 2)));
            return !agent.hasPath;
        }, 10);

        Assert.True(Vector3.Distance(Feet(agent), new Vector3(4, 0, 0)) < 0.1f);
        Assert.True(worst < 0.08f, $"strayed {worst:0.000} m off the ramp");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chase_after_a_target_out_of_reach_searches_now_and_then_and_one_in_reach_at_once(bool controller)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 24, 24);
        // A table with no way up; the target walks round on its top, then steps down.
        Box("table", new Vector3(6, 0.4f, 0), new Vector3(3, 0.8f, 3));
        t.host.navigation.Build();
        var finder = t.host.navigation.finder;
        var agent = Agent(new Vector3(-8, 0, 0), controller);
        // The counter belongs to the finder and keeps running, so only the difference counts.
        int before = finder.searchCount;
        const float seconds = 6;
        Vector3 target = default;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            float a = frame / 60f;
            // Circles at 0.9 m from the table's centre, within its half width of 1.5 m, so the
            // target stays on top and out of reach while its position changes every frame.
            target = new Vector3(6 + 0.9f * MathF.Cos(a), 0.8f, 0.9f * MathF.Sin(a));
            agent.SetDestination(target);
            t.host.Step(1f / 60f);
        }
        int searches = finder.searchCount - before;
        // A search each half second at the most, not one a frame.
        Assert.InRange(searches, 1, (int)(seconds / 0.5f) + 2);
        // The table's sides are 1.5 m from its centre and its corners about 2.1 m. Waiting within
        // 2.6 m means the agent came right up to it despite the few searches.
        Assert.True(Flat(Feet(agent), new Vector3(6, 0, 0)) < 2.6f, $"waits at {Feet(agent)}, not by the table");

        // Down on the floor it is in reach again: the chase goes on at once and gets there.
        var down = new Vector3(6, 0, 3.5f);
        agent.SetDestination(down);
        // Checked before the next frame, so the half-second pause between searches must not hold
        // back a target that has come within reach.
        Assert.False(agent.isPathPartial);
        // The condition also gives the destination anew before each step, as a chaser would, so
        // arrival is judged by distance and not by hasPath.
        Assert.True(RunUntil(t.host, () => { agent.SetDestination(down); return Flat(Feet(agent), down) < 0.3f; }, 4), $"stopped at {Feet(agent)}");
    }
}
