/*
 * Builds small scenes from JSON and checks what the Terrain, Fence, PoleLine and Roof components
 * make of them. Load wraps the object list in a scene and starts a host on it; the tests then
 * examine the pieces by their renderers and colliders, by rays cast into the scene and by paths
 * over the nav mesh. AssertSound is the shared check on the shape of the pieces. The last test
 * feeds in faulty components and expects the scene load to fail with a helpful message.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Village;

/// <summary>The outdoor builders: ground that follows its hills and can be walked, fences that stop walkers, wires that hang from their poles, roofs that cover.</summary>
public sealed class VillageBuilderTests
{
    /// <summary>
    /// Takes the inside of the objects array, so several objects are passed separated by commas.
    /// The caller disposes the host.
    /// </summary>
    static TestHost Load(string objects)
    {
        var c = new ContentFixture().Scene("s", $$"""{ "name": "s", "objects": [ {{objects}} ] }""");
        return new TestHost("s", contentRoot: c.root);
    }

    /// <summary>Every built piece has a real volume and a sane pose: nothing flat, inside out or NaN.</summary>
    static void AssertSound(GameObject root)
    {
        // An object without renderers passes untested, which is what happens for a fence of style
        // none.
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>())
        {
            var s = mr.size;
            Assert.True(s.X > 1e-3f && s.Y > 1e-3f && s.Z > 1e-3f, $"{mr.gameObject.path} is degenerate: {s}");
            var q = mr.transform.rotation;
            // Adding the four parts is enough to find a NaN or an infinity, since either one
            // carries into the sum. A rotation must also have length 1, or it would distort what
            // it turns.
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1) < 1e-3f, $"{mr.gameObject.path} has a broken rotation {q}");
        }
    }

    /// <summary>
    /// A 30 by 30 ground with a hill about 2.5 high at (15, 15) and a hole over x 0 to 4 along the
    /// whole depth. The probe positions in the tests depend on these numbers.
    /// </summary>
    const string Hill = """{ "name": "ground", "components": [ { "type": "Terrain", "size": [30, 30], "cell": 2, "hills": [[15, 15, 10, 2.5]], "holes": [[0, 0, 4, 30]] } ] }""";

    [Fact]
    public void Terrain_surface_follows_its_hills_and_leaves_its_holes_open()
    {
        using var t = Load(Hill);
        var ground = t.host.Find("ground")!;
        var terrain = ground.GetComponent<Terrain>()!;
        AssertSound(ground);
        // Starts at 4.5 to keep clear of the hole's edge at 4. The step of 1.7 does not divide the
        // cell size of 2, so the probes land at varying places within the cells.
        for (float x = 4.5f; x < 30; x += 1.7f)
            for (float z = 0.5f; z < 30; z += 1.7f)
            {
                Assert.True(OldHouse.Platform.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit), $"no ground at ({x}, {z})");
                // Cell planes cannot follow a curved cell exactly; on a hill like this the error stays well under a step.
                Assert.InRange(hit.point.Y - terrain.HeightAt(x, z), -0.1f, 0.1f);
            }
        // Probes down the middle of the hole. From height 10 a ray of 20 reaches 10 below zero,
        // deep enough to meet any ground left there.
        for (float z = 0.5f; z < 30; z += 2.9f)
            Assert.False(OldHouse.Platform.Physics.Raycast(new Vector3(2, 10, z), -Vector3.UnitY, out _, 20f), $"the hole has ground at z {z}");
    }

    [Fact]
    public void Terrain_on_level_ground_is_a_few_pieces_and_a_hill_is_walkable_over_its_top()
    {
        // Level ground of 15 by 15 cells must come out as a single collider, so equal cells have
        // to be merged.
        using (var flat = Load("""{ "name": "ground", "components": [ { "type": "Terrain", "size": [30, 30], "cell": 2 } ] }"""))
            Assert.Single(flat.host.Find("ground")!.GetComponentsInChildren<BoxCollider>());

        using var t = Load(Hill);
        var corners = new List<Vector3>();
        // Both ends lie on z 15, so the straight line between them runs over the hill's top at x
        // 15.
        Assert.True(NavMesh.CalculatePath(new Vector3(6, 0, 15), new Vector3(28, 0, 15), corners));
        // A path can be found and still stop short, so its last corner is checked as well.
        Assert.True(Vector3.Distance(corners[^1], new Vector3(28, 0, 15)) < 0.5f, $"the path ends at {corners[^1]}");
        // Straight over the top: the hill is gentle, so nothing sends the path round it.
        Assert.True(NavMesh.SamplePosition(new Vector3(15, 3, 15), out var top, 0.5f), "no walkable cell on the hill top");
        Assert.InRange(top.Y, 2.3f, 2.6f);
    }

    /// <summary>
    /// The fence is an L with its corner at (5, -5). Style changes only the look, so style none
    /// must block as well as the others.
    /// </summary>
    [Theory]
    [InlineData("rails")]
    [InlineData("boards")]
    [InlineData("none")]
    public void Fence_stops_a_walker_along_every_stretch_whatever_its_look(string style)
    {
        // The floor is 0.2 thick and centred at -0.1, which puts its top at 0, the height the path
        // starts and ends on.
        using var t = Load($$"""
            { "name": "floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [40, 0.2, 40] } ] },
            { "name": "fence", "components": [ { "type": "Fence", "points": [[-5, -5], [5, -5], [5, 5]], "style": "{{style}}" } ] }
            """);
        var fence = t.host.Find("fence")!;
        AssertSound(fence);
        var corners = new List<Vector3>();
        // From inside the corner to outside it: the way round is long, never through.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(8, 0, -8), corners));
        // The straight line from (0, 0) to (8, -8) is about 11.3 long. Round either end of the
        // fence it is about 7.1 + 13.3 = 20.4, so the limit of 16 tells the two apart.
        float length = 0;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.True(length > 16f, $"a path of {length:0.0} m cuts through the fence");
        // One ray for each stretch: the first crosses z -5, the second x 5. At height 0.6 they
        // test the colliders directly, without the nav mesh.
        foreach (var (from, to) in new[] { (new Vector3(0, 0.6f, 0), new Vector3(0, 0.6f, -8)), (new Vector3(0, 0.6f, 0), new Vector3(8, 0.6f, 0)) })
            Assert.True(OldHouse.Platform.Physics.Raycast(from, Vector3.Normalize(to - from), Vector3.Distance(from, to)), $"nothing solid between {from} and {to}");
        // Only style none may be without renderers; the other two must show something.
        Assert.Equal(style == "none", fence.GetComponentsInChildren<MeshRenderer>().Length == 0);
    }

    [Fact]
    public void Wires_hang_from_the_cross_arms_and_sag_between_the_poles()
    {
        using var t = Load("""{ "name": "line", "components": [ { "type": "PoleLine", "points": [[0, 0, 0], [10, 0, 2], [18, 0, 9]], "poleHeight": 7, "wires": 2, "sag": 0.6 } ] }""");
        var line = t.host.Find("line")!;
        var poles = line.GetComponent<PoleLine>()!;
        AssertSound(line);
        var wires = line.GetComponentsInChildren<MeshRenderer>().Where(m => m.gameObject.name.StartsWith("wire")).ToList();
        // Three poles make two spans, each with two wires, and each wire is cut into wireSegments
        // pieces.
        Assert.Equal(2 * 2 * poles.wireSegments, wires.Count);
        // Pairs of pole and wire, chosen so that each pole and both wires are touched.
        foreach (var (p, k) in new[] { (0, 0), (1, 1), (2, 0) })
        {
            // Some wire piece ends at each hanging point.
            var end = poles.WireEnd(p, k);
            Assert.Contains(wires, w => Ends(w).Any(e => Vector3.Distance(e, end) < 0.01f));
        }
        // The poles all stand at height 0, so one hanging point serves as the reference. Piece
        // centres are measured, not the curve's lowest point, so the range leaves room below and
        // above the sag of 0.6.
        float lowest = wires.Min(w => w.transform.position.Y);
        Assert.InRange(poles.WireEnd(0, 0).Y - lowest, 0.4f, 0.65f);

        static IEnumerable<Vector3> Ends(MeshRenderer w)
        {
            // A wire piece runs along its own Z axis, so half its Z size, turned into the world,
            // leads from the centre to either end.
            var along = Vector3.Transform(Vector3.UnitZ, w.transform.rotation) * (w.size.Z * 0.5f);
            yield return w.transform.position + along;
            yield return w.transform.position - along;
        }
    }

    /// <summary>
    /// Placed at (2, 3, 1) with size 6 by 8, the roof covers x 2 to 8 and z 1 to 9. The offset from
    /// the origin shows up a builder that ignores the object's position.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("z")]
    public void Roof_covers_its_footprint_from_eave_to_ridge(string ridge)
    {
        using var t = Load($$"""{ "name": "roof", "position": [2, 3, 1], "components": [ { "type": "Roof", "size": [6, 8], "rise": 2, "ridge": "{{ridge}}" } ] }""");
        var roof = t.host.Find("roof")!;
        AssertSound(roof);
        var slabs = roof.GetComponentsInChildren<MeshRenderer>().Where(m => m.gameObject.name.StartsWith("slope")).ToList();
        Assert.Equal(2, slabs.Count);
        // Looking down on the footprint, every point is under a slab, and the slabs meet at the ridge's height.
        for (float x = 2.2f; x < 8; x += 0.9f)
            for (float z = 1.2f; z < 9; z += 0.9f)
                Assert.True(slabs.Any(s => Under(s, new Vector3(x, 0, z))), $"({x}, {z}) is open to the sky");
        // A slab's centre lies halfway up its slope: the eaves are at 3 and the rise is 2, so 3 +
        // 2 / 2 = 4.
        Assert.InRange(slabs.Max(s => s.transform.position.Y), 3.9f, 4.1f);

        static bool Under(MeshRenderer s, Vector3 p)
        {
            // Expresses the point in the slab's own axes, where its outline is a plain rectangle.
            var local = Vector3.Transform(p - s.transform.position, Quaternion.Inverse(s.transform.rotation));
            // Project along the slab's own up axis: within its outline when seen from above.
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(s.transform.rotation));
            // Here up is the world's vertical seen from the slab. Moving along it until local Y is
            // 0 slides the point straight up or down onto the slab's middle plane, so its height
            // does not matter. A slab standing upright would make up.Y zero, so this works for
            // sloping slabs only.
            local -= up * (local.Y / up.Y);
            return MathF.Abs(local.X) <= s.size.X * 0.5f && MathF.Abs(local.Z) <= s.size.Z * 0.5f;
        }
    }

    /// <summary>
    /// Each row is a component with one mistake and a part of the message it must cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Fence", "points": [[0, 0]] }""", "two points")]
    [InlineData("""{ "type": "Fence", "points": [[0, 0], [0, 0]] }""", "repeats")]
    [InlineData("""{ "type": "Fence", "points": [[0, 0], [1, 0]], "style": "wire" }""", "unknown fence style")]
    [InlineData("""{ "type": "Roof", "ridge": "y" }""", "must be x or z")]
    [InlineData("""{ "type": "PoleLine", "points": [[0, 0, 0]] }""", "two poles")]
    public void A_builder_mistake_fails_the_load_and_says_what_is_wrong(string component, string says)
    {
        using var c = new ContentFixture().Scene("s", $$"""{ "name": "s", "objects": [ { "name": "thing", "components": [ {{component}} ] } ] }""");
        // The host starts without the scene, so the failure happens in the LoadScene call that is
        // being watched and not in the constructor.
        using var t = new TestHost(contentRoot: c.root);
        var e = Assert.Throws<ContentException>(() => t.host.LoadScene("s"));
        // The message must name the object as well as the mistake, so that the faulty entry can be
        // found in a large scene.
        Assert.Contains("thing", e.Message);
        Assert.Contains(says, e.Message);
    }
}
