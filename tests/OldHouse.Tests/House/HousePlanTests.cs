/*
 * Treats the house as boxes on a plan and as a graph of rooms joined by doorways. All tests read
 * one loaded house, shared through the class fixture, with room boxes and opening positions worked
 * out by HouseLayout. Links probes both sides of every doorway and records which rooms it joins,
 * and Reach follows those links from a starting room. A misplaced room or opening thus shows up as
 * a clash, a doorway to nowhere or a wrong set of reachable rooms.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

/// <summary>A top-down check of the plan: rooms do not overlap, doorways are wide enough and lead somewhere, levels join only where meant.</summary>
public sealed class HousePlanTests : IClassFixture<HouseSceneTests.Loaded>
{
    readonly HouseSceneTests.Loaded f;
    /// <summary>
    /// xUnit builds the class anew for each test, so the shared host advances one frame every time.
    /// Tests here should only read the scene, since a change would carry over to the next one.
    /// </summary>
    public HousePlanTests(HouseSceneTests.Loaded f) { this.f = f; f.t.host.Step(1f / 60f); }

    // Openings that face the yard on purpose; everything else must lead into a room.
    static readonly string[] ToTheYard = ["Entry:N", "Garage:E"];

    [Fact]
    public void Rooms_on_one_level_never_overlap()
    {
        var rooms = f.layout.rooms;
        var clashes = new List<string>();
        for (int i = 0; i < rooms.Count; i++)
            for (int j = i + 1; j < rooms.Count; j++)
            {
                var a = HouseLayout.Footprint(rooms[i]);
                var b = HouseLayout.Footprint(rooms[j]);
                // Overlap on an axis is the smaller end minus the larger start: rooms spanning 0
                // to 4 and 4 to 7 give 0, and rooms apart give a negative number. All three axes
                // must exceed 0.01, so neighbours sharing a wall plane and rooms stacked above
                // each other pass.
                float dx = MathF.Min(a.x1, b.x1) - MathF.Max(a.x0, b.x0);
                float dz = MathF.Min(a.z1, b.z1) - MathF.Max(a.z0, b.z0);
                float dy = MathF.Min(a.y1, b.y1) - MathF.Max(a.y0, b.y0);
                if (dx > 0.01f && dz > 0.01f && dy > 0.01f) clashes.Add($"{rooms[i].gameObject.name} / {rooms[j].gameObject.name}");
            }
        Assert.Empty(clashes);
    }

    [Fact]
    public void Walkable_doorways_fit_a_walker()
    {
        var narrow = new List<string>();
        foreach (var r in f.layout.rooms)
        {
            if (r.transform.position.Y >= 3.0f) continue; // upstairs only the player goes, crouching through the duct
            // One failing measure is enough: a doorway 1.2 wide and 2.3 high is still listed if it
            // has a sill.
            foreach (var o in r.openings)
                if (o.kind != "window" && (o.width < 0.9f || o.height < 2.1f || o.sill > 0))
                    narrow.Add($"{r.gameObject.name}:{o.wall} at {o.offset} is {o.width} x {o.height}");
        }
        Assert.Empty(narrow);
    }

    /// <summary>
    /// Builds the two-way room graph and also fails on any doorway that leads to the wrong place,
    /// so a test that calls it checks both.
    /// </summary>
    Dictionary<string, HashSet<string>> Links()
    {
        var links = new Dictionary<string, HashSet<string>>();
        // Stores the link under both names, creating a set on first use. A doorway declared by
        // both of its rooms adds nothing the second time.
        void Link(string a, string b)
        {
            (links.TryGetValue(a, out var s) ? s : links[a] = new()).Add(b);
            (links.TryGetValue(b, out var t) ? t : links[b] = new()).Add(a);
        }
        var dead = new List<string>();
        foreach (var r in f.layout.rooms)
            foreach (var o in r.openings)
            {
                if (o.kind == "window") continue;
                var (c, n) = HouseLayout.OpeningPlace(r, o);
                // The probes lie 0.35 either side of the wall along its outward normal. For an
                // east wall at X = 6 they are at 5.65 and 6.35.
                var inside = f.layout.RoomAt(c - n * 0.35f);
                var outside = f.layout.RoomAt(c + n * 0.35f);
                // The id holds only room and wall, so an entry in ToTheYard covers every doorway
                // in that wall. Unlisted doorways must find a room outside, and listed ones must
                // not.
                var id = $"{r.gameObject.name}:{o.wall}";
                if (outside == null) { if (Array.IndexOf(ToTheYard, id) < 0) dead.Add(id + " leads nowhere"); continue; }
                if (Array.IndexOf(ToTheYard, id) >= 0) dead.Add(id + " should face the yard");
                // RoomAt returns the first room holding the point, so this also catches another
                // room covering the doorway's inner side.
                Assert.Same(r, inside);
                Link(r.gameObject.name, outside.gameObject.name);
            }
        Assert.Empty(dead);
        // The kitchen stairs join the two lower levels.
        var flight = f.t.host.Find("StairsBasement")!.GetComponent<Stairs>()!;
        // Foot and head are taken 0.4 beyond each end of the flight and 0.5 above its floor, in
        // the flight's own space, so the result follows its placement and rotation.
        var foot = flight.transform.TransformPoint(new Vector3(0, 0.5f, -0.4f));
        var head = flight.transform.TransformPoint(new Vector3(0, flight.rise + 0.5f, flight.run + 0.4f));
        Link(f.layout.RoomAt(foot)!.gameObject.name, f.layout.RoomAt(head)!.gameObject.name);
        return links;
    }

    /// <summary>
    /// Breadth-first walk. Add returns false for a room already seen, which ends loops, and the
    /// start counts as reached even without links. Ordinal sorting fixes the order, so the expected
    /// lists must be written in that order too.
    /// </summary>
    static SortedSet<string> Reach(Dictionary<string, HashSet<string>> links, string from)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal) { from };
        var todo = new Queue<string>([from]);
        while (todo.Count > 0)
            if (links.TryGetValue(todo.Dequeue(), out var next))
                foreach (var n in next)
                    if (seen.Add(n)) todo.Enqueue(n);
        return seen;
    }

    /// <summary>
    /// The whole set is compared, so a lost doorway and an unwanted extra one both fail.
    /// </summary>
    [Theory]
    [InlineData("Bedroom", "BasementCorridor,Bathroom,Bedroom,Cage,Entry,Garage,Hallway,Kitchen,LivingRoom,Nook,Storage,Workshop")]
    [InlineData("AtticFront", "AtticBack,AtticCloset,AtticFront,AtticGap,Crawlspace,Duct")]
    public void Doorways_join_the_rooms_of_a_level_and_nothing_else(string from, string reachable)
    {
        // Downstairs and upstairs meet only through the ladder and the hatch, which are not doorways.
        Assert.Equal(reachable.Split(','), Reach(Links(), from));
    }

    [Fact]
    public void Holes_in_the_attic_floor_open_onto_the_hallway_ceiling()
    {
        // The ladder hole, the gap and the hatch all drop into the hallway, so each attic floor hole needs its ceiling hole below.
        var hall = f.t.host.Find("Hallway")!.GetComponent<Room>()!;
        var hp = hall.transform.position;
        foreach (var r in f.layout.rooms)
        {
            if (r.transform.position.Y < 3.0f) continue;
            var p = r.transform.position;
            foreach (var h in r.floorHoles)
            {
                // Holes are stored relative to their room's corner, so X and Y are shifted to
                // world space while the sizes in Z and W stay. An attic hole at 1 in a room at X =
                // 2 needs a ceiling hole at world X = 3.
                var world = new Vector4(p.X + h.X, p.Z + h.Y, h.Z, h.W);
                bool under = false;
                foreach (var c in hall.ceilingHoles)
                {
                    var cw = new Vector4(hp.X + c.X, hp.Z + c.Y, c.Z, c.W);
                    // Corner and size must all agree within 0.01, so a partial overlap is not a
                    // match; one matching ceiling hole is enough.
                    under |= MathF.Abs(cw.X - world.X) < 0.01f && MathF.Abs(cw.Y - world.Y) < 0.01f && MathF.Abs(cw.Z - world.Z) < 0.01f && MathF.Abs(cw.W - world.W) < 0.01f;
                }
                Assert.True(under, $"{r.gameObject.name} floor hole {world} has no matching hole in the hallway ceiling");
            }
        }
    }
}
