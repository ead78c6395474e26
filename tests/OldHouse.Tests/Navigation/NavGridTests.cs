/*
 * Checks which routes the navigation grid offers through small scenes made of boxes. A test lays
 * floors and obstacles inside a fresh TestHost, calls Build once they stand, and then asks for a
 * route through Path. A goal that can't be reached is still expected to succeed, so the partial
 * flag and the last corner tell whether the route gets there. Obstacles, and flags such as
 * isTrigger, have to be set before Build for the route to be judged against them.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// Fills a new list on each call, so corners from an earlier query stay intact when a test asks
    /// a second time.
    /// </summary>
    static (bool ok, bool partial, List<Vector3> corners) Path(GameHost host, Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        bool ok = host.navigation.CalculatePath(from, to, corners, out bool partial);
        return (ok, partial, corners);
    }

    [Theory]
    [InlineData("stepped stairs")]
    [InlineData("tilted stair run")]
    public void PathClimbsTheStairsAndGoesRoundFurniture(string stairs)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 20, 12);
        // The slab spans x 0 to 10, so its near edge meets the top of the stairs: 16 steps of 0.3
        // m run from x −4.8 to 0, and 16 × 0.2 m gives the height 3.2.
        Floor("upper", 5, 0, 10, 12, top: 3.2f);
        if (stairs == "stepped stairs") Steps(-4.8f, 4.75f, 1.5f, count: 16, rise: 0.2f, run: 0.3f);
        else Ramp("run", new Vector2(-4.8f, 0), new Vector2(0, 3.2f), z: 4.75f, width: 1.5f);
        // Stands on the straight line from the start to the foot of the stairs. Turned 20°, it
        // reaches 1.2·cos 20° + 0.4·sin 20° ≈ 1.26 m either way in z, so from about 3.49 to 6.01.
        // The ground ends at z 6, which leaves only the low-z side to pass.
        var table = Box("table", new Vector3(-6.8f, 0.4f, 4.75f), new Vector3(0.8f, 0.8f, 2.4f), Yaw(20));
        var wardrobe = Box("wardrobe", new Vector3(6, 4.2f, 2), new Vector3(1.2f, 2f, 0.6f), Yaw(-35));
        t.host.navigation.Build();

        var start = new Vector3(-9, 0, 4.75f);
        var goal = new Vector3(8, 3.2f, 3.5f);
        var (ok, partial, corners) = Path(t.host, start, goal);

        Assert.True(ok);
        Assert.False(partial);
        // Flat ignores height, so the height is compared apart; otherwise a route ending on the
        // ground below the goal would pass.
        Assert.True(Flat(corners[^1], goal) < 0.01f && MathF.Abs(corners[^1].Y - 3.2f) < 0.1f, $"ends at {corners[^1]}");
        var samples = Samples(corners).ToList();
        Assert.All(samples, p => Assert.True(FootprintDistance(table, p) > 0.2f, $"{p} brushes the table"));
        // FootprintDistance ignores height too. Only samples above y 3 are tested, so that a point
        // on the ground beneath the wardrobe would not count as touching it.
        Assert.All(samples.Where(p => p.Y > 3), p => Assert.True(FootprintDistance(wardrobe, p) > 0.2f, $"{p} brushes the wardrobe"));
        // The only way up is the stair run between x −4.8 and 0, 1.5 m wide round z 4.75.
        Assert.Contains(samples, p => p.X > -3.5f && p.X < -1.5f && MathF.Abs(p.Z - 4.75f) < 0.5f);
        // The direct way is about 4.2 m to the stairs, √(4.8² + 3.2²) ≈ 5.8 m up them and 8.1 m
        // across the upper floor, 18.1 m in all. The limit leaves some 4 m for going round the
        // table.
        Assert.True(Length(corners) < 22f, $"path of {Length(corners):0.0} m");

        // An agent walks it, all the way up.
        var walker = new GameObject("walker");
        walker.transform.position = start;
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.SetDestination(goal);
        // hasPath turning false serves as the sign of arrival, but it would also be false if no
        // route had been taken up. The distance check that follows tells the two apart.
        Assert.True(RunUntil(t.host, () => !agent.hasPath, 15), $"still walking at {walker.transform.position}");
        Assert.True(Vector3.Distance(walker.transform.position, goal) < 0.15f, $"stopped at {walker.transform.position}");
    }

    public enum Cut { WalledRoom, InsideFurniture, OnTableTop, OffTheMap }

    /// <summary>
    /// The distances are flat ones from the goal to where the route ends. Each lower bound is at or
    /// just beyond the obstacle's near face: 0.5 m for the crate, 1.0 m for the table, 2.1 m for
    /// the room (walls centred on x 2 and z 2, 0.2 m thick) and 22 m for the ground's edge at x 8
    /// seen from x 30. The rest is room for the agent's clearance and the cell size.
    /// </summary>
    [Theory]
    [InlineData(Cut.WalledRoom, 2.2f, 2.9f)]
    [InlineData(Cut.InsideFurniture, 0.5f, 1.1f)]
    [InlineData(Cut.OnTableTop, 1.0f, 1.6f)]
    [InlineData(Cut.OffTheMap, 22.1f, 22.8f)]
    public void UnreachableGoalGivesTheNearestReachablePoint(Cut cut, float minFromGoal, float maxFromGoal)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 16);
        var goal = new Vector3(4, 0, 4);
        switch (cut)
        {
            case Cut.WalledRoom: ClosedRoom(2, 2, 6, 6); break;
            case Cut.InsideFurniture: Box("crate", new Vector3(4, 0.5f, 4), new Vector3(1, 1, 1)); break;
            case Cut.OnTableTop:
                // A 2 × 2 m top is a walkable island of its own, but not one the start can get to.
                Box("table", new Vector3(4, 0.4f, 4), new Vector3(2, 0.8f, 2));
                goal = new Vector3(4, 0.8f, 4);
                break;
            case Cut.OffTheMap: goal = new Vector3(30, 0, 4); break;
        }
        t.host.navigation.Build();

        var (ok, partial, corners) = Path(t.host, new Vector3(-5, 0, -5), goal);

        // Success together with partial is the contract here: a caller gets a usable route that
        // ends early.
        Assert.True(ok);
        Assert.True(partial);
        var end = corners[^1];
        float d = Flat(end, goal);
        Assert.True(d >= minFromGoal && d <= maxFromGoal, $"ends {d:0.00} m from the goal at {end}");
        // Rules out an end on top of the crate or table, which the flat distance alone would not
        // reveal.
        Assert.True(MathF.Abs(end.Y) < 0.05f, $"ends at height {end.Y}");
    }

    public enum Blocker { MovingDoor, Trigger, DisabledCollider, InactiveObject, StaticWall }

    /// <summary>
    /// Only one property differs from a plain static box in each row, so a failing row names the
    /// property that the grid misjudged.
    /// </summary>
    [Theory]
    [InlineData(Blocker.MovingDoor, false)]
    [InlineData(Blocker.Trigger, false)]
    [InlineData(Blocker.DisabledCollider, false)]
    [InlineData(Blocker.InactiveObject, false)]
    [InlineData(Blocker.StaticWall, true)]
    public void OnlyStaticSolidsBlockADoorway(Blocker kind, bool blocks)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 12, 6);
        // A wall across the room with a 1.2 m opening at z 0.
        Box("wallA", new Vector3(0, 1.25f, -1.8f), new Vector3(0.2f, 2.5f, 2.4f));
        // The two walls cover z −3 to −0.6 and 0.6 to 3, the ground's full depth, so there is no
        // way round and the opening is the only link.
        Box("wallB", new Vector3(0, 1.25f, 1.8f), new Vector3(0.2f, 2.5f, 2.4f));
        // The leaf is as wide as the opening. If it counts as solid the halves are cut off, and if
        // not the way is free.
        var leaf = Box("door", new Vector3(0, 1.05f, 0), new Vector3(0.1f, 2.1f, 1.2f), isStatic: kind != Blocker.MovingDoor);
        var col = leaf.GetComponent<BoxCollider>()!;
        if (kind == Blocker.Trigger) col.isTrigger = true;
        if (kind == Blocker.DisabledCollider) col.enabled = false;
        if (kind == Blocker.InactiveObject) leaf.SetActive(false);
        t.host.navigation.Build();

        var (ok, partial, corners) = Path(t.host, new Vector3(-4, 0, 0), new Vector3(4, 0, 0));

        Assert.True(ok);
        Assert.Equal(blocks, partial);
        // A blocked route must end before the wall, whose near face is at x −0.1. An open one must
        // be nearly straight: the points are 8 m apart, so 5 cm is all the detour allowed.
        if (blocks) Assert.True(corners[^1].X < -0.2f, $"ends at {corners[^1]}");
        else Assert.True(Length(corners) < 8.05f, $"path of {Length(corners):0.00} m");
    }

    [Fact]
    public void FloorsAboveOneAnotherAreSeparateLayers()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 8, 8);
        Floor("upper", 0, 0, 8, 8, top: 3.2f);
        Floor("basement", 0, 0, 8, 8, top: -3.2f);
        t.host.navigation.Build();

        // Flat drops the height, so this gathers the cells of every storey over one spot, 0.125
        // being a cell centre in x and z. Sorting by layer lets the next check prove that layers
        // are numbered from the bottom up.
        var column = t.host.navigation.DebugCells.Where(c => Flat(c.position, new Vector3(0.125f, 0, 0.125f)) < 0.01f)
            .OrderBy(c => c.layer).ToList();

        Assert.Equal([-3.2f, 0f, 3.2f], column.Select(c => MathF.Round(c.position.Y, 2)));
        Assert.Equal([0, 1, 2], column.Select(c => c.layer));
        // Three different regions mean that no storey is joined to another, although they share
        // the same x and z.
        Assert.Equal(3, column.Select(c => c.region).Distinct().Count());
        // Standing on the ground floor, a goal straight above on the upper floor stays out of reach.
        var (_, partial, corners) = Path(t.host, new Vector3(-2, 0, -2), new Vector3(2, 3.2f, 2));
        Assert.True(partial);
        Assert.True(MathF.Abs(corners[^1].Y) < 0.01f);
    }

    /// <summary>
    /// The number is the height of the underside for a ceiling, the rise for a step and the angle
    /// in degrees for a slope. The pairs bracket a limit without fixing it: headroom between 1.5
    /// and 2.0 m, a step between 0.25 and 0.4 m, a slope between 30° and 60°.
    /// </summary>
    [Theory]
    [InlineData("ceiling", 1.5f, false)]
    [InlineData("ceiling", 2.0f, true)]
    [InlineData("step", 0.25f, true)]
    [InlineData("step", 0.4f, false)]
    [InlineData("slope", 30f, true)]
    [InlineData("slope", 60f, false)]
    [InlineData("yawed slope", 30f, true)]
    public void WhatTheAgentCanWalkUnderAndOnto(string feature, float value, bool reachable)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 6);
        Vector3 goal;
        switch (feature)
        {
            case "ceiling":
                // The box is 0.2 m thick, so adding 0.1 puts its underside at the given value. It
                // spans the ground's whole depth, and the goal lies beneath it.
                Box("lowCeiling", new Vector3(4, value + 0.1f, 0), new Vector3(4, 0.2f, 6));
                goal = new Vector3(4, 0, 0);
                break;
            case "step":
                Box("platform", new Vector3(4, value / 2, 0), new Vector3(4, value, 4));
                goal = new Vector3(4, value, 0);
                break;
            default:
            {
                // The rise is fixed at 1 m and the run follows from the angle: 1.73 m at 30°, 0.58
                // m at 60°. The platform, 3 m long and centred at 2.5 + run, therefore begins at 1
                // + run, where the ramp ends.
                float run = 1f / MathF.Tan(value * Mathf.Deg2Rad);
                var ramp = Ramp("ramp", new Vector2(1, 0), new Vector2(1 + run, 1), z: 0, width: 2);
                Box("platform", new Vector3(2.5f + run, 0.5f, 0), new Vector3(3, 1, 2));
                if (feature == "yawed slope")
                {
                    // The same ramp turned a little round the vertical: pitched and yawed at once.
                    ramp.transform.rotation = Yaw(10) * ramp.transform.rotation;
                }
                goal = new Vector3(2.5f + run, 1, 0);
                break;
            }
        }
        t.host.navigation.Build();

        var (ok, partial, corners) = Path(t.host, new Vector3(-6, 0, 0), goal);

        Assert.True(ok);
        Assert.Equal(!reachable, partial);
        if (reachable) Assert.True(Vector3.Distance(corners[^1], goal) < 0.1f, $"ends at {corners[^1]}");
    }

    /// <summary>
    /// Links over a ledge go one way. The lowest height here, 0.5 m, is already above the 0.4 m
    /// step that is refused elsewhere, so the way back up must fail in every row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]   // a bed
    [InlineData(1.0f, true)]   // a high table or a loft's edge
    [InlineData(1.3f, false)]  // too far to jump down
    public void LedgesAreSteppedOffButNeverClimbed(float height, bool stepsOff)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 8);
        Box("bed", new Vector3(0, height / 2, 0), new Vector3(2, height, 1.4f));
        t.host.navigation.Build();
        var onTop = new Vector3(0, height, 0);
        var below = new Vector3(4, 0, 2);

        var (ok, partial, corners) = Path(t.host, onTop, below);
        Assert.True(ok);
        Assert.Equal(!stepsOff, partial);
        if (stepsOff)
        {
            Assert.True(Vector3.Distance(corners[^1], below) < 0.1f, $"ends at {corners[^1]}");
            // A corner at the top and a last corner on the floor show that the route really begins
            // on the ledge and comes down.
            Assert.True(corners.Count(c => c.Y > height - 0.05f) >= 1 && corners[^1].Y < 0.05f);
        }
        else Assert.All(corners, c => Assert.InRange(c.Y, height - 0.05f, height + 0.05f));

        // Back up: not that way.
        (ok, partial, corners) = Path(t.host, below, onTop);
        Assert.True(ok);
        Assert.True(partial);
        // The return route must stay on the floor for its whole length, not just end there.
        Assert.All(corners, c => Assert.InRange(c.Y, -0.05f, 0.05f));
    }

    [Fact]
    public void ThinWallsBetweenCellCentresStillBlock()
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 12, 8);
        // 4 cm thick, placed off the cell lattice; at 30° yaw it crosses many cells without covering their centres.
        var wall = Box("partition", new Vector3(0.06f, 1.25f, 0.3f), new Vector3(0.04f, 2.5f, 6f), Yaw(30));
        t.host.navigation.Build();

        // The direct line is 6 m and crosses the partition. At 30° the wall reaches from about z
        // −2.3 to 2.9 while the ground goes from −4 to 4, so there is a way round and the route
        // must be complete.
        var (_, partial, corners) = Path(t.host, new Vector3(-3, 0, 0), new Vector3(3, 0, 0));

        Assert.False(partial);
        Assert.All(Samples(corners), p => Assert.True(FootprintDistance(wall, p) > 0.2f, $"{p} brushes the partition"));
        Assert.True(Length(corners) > 6.5f, "the path went through the partition");
    }
}
