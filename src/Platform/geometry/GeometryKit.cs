using System.Numerics;

namespace OldHouse.Platform;

/// <summary>A hole in a wall: a doorway, a window (glass, frame, sill) or a plain hole.</summary>
public sealed class Opening
{
    /// <summary>Which wall of a room: "N" (+z), "E" (+x), "S" (−z), "W" (−x). A lone Wall ignores it.</summary>
    public string wall = "S";
    /// <summary>From the wall's start (its −x or −z end, inside the room) to the opening's near edge.</summary>
    public float offset;
    public float width = 1f;
    public float height = 2.1f;
    /// <summary>Bottom of the opening above the floor.</summary>
    public float sill;
    /// <summary>"door" (a hole with a frame), "window" (glass, frame and sill), "hole" (nothing added).</summary>
    public string kind = "door";
}

/// <summary>Material and colour of one kind of surface.</summary>
public readonly record struct Surface(string material, Color color);

/// <summary>Shared building code of the geometry helpers: boxes, walls split around openings, slabs split around holes.</summary>
internal static class GeometryKit
{
    public static readonly Color GlassColor = new(0.18f, 0.24f, 0.34f, 0.45f);
    public static readonly Color FrameColor = new(0.32f, 0.24f, 0.17f);

    /// <summary>A static box: renderer and/or collider, positioned by its centre in the parent's space.</summary>
    public static GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Surface look, bool collider = true, bool render = true)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new InvalidOperationException($"'{name}' would have no volume ({size})");
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        // Built geometry never moves: the renderer merges it and navigation bakes it.
        go.isStatic = true;
        if (render)
        {
            var mr = go.AddComponent<MeshRenderer>();
            mr.size = size;
            mr.material = look.material;
            mr.color = look.color;
        }
        if (collider) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// A wall along one axis, split into solid pieces around its openings.
    /// The wall runs from <paramref name="start"/> to <paramref name="end"/> along its own axis; openings use the same measure.
    /// <paramref name="place"/> maps (along, up, across) to the parent's space; <paramref name="alongX"/> tells how sizes map.
    /// </summary>
    /// <remarks>
    /// With <paramref name="outside"/> the wall is two-faced: one full-thickness collider per piece, and two half-thickness
    /// slabs drawn over it, the inner one (towards <paramref name="inward"/>) in <paramref name="look"/>, the outer one in
    /// the finish of whatever lies beyond along that stretch (a neighbouring room), else in <paramref name="look"/> too.
    /// </remarks>
    public static int Wall(Transform parent, string name, float start, float end, float height, float thickness,
        IReadOnlyList<Opening> openings, Surface look, Surface skirting, bool alongX, Func<float, float, Vector3> place, bool collider = true,
        IReadOnlyList<(float a0, float a1, Surface look)>? outside = null, Vector3 inward = default)
    {
        var list = new List<Opening>(openings);
        list.Sort((a, b) => a.offset.CompareTo(b.offset));
        int pieces = 0;
        float cursor = start;
        const float eps = 1e-4f;

        Vector3 Size(float along, float up, float across) => alongX ? new Vector3(along, up, across) : new Vector3(across, up, along);

        void Piece(string part, float a0, float a1, float y0, float y1)
        {
            if (a1 - a0 < eps || y1 - y0 < eps) return;
            var at = place((a0 + a1) * 0.5f, (y0 + y1) * 0.5f);
            if (outside == null)
                Box(parent, $"{name}_{part}{pieces}", at, Size(a1 - a0, y1 - y0, thickness), look, collider);
            else
            {
                if (collider) Box(parent, $"{name}_{part}{pieces}", at, Size(a1 - a0, y1 - y0, thickness), look, collider: true, render: false);
                float half = thickness * 0.5f, my = (y0 + y1) * 0.5f;
                Box(parent, $"{name}_{part}{pieces}_in", at + inward * (half * 0.5f), Size(a1 - a0, y1 - y0, half), look, collider: false);
                // The outer face, cut where the rooms beyond change.
                float c = a0;
                while (c < a1 - eps)
                {
                    var face = look;
                    float next = a1;
                    foreach (var o in outside)
                    {
                        if (o.a0 <= c + eps && o.a1 > c + eps) { face = o.look; next = MathF.Min(next, o.a1); }
                        else if (o.a0 > c + eps) next = MathF.Min(next, o.a0);
                    }
                    var mid = place((c + next) * 0.5f, my) - inward * (half * 0.5f);
                    Box(parent, $"{name}_{part}{pieces}_out", mid, Size(next - c, y1 - y0, half), face, collider: false);
                    c = next;
                }
            }
            pieces++;
        }

        void Skirt(float a0, float a1)
        {
            if (skirting.color.a <= 0 || a1 - a0 < 0.05f) return;
            const float h = 0.09f, over = 0.015f;
            var size = alongX ? new Vector3(a1 - a0, h, thickness + 2 * over) : new Vector3(thickness + 2 * over, h, a1 - a0);
            Box(parent, $"{name}_skirt{pieces}", place((a0 + a1) * 0.5f, h * 0.5f), size, skirting, collider: false);
        }

        foreach (var o in list)
        {
            float a0 = o.offset, a1 = o.offset + o.width, top = o.sill + o.height;
            if (o.width <= 0 || o.height <= 0) throw new InvalidOperationException($"{name}: an opening needs a width and a height");
            if (a0 < cursor - eps) throw new InvalidOperationException($"{name}: opening at {o.offset} overlaps the one before it or starts before the wall");
            if (a1 > end + eps) throw new InvalidOperationException($"{name}: opening at {o.offset} runs past the wall's end");
            if (top > height + eps || o.sill < 0) throw new InvalidOperationException($"{name}: opening at {o.offset} does not fit the wall's height");
            Piece("solid", cursor, a0, 0, height);
            Skirt(cursor, a0);
            Piece("above", a0, a1, top, height);
            Piece("below", a0, a1, 0, o.sill);
            Dress(parent, name, o, thickness, look, alongX, place);
            cursor = a1;
        }
        Piece("solid", cursor, end, 0, height);
        Skirt(cursor, end);
        return pieces;
    }

    // Frames, glass and sills: what makes a hole read as a door or a window.
    static void Dress(Transform parent, string name, Opening o, float thickness, Surface wall, bool alongX, Func<float, float, Vector3> place)
    {
        if (o.kind == "hole") return;
        if (o.kind != "door" && o.kind != "window") throw new InvalidOperationException($"{name}: unknown opening kind '{o.kind}'");
        const float trim = 0.07f;
        float depth = thickness + 0.04f;
        float a0 = o.offset, a1 = o.offset + o.width, y0 = o.sill, y1 = o.sill + o.height;
        var frame = new Surface("wood", FrameColor);
        Vector3 S(float along, float up, float across) => alongX ? new Vector3(along, up, across) : new Vector3(across, up, along);

        // Jambs sit just outside the opening so the clear width stays what the content says.
        Box(parent, $"{name}_jambL", place(a0 - trim * 0.5f, (y0 + y1) * 0.5f), S(trim, o.height, depth), frame, collider: false);
        Box(parent, $"{name}_jambR", place(a1 + trim * 0.5f, (y0 + y1) * 0.5f), S(trim, o.height, depth), frame, collider: false);
        Box(parent, $"{name}_head", place((a0 + a1) * 0.5f, y1 + trim * 0.5f), S(o.width + 2 * trim, trim, depth), frame, collider: false);
        if (o.kind != "window") return;

        Box(parent, $"{name}_sill", place((a0 + a1) * 0.5f, y0 - 0.025f), S(o.width + 2 * trim, 0.05f, thickness + 0.16f), frame, collider: false);
        // The glass keeps everyone inside: the only way out is the garage.
        Box(parent, $"{name}_glass", place((a0 + a1) * 0.5f, (y0 + y1) * 0.5f), S(o.width, o.height, 0.02f), new Surface("", GlassColor));
        Box(parent, $"{name}_barV", place((a0 + a1) * 0.5f, (y0 + y1) * 0.5f), S(0.04f, o.height, 0.05f), frame, collider: false);
        Box(parent, $"{name}_barH", place((a0 + a1) * 0.5f, y0 + o.height * 0.55f), S(o.width, 0.04f, 0.05f), frame, collider: false);
    }

    /// <summary>The rotation that turns local x and y onto <paramref name="x"/> and <paramref name="y"/> (unit, square to each other); z follows.</summary>
    public static Quaternion Basis(Vector3 x, Vector3 y)
    {
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rectangles covering [x0,x1]×[z0,z1] minus the holes (x, z, width, depth), merged into few pieces.</summary>
    public static List<(float x0, float z0, float x1, float z1)> SplitAroundHoles(float x0, float z0, float x1, float z1, IReadOnlyList<Vector4> holes)
    {
        var xs = new List<float> { x0, x1 };
        var zs = new List<float> { z0, z1 };
        foreach (var h in holes)
        {
            if (h.Z <= 0 || h.W <= 0) throw new InvalidOperationException($"hole {h} needs a width and a depth");
            xs.Add(Math.Clamp(h.X, x0, x1)); xs.Add(Math.Clamp(h.X + h.Z, x0, x1));
            zs.Add(Math.Clamp(h.Y, z0, z1)); zs.Add(Math.Clamp(h.Y + h.W, z0, z1));
        }
        xs = Unique(xs);
        zs = Unique(zs);

        bool Solid(int i, int j)
        {
            float cx = (xs[i] + xs[i + 1]) * 0.5f, cz = (zs[j] + zs[j + 1]) * 0.5f;
            foreach (var h in holes)
                if (cx > h.X && cx < h.X + h.Z && cz > h.Y && cz < h.Y + h.W) return false;
            return true;
        }

        // Runs along x per row, then rows with the same run stacked along z.
        var result = new List<(float x0, float z0, float x1, float z1)>();
        var open = new Dictionary<(int, int), int>(); // run (i0, i1) -> index in result, still growing
        for (int j = 0; j + 1 < zs.Count; j++)
        {
            var next = new Dictionary<(int, int), int>();
            int i = 0;
            while (i + 1 < xs.Count)
            {
                if (!Solid(i, j)) { i++; continue; }
                int s = i;
                while (i + 1 < xs.Count && Solid(i, j)) i++;
                var key = (s, i);
                if (open.TryGetValue(key, out var idx))
                {
                    var r = result[idx];
                    result[idx] = (r.x0, r.z0, r.x1, zs[j + 1]);
                    next[key] = idx;
                }
                else
                {
                    result.Add((xs[s], zs[j], xs[i], zs[j + 1]));
                    next[key] = result.Count - 1;
                }
            }
            open = next;
        }
        return result;
    }

    static List<float> Unique(List<float> v)
    {
        v.Sort();
        var r = new List<float>();
        foreach (var f in v)
            if (r.Count == 0 || f - r[^1] > 1e-4f) r.Add(f);
        return r;
    }

    /// <summary>A horizontal slab from <paramref name="yBottom"/> up, split around its holes.</summary>
    public static void Slab(Transform parent, string name, float x0, float z0, float x1, float z1, float yBottom, float thickness,
        IReadOnlyList<Vector4> holes, Surface look, bool collider = true)
    {
        int n = 0;
        foreach (var r in SplitAroundHoles(x0, z0, x1, z1, holes))
            Box(parent, $"{name}{n++}", new Vector3((r.x0 + r.x1) * 0.5f, yBottom + thickness * 0.5f, (r.z0 + r.z1) * 0.5f),
                new Vector3(r.x1 - r.x0, thickness, r.z1 - r.z0), look, collider);
    }
}
