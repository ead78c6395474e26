using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Render;

/// <summary>Baked light stops at the static solid boxes between a light and a surface.</summary>
public class LightOcclusionTests
{
    static readonly Vector3 Ambient = new(0.05f);
    static readonly BakeLight Bulb = new(new Vector3(2, 2.5f, 2), new Vector3(3.5f, 2.6f, 1.6f), 6.75f);

    static LightOccluders.Box Box(Vector3 min, Vector3 max, float turnDegrees = 0) =>
        new((min + max) * 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f), (max - min) * 0.5f);

    // Two rooms side by side as the house builds them: floor slabs under everything, walls 0.2 thick centred on
    // the rooms' edges (the north and south ones running the whole length), room A 0..4, room B 4..8 along x.
    static readonly LightOccluders.Box[] TwoRooms =
    [
        Box(new(0, -0.2f, 0), new(4, 0, 4)),             // 0 floor of A
        Box(new(4, -0.2f, 0), new(8, 0, 4)),             // 1 floor of B
        Box(new(-0.1f, 0, -0.1f), new(8.1f, 3, 0.1f)),   // 2 south wall
        Box(new(-0.1f, 0, 0.1f), new(0.1f, 3, 3.9f)),    // 3 west wall
        Box(new(3.9f, 0, 0.1f), new(4.1f, 3, 3.9f)),     // 4 the wall between A and B
        Box(new(0, 3, 0), new(8, 3.1f, 4)),              // 5 ceiling
        Box(new(-0.1f, 0, 3.9f), new(8.1f, 3, 4.1f)),    // 6 north wall
    ];

    static Vector3 Lit(LightOccluders occluders, Vector3 p, Vector3 n, params ShadowedLight[] lights) =>
        LightBake.Irradiance(lights, occluders, Ambient, p, n);

    public static TheoryData<string, Vector3, Vector3, bool> Points => new()
    {
        { "the floor under the bulb", new(2, 0, 2), Vector3.UnitY, true },
        { "the floor by the dividing wall, on the bulb's side", new(3.8f, 0, 2), Vector3.UnitY, true },
        { "the floor straight behind the dividing wall", new(4.3f, 0, 2), Vector3.UnitY, false },
        { "the next room's floor", new(5.5f, 0, 2), Vector3.UnitY, false },
        { "the dividing wall's own face", new(3.9f, 1.5f, 2), -Vector3.UnitX, true },
        { "the dividing wall's face at the floor", new(3.9f, 0, 2), -Vector3.UnitX, true },
        { "the ceiling above the bulb", new(2, 3, 2), -Vector3.UnitY, true },
        { "the ceiling of the next room", new(5, 3, 2), -Vector3.UnitY, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_wall_stops_the_light_and_its_own_face_keeps_it(string where, Vector3 p, Vector3 n, bool lit)
    {
        var occluders = new LightOccluders(TwoRooms);
        var light = occluders.Prepare(Bulb, []);
        var e = Lit(occluders, p, n, light);
        var open = Lit(LightOccluders.None, p, n, ShadowedLight.Unshadowed(Bulb));
        Assert.True(open.X > Ambient.X + 0.01f, $"{where}: the fixture's point is out of the bulb's reach");
        if (lit) Assert.Equal(open.X, e.X, 5);
        else Assert.Equal(Ambient.X, e.X, 5);
    }

    [Fact]
    public void Floor_texels_under_the_walls_and_in_the_corner_take_the_light_of_their_own_room()
    {
        var occluders = new LightOccluders(TwoRooms);
        var light = occluders.Prepare(Bulb, []);
        var nextDoor = occluders.Prepare(Bulb with { position = new Vector3(6, 2.5f, 2) }, []);
        // Room A's floor face, 4 m at 4 texels a metre: its first row and column lie inside the south and west
        // walls, its last column inside the wall between the rooms.
        int w = 17, h = 17;
        var into = new Vector3[w * h];
        LightBake.Face([light, nextDoor], occluders, Ambient, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 0, 4), Vector3.UnitY, w, h, into);
        var open = new Vector3[w * h];
        LightBake.Face([ShadowedLight.Unshadowed(Bulb)], LightOccluders.None, Ambient, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 0, 4), Vector3.UnitY, w, h, open);
        foreach (var (tx, ty, what) in new[] { (0, 0, "the corner"), (8, 0, "under the south wall"), (0, 8, "under the west wall"), (16, 8, "under the dividing wall") })
        {
            float got = into[ty * w + tx].X, free = open[ty * w + tx].X;
            // Lit like the free floor next to it, not the ambient of a point inside a wall.
            Assert.True(got > Ambient.X + 0.5f * (free - Ambient.X), $"{what}: {got:0.000} against {free:0.000} unshadowed");
        }
        // Nor does the next room's bulb leak in under the wall between them.
        var intoA = new Vector3[w * h];
        LightBake.Face([light], occluders, Ambient, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 0, 4), Vector3.UnitY, w, h, intoA);
        for (int ty = 0; ty < h; ty++)
            Assert.True(into[ty * w + w - 1].X <= intoA[ty * w + w - 1].X + 1e-4f, $"row {ty}: {into[ty * w + w - 1].X:0.000} with the next room's bulb, {intoA[ty * w + w - 1].X:0.000} without");
        // The room's open floor is untouched.
        Assert.Equal(open[8 * w + 8].X, into[8 * w + 8].X, 5);
    }

    [Fact]
    public void A_turned_box_stops_what_is_behind_it_and_not_what_is_beside_it()
    {
        // A 2 m wardrobe turned 45° between the bulb and the wall behind it.
        var occluders = new LightOccluders([Box(new(2.8f, 0, 1.7f), new(3.4f, 2.2f, 2.3f), 45)]);
        var light = occluders.Prepare(Bulb with { position = new Vector3(1, 1.5f, 2) }, []);
        Assert.Equal(Ambient.X, Lit(occluders, new(5, 1, 2), -Vector3.UnitX, light).X, 5);
        Assert.True(Lit(occluders, new(5, 1, 0.5f), -Vector3.UnitX, light).X > Ambient.X + 0.01f);
        // A line past its corner runs through its bounds in the world, not through the box.
        var past = occluders.Prepare(Bulb with { position = new Vector3(1, 1.1f, 0.7f) }, []);
        var p = new Vector3(5, 1.1f, 4.7f);
        var n = Vector3.Normalize(new Vector3(-1, 0, -1));
        var open = Lit(LightOccluders.None, p, n, ShadowedLight.Unshadowed(past.light)).X;
        Assert.True(open > Ambient.X + 0.01f);
        Assert.Equal(open, Lit(occluders, p, n, past).X, 5);
    }

    // Boxes strewn at random between two corners, every third one turned.
    static LightOccluders.Box[] Strewn(System.Random rng, int count, Vector3 lo, Vector3 hi, Vector3 smallest, Vector3 largest)
    {
        Vector3 Between(Vector3 a, Vector3 b) => a + (b - a) * new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
        var boxes = new LightOccluders.Box[count];
        for (int i = 0; i < count; i++)
        {
            var turn = i % 3 == 0 ? Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3, (float)rng.NextDouble() * (largest.Y > 1 ? 1 : 0), 0) : Quaternion.Identity;
            boxes[i] = new LightOccluders.Box(Between(lo, hi), turn, Between(smallest, largest));
        }
        return boxes;
    }

    [Fact]
    public void The_tree_finds_what_testing_every_box_finds()
    {
        var rng = new System.Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var boxes = Strewn(rng, 300, new(0, 0, 0), new(30, 6, 30), new(0.05f), new(2, 1.5f, 2));
        var tree = new LightOccluders(boxes);
        var one = boxes.Select(b => new LightOccluders([b])).ToArray();
        int blocked = 0;
        for (int k = 0; k < 3000; k++)
        {
            var a = new Vector3(R(-2, 32), R(-1, 7), R(-2, 32));
            var b = a + new Vector3(R(-8, 8), R(-3, 3), R(-8, 8));
            bool any = one.Any(o => o.Blocked(a, b, []));
            Assert.Equal(any, tree.Blocked(a, b, []));
            if (any) blocked++;
        }
        // Both answers were really asked.
        Assert.InRange(blocked, 300, 2700);
    }

    [Fact]
    public void A_face_or_shape_baked_whole_matches_its_points_baked_one_by_one()
    {
        // Crates and shelves hanging over a floor (none touching it), lit by three lamps: the face's boxes are
        // narrowed to the space between it and each light, and must keep every one that shades a texel.
        var boxes = Strewn(new System.Random(5), 40, new(0, 0.4f, 0), new(6, 2.2f, 6), new(0.1f, 0.05f, 0.1f), new(0.5f, 0.3f, 0.5f));
        var occluders = new LightOccluders(boxes);
        ShadowedLight[] lights =
        [
            occluders.Prepare(Bulb with { position = new Vector3(1.5f, 2.8f, 2) }, []),
            occluders.Prepare(Bulb with { position = new Vector3(4.5f, 2.6f, 4), range = 5 }, []),
            // One reaching too many boxes to list: its face's boxes are found through the tree.
            new ShadowedLight(Bulb with { position = new Vector3(3, 2.4f, 0.5f), range = 4 }, [], null),
        ];
        int w = 25, h = 25;
        var into = new Vector3[w * h];
        LightBake.Face(lights, occluders, Ambient, Vector3.Zero, new Vector3(6, 0, 0), new Vector3(0, 0, 6), Vector3.UnitY, w, h, into);
        // The same points as the vertices of a curved shape.
        var points = new Vector3[w * h];
        for (int ty = 0; ty < h; ty++)
            for (int tx = 0; tx < w; tx++) points[ty * w + tx] = new Vector3(6f * tx / (w - 1), 0, 6f * ty / (h - 1));
        var curved = new Vector3[w * h];
        LightBake.Curved(lights, occluders, Ambient, points, Enumerable.Repeat(Vector3.UnitY, w * h).ToArray(), curved);
        int dark = 0;
        for (int ty = 0; ty < h; ty++)
            for (int tx = 0; tx < w; tx++)
            {
                var p = points[ty * w + tx];
                var one = Lit(occluders, p, Vector3.UnitY, lights);
                Assert.True(MathF.Abs(one.X - into[ty * w + tx].X) < 1e-4f, $"texel {tx},{ty}: {into[ty * w + tx].X} baked whole, {one.X} alone");
                Assert.True(MathF.Abs(one.X - curved[ty * w + tx].X) < 1e-4f, $"vertex {tx},{ty}: {curved[ty * w + tx].X} baked as a shape, {one.X} alone");
                if (one.X < Lit(LightOccluders.None, p, Vector3.UnitY, lights).X - 1e-3f) dark++;
            }
        Assert.InRange(dark, 20, w * h - 20);
    }

    // --- which boxes stop light, and which do not stop their own light ---

    static MeshRenderer Renderer(string name, Vector3 position, Vector3 size, bool isStatic = true, float alpha = 1, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var g = new GameObject(name) { isStatic = isStatic };
        g.transform.position = position;
        var r = g.AddComponent<MeshRenderer>();
        r.size = size;
        r.shape = shape;
        r.color = new Color(0.5f, 0.5f, 0.5f, alpha);
        return r;
    }

    public static TheoryData<string, bool> Kinds => new()
    {
        { "wall", true }, { "table top", true }, { "glass", false }, { "table leg", false }, { "skirting", false },
        { "door", false }, { "switched off", false }, { "ball", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Static_opaque_boxes_of_some_size_stop_light(string kind, bool stops)
    {
        using var t = new TestHost();
        var r = kind switch
        {
            "wall" => Renderer(kind, Vector3.Zero, new(4, 3, 0.2f)),
            "table top" => Renderer(kind, Vector3.Zero, new(1.2f, 0.05f, 0.8f)),
            "glass" => Renderer(kind, Vector3.Zero, new(1, 1.2f, 0.02f), alpha: 0.3f),
            "table leg" => Renderer(kind, Vector3.Zero, new(0.05f, 0.7f, 0.05f)),
            "skirting" => Renderer(kind, Vector3.Zero, new(4, 0.1f, 0.02f)),
            "door" => Renderer(kind, Vector3.Zero, new(1, 2.2f, 0.05f), isStatic: false),
            "ball" => Renderer(kind, Vector3.Zero, new(1, 1, 1), shape: PrimitiveShape.Sphere),
            _ => Renderer(kind, Vector3.Zero, new(4, 3, 0.2f)),
        };
        if (kind == "switched off") r.enabled = false;
        Assert.Equal(stops, StaticOccluders.Occludes(r));
    }

    [Fact]
    public void A_lamp_is_not_shaded_by_its_own_boxes_nor_by_what_it_hangs_from()
    {
        using var t = new TestHost();
        var room = new[]
        {
            Renderer("floor", new(2, -0.1f, 2), new(4, 0.2f, 4)),
            Renderer("ceiling", new(2, 3.05f, 2), new(4, 0.1f, 4)),
        };
        // A lantern: the light inside its glass box, the glass its child; a ceiling fixture box it hangs under;
        // and a crate standing on the floor that it must still shade.
        var fixture = Renderer("fixture", new(2, 2.85f, 2), new(0.6f, 0.4f, 0.6f));
        var lantern = new GameObject("lantern");
        lantern.transform.SetParent(fixture.transform, false);
        lantern.transform.position = new Vector3(2, 2.6f, 2);
        var light = lantern.AddComponent<Light>();
        light.range = 6.75f;
        light.intensity = 3.5f;
        var glass = Renderer("glass", new(2, 2.6f, 2), new(0.3f, 0.3f, 0.3f));
        glass.transform.SetParent(lantern.transform, true);
        var crate = Renderer("crate", new(3, 0.3f, 2), new(0.6f, 0.6f, 0.6f));
        var set = new StaticOccluders();
        set.Rebuild([.. room, fixture, glass, crate]);
        Assert.Equal(5, set.boxes.count);
        var shadowed = set.Shadowed(light, BakeLight.From(light));

        var open = ShadowedLight.Unshadowed(BakeLight.From(light));
        // The floor under it (through its glass) and the ceiling beside the fixture (through the fixture's side).
        foreach (var (p, n) in new[] { (new Vector3(2, 0, 2), Vector3.UnitY), (new Vector3(1.5f, 3, 2), -Vector3.UnitY) })
            Assert.Equal(Lit(LightOccluders.None, p, n, open).X, Lit(set.boxes, p, n, shadowed).X, 5);
        // The floor behind the crate is still in its shadow.
        Assert.Equal(Ambient.X, Lit(set.boxes, new Vector3(3.5f, 0, 2), Vector3.UnitY, shadowed).X, 5);
    }

    [Fact]
    public void A_box_that_goes_is_known_by_where_it_stood()
    {
        using var t = new TestHost();
        var wall = Renderer("wall", new(4, 1.5f, 2), new(0.2f, 3, 4));
        var leg = Renderer("leg", new(1, 0.35f, 1), new(0.05f, 0.7f, 0.05f));
        var set = new StaticOccluders();
        set.Rebuild([wall, leg]);
        Assert.True(set.Bounds(wall, out var min, out var max));
        Assert.True(Vector3.Distance(new Vector3(3.9f, 0, 0), min) < 1e-5f && Vector3.Distance(new Vector3(4.1f, 3, 4), max) < 1e-5f, $"{min} to {max}");
        Assert.False(set.Bounds(leg, out _, out _));
    }
}
