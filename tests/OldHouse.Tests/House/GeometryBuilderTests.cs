/*
 * Checks the geometry builders by what they produce: slabs cut around holes, walls with an
 * opening, stair flights, and a scene load that rejects bad input. The first three measure the
 * resulting pieces by area, overlap or sampled points, so a builder may cut differently as long as
 * the shape is right. Walls and stairs are built under a live TestHost and read back as boxes
 * through HouseLayout.Bounds. The load test writes a one-object scene to a temporary folder and
 * loads it through a real host.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

public sealed class GeometryBuilderTests
{
    /// <summary>
    /// Parses "x,z,width,depth" groups split by semicolons, so in each vector X and Y are the
    /// corner and Z and W the size. Parsing is invariant, so "1.5" means the same under any
    /// culture.
    /// </summary>
    static List<Vector4> Holes(string s)
    {
        var list = new List<Vector4>();
        foreach (var h in s.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = Array.ConvertAll(h.Split(','), x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture));
            list.Add(new Vector4(v[0], v[1], v[2], v[3]));
        }
        return list;
    }

    /// <summary>
    /// The expected area is 6 x 4 = 24 less what the holes take inside the slab. The hole 5,3,3,3
    /// reaches to 8,6 but only 1 x 1 of it lies inside, leaving 23. The piece count is an upper
    /// limit, not an exact figure.
    /// </summary>
    [Theory]
    [InlineData("", 24f, 1)]
    [InlineData("2,1,1,1", 23f, 4)]               // a hole in the middle
    [InlineData("0,0,2,1", 22f, 2)]               // in a corner
    [InlineData("5,3,3,3", 23f, 2)]               // mostly outside: only the part inside counts
    [InlineData("1,1,1,1;4,2,1,1.5", 21.5f, 8)]   // two holes
    [InlineData("0,0,6,4", 0f, 0)]                // the whole slab
    public void Slab_pieces_cover_exactly_the_slab_minus_its_holes(string holes, float area, int maxPieces)
    {
        var hs = Holes(holes);
        var pieces = GeometryKit.SplitAroundHoles(0, 0, 6, 4, hs);
        Assert.InRange(pieces.Count, 0, maxPieces);
        Assert.Equal(area, pieces.Sum(p => (p.x1 - p.x0) * (p.z1 - p.z0)), 3);
        // Shared length on one axis is the smaller end minus the larger start. Two boxes clash
        // only if both axes exceed the tolerance, so pieces that merely touch along an edge pass.
        // The area sum alone would miss a doubled piece that makes up for a gap, hence the checks
        // against holes and against each other.
        static bool Overlap(float a0, float a1, float b0, float b1) => MathF.Min(a1, b1) - MathF.Max(a0, b0) > 1e-4f;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            foreach (var h in hs) Assert.False(Overlap(p.x0, p.x1, h.X, h.X + h.Z) && Overlap(p.z0, p.z1, h.Y, h.Y + h.W), $"piece {p} covers a hole");
            for (int j = i + 1; j < pieces.Count; j++)
                Assert.False(Overlap(p.x0, p.x1, pieces[j].x0, pieces[j].x1) && Overlap(p.z0, p.z1, pieces[j].z0, pieces[j].z1), $"{p} overlaps {pieces[j]}");
        }
    }

    [Theory]
    [InlineData(0f, 1f, 2.1f, 0f, "door")]        // at the wall's start
    [InlineData(1.5f, 1.2f, 2.3f, 0f, "door")]
    [InlineData(1f, 1.2f, 1.2f, 0.9f, "window")]
    [InlineData(3f, 1f, 3f, 0f, "hole")]          // full height, up to the wall's end
    public void Wall_is_solid_everywhere_but_its_opening(float offset, float width, float height, float sill, string kind)
    {
        using var t = new TestHost();
        var go = new GameObject("wall");
        var wall = go.AddComponent<Wall>();
        wall.length = 4; wall.height = 3;
        wall.openings.Add(new Opening { offset = offset, width = width, height = height, sill = sill, kind = kind });
        wall.Build();
        // Only boxes as deep as the wall count as solid. The window's glass has a box collider
        // too, and it would fill the opening in the count below if it were not thinner.
        var boxes = go.GetComponentsInChildren<BoxCollider>().Where(b => b.size.Z >= wall.thickness - 1e-4f).Select(HouseLayout.Bounds).ToList();
        // Samples sit in the middle of 0.05 cells, away from the openings' edges, where the strict
        // comparisons below would find no piece at all. For offset 1.5 and width 1.2, the samples
        // from 1.525 to 2.675 fall in the opening.
        for (float a = 0.025f; a < 4; a += 0.05f)
            for (float y = 0.025f; y < 3; y += 0.05f)
            {
                bool inOpening = a > offset && a < offset + width && y > sill && y < sill + height;
                int n = boxes.Count(b => a > b.min.X && a < b.max.X && y > b.min.Y && y < b.max.Y && b.min.Z <= 0 && b.max.Z >= 0);
                // Exactly one piece is required outside the opening, so both a gap (0) and doubled
                // boxes (2) fail.
                Assert.True(n == (inOpening ? 0 : 1), $"at ({a:0.00}, {y:0.00}) {n} pieces, opening {(inOpening ? "here" : "elsewhere")}");
            }
        // A window keeps its glass: the pane fills the opening, so nobody climbs out.
        bool glazed = go.GetComponentsInChildren<BoxCollider>().Any(b => b.gameObject.name.EndsWith("_glass"));
        Assert.Equal(kind == "window", glazed);
    }

    [Theory]
    [InlineData(3.2f, 16, 4.48f)]
    [InlineData(1.0f, 4, 1.2f)]
    [InlineData(0.3f, 1, 0.3f)]
    public void Stair_steps_climb_evenly_without_gaps(float rise, int steps, float run)
    {
        using var t = new TestHost();
        var go = new GameObject("flight");
        var s = go.AddComponent<Stairs>();
        s.rise = rise; s.steps = steps; s.run = run; s.rails = "both";
        s.Build();
        // Sorted from foot to head, because the loop compares each tread with the one before it.
        var treads = go.GetComponentsInChildren<BoxCollider>().Where(b => b.gameObject.name.StartsWith("step")).Select(HouseLayout.Bounds).OrderBy(b => b.min.Z).ToList();
        Assert.Equal(steps, treads.Count);
        // These carry the far edge and top of the previous tread, starting from the foot of the
        // flight. A rise of 3.2 in 16 equal steps would lift top by 0.2 and z by 4.48 / 16 = 0.28
        // each time.
        float z = 0, top = 0;
        foreach (var b in treads)
        {
            Assert.Equal(z, b.min.Z, 3);
            Assert.Equal(0f, b.min.Y, 3);               // solid down to the foot: nothing to fall into
            Assert.InRange(b.max.Y - top, 0.01f, Stairs.MaxRiser + 1e-4f);
            z = b.max.Z; top = b.max.Y;
        }
        // The last tread must end exactly at the full run and rise, so rounding may not build up
        // over the flight.
        Assert.Equal(run, z, 3);
        Assert.Equal(rise, top, 3);
        Assert.Equal(2 * steps, go.GetComponentsInChildren<BoxCollider>().Count(b => b.gameObject.name.StartsWith("rail")));
    }

    /// <summary>
    /// Each row breaks one rule and names part of the expected message. An opening at 1.5 with
    /// width 1 ends at 2.5 on a wall of length 2; a rise of 3 over 8 steps needs 0.375 per step.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Room", "walls": "NS", "openings": [ { "wall": "E", "offset": 1 } ] }""", "does not build")]
    [InlineData("""{ "type": "Room", "openings": [ { "wall": "S", "offset": 1 }, { "wall": "S", "offset": 1.5 } ] }""", "overlaps")]
    [InlineData("""{ "type": "Wall", "length": 2, "openings": [ { "offset": 1.5, "width": 1 } ] }""", "past the wall's end")]
    [InlineData("""{ "type": "Wall", "height": 2, "openings": [ { "offset": 0.5, "height": 2.2 } ] }""", "does not fit")]
    [InlineData("""{ "type": "Wall", "openings": [ { "offset": 0.5, "kind": "arch" } ] }""", "unknown opening kind")]
    [InlineData("""{ "type": "Stairs", "rise": 3, "steps": 8 }""", "too high to walk")]
    [InlineData("""{ "type": "Stairs", "rails": "middle" }""", "unknown rails")]
    [InlineData("""{ "type": "Room", "floorHoles": [ [1, 1, 0, 2] ] }""", "needs a width and a depth")]
    public void Bad_geometry_fails_the_load_naming_the_object(string component, string message)
    {
        // A fresh GUID gives each row its own folder, so runs cannot collide.
        var root = Path.Combine(Path.GetTempPath(), "oldhouse-geometry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        // With two dollar signs only double braces interpolate, so the single braces stay as JSON.
        File.WriteAllText(Path.Combine(root, "scenes", "fixture.json"),
            $$"""{ "name": "fixture", "objects": [ { "name": "Shed", "children": [ { "name": "piece", "components": [ {{component}} ] } ] } ] }""");
        try
        {
            // The host is declared inside the try, so it is disposed before the finally block
            // deletes the folder it was given for content and data.
            using var host = GameSetup.CreateHost(new GameHostOptions { ContentRoot = root, Seed = 1, FixedFrameTime = 1f / 60f, ThrowOnComponentError = true, DataDir = root });
            var ex = Assert.Throws<ContentException>(() => host.LoadScene("fixture"));
            // The message must carry the parent path, not just the object's own name, so the
            // faulty piece can be found in a large scene.
            Assert.Contains("Shed/piece", ex.Message);
            Assert.Contains(message, ex.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}
