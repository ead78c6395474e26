using System.Numerics;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Navigation;

/// <summary>
/// The guided search against a plain Dijkstra over the same cells: the guide points only make it faster, never
/// longer, on a grid with one-way drops and on the village's.
/// </summary>
public sealed class NavSearchTests
{
    /// <summary>Shortest grid distances from one cell (infinite where there is no way): straight and diagonal steps (both ways round open), and drops.</summary>
    static float[] Dijkstra(NavGrid g, int start)
    {
        var dist = new float[g.cellCount];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0;
        queue.Enqueue(start, 0);
        float cs = g.cellSize;
        while (queue.TryDequeue(out int c, out float d))
        {
            if (d > dist[c]) continue;
            void Try(int n, float cost)
            {
                if (n >= 0 && d + cost < dist[n]) { dist[n] = d + cost; queue.Enqueue(n, dist[n]); }
            }
            float Climb(int n, float flat) => MathF.Sqrt(flat * flat + (g.y[n] - g.y[c]) * (g.y[n] - g.y[c]));
            for (int dir = 0; dir < 4; dir++)
            {
                int n = g.links[c * 4 + dir];
                if (n >= 0) Try(n, Climb(n, cs));
                int diag = g.Diagonal(c, dir, (dir + 1) & 3);
                if (diag >= 0) Try(diag, Climb(diag, cs * MathF.Sqrt(2)));
            }
            for (int k = g.dropStart[c]; k < g.dropStart[c + 1]; k++)
            {
                var a = g.Center(c); var b = g.Center(g.dropTo[k]);
                Try(g.dropTo[k], Flat(a, b) + MathF.Abs(a.Y - b.Y));
            }
        }
        return dist;
    }

    static void AssertShortest(NavPathfinder finder, Vector3 from, Vector3 to, bool partial)
    {
        var corners = new List<Vector3>();
        Assert.True(finder.FindPath(from, to, 3f, corners, out bool isPartial, out int goal), $"no path from {from}");
        Assert.Equal(partial, isPartial);
        var g = finder.grid;
        var best = Dijkstra(g, finder.NearestCell(from, 3f, -1));
        Assert.True(float.IsFinite(best[goal]), $"the path from {from} to {to} ends on a cell there is no way to");
        Assert.InRange(finder.lastCost, best[goal] - 1e-3f, best[goal] * 1.001f + 1e-3f);
        if (!partial) return;
        // Cut off: it ends on the reachable cell nearest the goal.
        float nearest = Enumerable.Range(0, g.cellCount).Where(c => float.IsFinite(best[c])).Min(c => Vector3.Distance(g.Center(c), to));
        Assert.True(Vector3.Distance(g.Center(goal), to) <= nearest + 0.6f,
            $"ends {Vector3.Distance(g.Center(goal), to):0.00} m from {to}; a reachable cell lies {nearest:0.00} m from it");
    }

    [Fact]
    public void Guided_searches_are_as_short_as_plain_ones_on_a_grid_with_one_way_ledges()
    {
        using var t = new TestHost();
        // 24 × 24 m (enough cells for guide points), a wall with two doorways, and a 0.8 m platform with a ramp
        // up its west side: off its other sides it is a drop, so the ways up and down differ.
        Floor("ground", 0, 0, 24, 24);
        Box("wallWest", new Vector3(-7, 1.25f, -2), new Vector3(8, 2.5f, 0.2f));
        Box("wallMiddle", new Vector3(3, 1.25f, -2), new Vector3(10, 2.5f, 0.2f));
        Box("platform", new Vector3(6, 0.4f, 6), new Vector3(6, 0.8f, 6));
        Ramp("ramp", new Vector2(-1, 0), new Vector2(3, 0.8f), z: 6, width: 2);
        // A table with no way up, and a walled pen with no way in.
        Box("table", new Vector3(-6, 0.4f, 6), new Vector3(2, 0.8f, 2));
        ClosedRoom(-10, -10, -7, -7);
        t.host.navigation.Build();
        var finder = t.host.navigation.finder;

        var cases = new (Vector3 from, Vector3 to, bool partial)[]
        {
            (new(-10, 0, -10), new(10, 0, 10), false),     // through a doorway, round the platform
            (new(10, 0, -10), new(-10, 0, 10), false),
            (new(7, 0.8f, 7), new(11, 0, 11), false),     // down off the edge
            (new(11, 0, 11), new(7, 0.8f, 7), false),     // back up: round to the ramp
            (new(-10, 0, -10), new(7, 0.8f, 8), false),
            (new(7, 0.8f, 4), new(-10, 0, -6), false),
            (new(10, 0, -10), new(-6, 0.8f, 6), true),      // on the table
            (new(-6, 0.8f, 6), new(10, 0, -10), false),     // off it
            (new(7, 0.8f, 7), new(-8.5f, 0, -8.5f), true),  // into the pen
            (new(0, 0, 0), new(40, 0, 0), true),             // off the map
        };
        foreach (var (from, to, partial) in cases) AssertShortest(finder, from, to, partial);
    }

    public sealed class Village : IDisposable
    {
        public readonly TestHost t = new("game2");
        public void Dispose() => t.Dispose();
    }

    public sealed class InTheVillage(Village v) : IClassFixture<Village>
    {
        Vector3 At(string name) => v.t.host.Find(name)!.transform.position;

        [Fact]
        public void Guided_searches_are_as_short_as_plain_ones()
        {
            var finder = v.t.host.navigation.finder;
            var deck = new Vector3(27.6f, 4f, 0);
            AssertShortest(finder, At("SpawnPoint"), At("Stairs758"), partial: false);
            AssertShortest(finder, At("DogPos1"), deck, partial: false);
            AssertShortest(finder, At("PosGrandPA"), At("DogPos2"), partial: false);
            AssertShortest(finder, At("room_smokehouse"), At("room_bigHouse"), partial: false);
            AssertShortest(finder, deck, At("DogPos0"), partial: false);
            // Up on the woodpile's stump, a crate in the barn, the barn's roof, the boat on the lake.
            AssertShortest(finder, At("DogPos1"), new Vector3(10f, 0.6f, 28f), partial: true);
            AssertShortest(finder, At("Stairs758"), new Vector3(-37f, 0.78f, -36.45f), partial: true);
            AssertShortest(finder, At("DogPos3"), new Vector3(-37, 4.6f, -38), partial: true);
            AssertShortest(finder, At("SpawnPoint"), At("canoeBoat"), partial: true);
        }
    }
}
