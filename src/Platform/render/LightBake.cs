using System.Numerics;
using System.Runtime.CompilerServices;

namespace OldHouse.Platform;

/// <summary>A point light as the bake sees it: where, how bright (colour times intensity), how far.</summary>
public readonly record struct BakeLight(Vector3 position, Vector3 color, float range)
{
    public static BakeLight From(Light l) =>
        new(l.transform.position, new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, l.range);

    /// <summary>True when the light's sphere touches the box.</summary>
    public bool Reaches(Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(Vector3.Clamp(position, min, max), position) < range * range;
}

/// <summary>
/// A light in a bake with the boxes that do not stop it (its own lamp's, and those it sits inside) and, for a
/// light of short reach, the other boxes within it (null for one that reaches too many: the tree finds them).
/// <see cref="LightOccluders.Prepare"/> makes one.
/// </summary>
public readonly record struct ShadowedLight(BakeLight light, int[] own, int[]? near)
{
    /// <summary>The light with nothing to stop it.</summary>
    public static ShadowedLight Unshadowed(BakeLight l) => new(l, [], []);
}

/// <summary>
/// The house's lighting worked out once per surface point instead of per pixel: the same falloff and
/// tone map the lit shader uses, so baked and moving things read alike.
/// Displayed colour = sqrt(tonemap(albedo² · light · exposure)), with gamma 2 as in the shader.
/// </summary>
public static class LightBake
{
    /// <summary>Light maps store displayed-over-texture factors up to this (so brighter than the texture fits in a byte).</summary>
    public const float Scale = 4f;
    /// <summary>Glow of an emissive surface, in the shader's terms (albedo times this).</summary>
    public const float EmissiveGain = 4f;

    /// <summary>How far off its surface a point looks for the lights, so that a face does not shade itself.</summary>
    public const float SurfaceOffset = 0.02f;

    /// <summary>
    /// Light arriving at point p on a surface facing n: ambient plus every light that reaches it with nothing
    /// solid in the way. A point in contact with a box (inside it, just off the surface) is not shaded by that box.
    /// </summary>
    // Runs for every texel at load, before tiering would optimise it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Irradiance(ReadOnlySpan<ShadowedLight> lights, LightOccluders occluders, Vector3 ambient, Vector3 p, Vector3 n)
    {
        var lit = ambient;
        var from = p + n * SurfaceOffset;
        for (int i = 0; i < lights.Length; i++)
        {
            var c = Contribution(lights[i].light, p, n);
            if (c != Vector3.Zero && !occluders.Blocked(from, lights[i].light.position, lights[i].own)) lit += c;
        }
        return lit;
    }

    /// <summary>
    /// The light of a curved shape's vertices (positions and normals), into <paramref name="into"/>: as
    /// <see cref="Irradiance"/> for each, with the boxes that may stand between the shape and each light looked up once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Curved(ReadOnlySpan<ShadowedLight> lights, LightOccluders occluders, Vector3 ambient,
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> into, FaceScratch? scratch = null)
    {
        scratch ??= new FaceScratch();
        scratch.Fit(lights.Length, 0);
        var blocking = scratch.faceBlocking;
        blocking.Clear();
        var start = scratch.faceStart;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        var pad = new Vector3(SurfaceOffset + LightOccluders.Touch);
        for (int i = 0; i < lights.Length; i++)
        {
            start[i] = blocking.Count;
            if (occluders.count == 0) continue;
            var l = lights[i].light.position;
            GatherFor(lights[i], occluders, new LightOccluders.Region(Vector3.Min(lo - pad, l), Vector3.Max(hi + pad, l)), blocking);
        }
        start[lights.Length] = blocking.Count;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(blocking);
        for (int v = 0; v < positions.Length; v++)
        {
            into[v] = Among(lights, occluders, ambient, positions[v], normals[v], all, start);
        }
    }

    /// <summary>
    /// The light of a flat face's texel grid, w × h texels with their centres on its corners and edges
    /// (origin, origin + edgeU, origin + edgeV ...), row by row into <paramref name="into"/>. A texel whose
    /// point lies inside another box (the floor's edge under a wall, a wall's end in the wall across it) takes
    /// the point nearest to it on the face that is free, so bilinear filtering does not smear dark along
    /// wall bottoms and corners.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Face(ReadOnlySpan<ShadowedLight> lights, LightOccluders occluders, Vector3 ambient,
        Vector3 origin, Vector3 edgeU, Vector3 edgeV, Vector3 normal, int w, int h, Span<Vector3> into, FaceScratch? scratch = null)
    {
        scratch ??= new FaceScratch();
        float du = 1f / Math.Max(1, w - 1), dv = 1f / Math.Max(1, h - 1);
        var lift = normal * SurfaceOffset;
        var liftedOrigin = origin + lift;
        // Only the boxes in the space between the face and a light can stop its light on the face, and only
        // those near the face can hold one of its points: looked up once for the face, then narrowed per tile.
        var faceBlocking = scratch.faceBlocking;
        faceBlocking.Clear();
        scratch.Fit(lights.Length, w * h);
        var faceStart = scratch.faceStart;
        Span<Vector3> corners = [liftedOrigin, liftedOrigin + edgeU, liftedOrigin + edgeU + edgeV, liftedOrigin + edgeV];
        for (int i = 0; i < lights.Length; i++)
        {
            faceStart[i] = faceBlocking.Count;
            if (occluders.count == 0) continue;
            GatherFor(lights[i], occluders, Between(corners, normal, lights[i].light.position), faceBlocking);
        }
        faceStart[lights.Length] = faceBlocking.Count;

        // Each texel's point: itself, or the nearest free one if it lies inside a box.
        var spotU = scratch.spotU;
        var spotV = scratch.spotV;
        var contact = scratch.contact;
        contact.Clear();
        if (faceBlocking.Count > 0)
        {
            float reach = 1.5f * MathF.Max(edgeU.Length() * du, edgeV.Length() * dv) + SurfaceOffset + LightOccluders.Touch;
            var lo = Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3])) - new Vector3(reach);
            var hi = Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3])) + new Vector3(reach);
            occluders.Gather(new LightOccluders.Region(lo, hi), default, contact);
        }
        var near = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contact);
        // Only texels where a box cuts the lifted face can lie inside one.
        var prints = scratch.footprints;
        prints.Clear();
        foreach (int b in near)
            if (occluders.Footprint(b, liftedOrigin, edgeU, edgeV, normal, out var uv)) prints.Add(uv);
        var inside = scratch.inside;
        for (int ty = 0; ty < h; ty++)
            for (int tx = 0; tx < w; tx++)
            {
                float u = tx * du, v = ty * dv;
                bool held = false;
                foreach (var r in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(prints))
                    if (u >= r.X - 1e-4f && u <= r.Y + 1e-4f && v >= r.Z - 1e-4f && v <= r.W + 1e-4f)
                    {
                        held = occluders.InsideAmong(near, liftedOrigin + edgeU * u + edgeV * v);
                        break;
                    }
                inside[ty * w + tx] = held;
                spotU[ty * w + tx] = u;
                spotV[ty * w + tx] = v;
            }
        // A texel inside a box looks for a free point near it, unless all its neighbours are inside too (deep
        // under a wall: nothing that shows is filtered from it).
        if (prints.Count > 0)
            for (int ty = 0; ty < h; ty++)
                for (int tx = 0; tx < w; tx++)
                {
                    if (!inside[ty * w + tx]) continue;
                    bool open = false;
                    for (int y = Math.Max(0, ty - 1); y <= Math.Min(h - 1, ty + 1) && !open; y++)
                        for (int x = Math.Max(0, tx - 1); x <= Math.Min(w - 1, tx + 1); x++)
                            if (!inside[y * w + x]) { open = true; break; }
                    if (open) (spotU[ty * w + tx], spotV[ty * w + tx]) = FreeSpot(occluders, near, liftedOrigin, edgeU, edgeV, tx * du, ty * dv, du, dv);
                }

        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(faceBlocking);
        var tileBlocking = scratch.tileBlocking;
        var tileStart = scratch.tileStart;
        for (int y0 = 0; y0 < h; y0 += Tile)
            for (int x0 = 0; x0 < w; x0 += Tile)
            {
                int x1 = Math.Min(w, x0 + Tile), y1 = Math.Min(h, y0 + Tile);
                tileBlocking.Clear();
                if (all.Length > 0 && w <= Tile && h <= Tile)
                {
                    // The face is one tile: its boxes are the tile's.
                    for (int i = 0; i <= lights.Length; i++) tileStart[i] = faceStart[i];
                    tileBlocking.AddRange(faceBlocking);
                }
                else if (all.Length > 0)
                {
                    float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
                    for (int ty = y0; ty < y1; ty++)
                        for (int tx = x0; tx < x1; tx++)
                        {
                            u0 = MathF.Min(u0, spotU[ty * w + tx]); u1 = MathF.Max(u1, spotU[ty * w + tx]);
                            v0 = MathF.Min(v0, spotV[ty * w + tx]); v1 = MathF.Max(v1, spotV[ty * w + tx]);
                        }
                    Span<Vector3> tile = [liftedOrigin + edgeU * u0 + edgeV * v0, liftedOrigin + edgeU * u1 + edgeV * v0,
                        liftedOrigin + edgeU * u1 + edgeV * v1, liftedOrigin + edgeU * u0 + edgeV * v1];
                    for (int i = 0; i < lights.Length; i++)
                    {
                        tileStart[i] = tileBlocking.Count;
                        if (faceStart[i + 1] == faceStart[i]) continue;
                        var region = Between(tile, normal, lights[i].light.position);
                        foreach (int b in all[faceStart[i]..faceStart[i + 1]])
                            if (occluders.Meets(b, region)) tileBlocking.Add(b);
                    }
                }
                else for (int i = 0; i <= lights.Length; i++) tileStart[i] = 0;
                tileStart[lights.Length] = tileBlocking.Count;
                var mine = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tileBlocking);
                for (int ty = y0; ty < y1; ty++)
                    for (int tx = x0; tx < x1; tx++)
                    {
                        into[ty * w + tx] = Among(lights, occluders, ambient, origin + edgeU * spotU[ty * w + tx] + edgeV * spotV[ty * w + tx],
                            normal, mine, tileStart);
                    }
            }
    }

    // As Irradiance, with light i's boxes those of boxes[start[i]..start[i + 1]].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Among(ReadOnlySpan<ShadowedLight> lights, LightOccluders occluders, Vector3 ambient, Vector3 p, Vector3 n,
        ReadOnlySpan<int> boxes, ReadOnlySpan<int> start)
    {
        var from = p + n * SurfaceOffset;
        var lit = ambient;
        for (int i = 0; i < lights.Length; i++)
        {
            var c = Contribution(lights[i].light, p, n);
            if (c == Vector3.Zero) continue;
            var these = boxes[start[i]..start[i + 1]];
            if (these.Length == 0 || !occluders.BlockedAmong(these, from, lights[i].light.position)) lit += c;
        }
        return lit;
    }

    // The boxes but the light's own that may lie in the region: from its list when it has one, else from the tree.
    static void GatherFor(in ShadowedLight light, LightOccluders occluders, in LightOccluders.Region region, List<int> into)
    {
        if (light.near is { } mine)
        {
            foreach (int b in mine)
                if (occluders.Meets(b, region)) into.Add(b);
        }
        else occluders.Gather(region, light.own, into);
    }

    // Texels along a side of the tiles a face's boxes are narrowed to.
    const int Tile = 8;

    /// <summary>Lists a face's bake reuses from face to face (one per thread).</summary>
    public sealed class FaceScratch
    {
        internal readonly List<int> faceBlocking = new(), tileBlocking = new(), contact = new();
        internal readonly List<Vector4> footprints = new();
        internal int[] faceStart = [], tileStart = [];
        internal float[] spotU = [], spotV = [];
        internal bool[] inside = [];

        internal void Fit(int lights, int texels)
        {
            if (faceStart.Length < lights + 1) { faceStart = new int[lights + 1]; tileStart = new int[lights + 1]; }
            if (spotU.Length < texels) { spotU = new float[texels]; spotV = new float[texels]; inside = new bool[texels]; }
        }
    }

    // The space every segment from the (lifted) face to the light runs through: above the face, within the planes
    // through the light and each edge, inside their bounds. Widened by a millimetre all round.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static LightOccluders.Region Between(ReadOnlySpan<Vector3> corners, Vector3 normal, Vector3 light)
    {
        const float margin = -LightOccluders.Touch;
        var lo = Vector3.Min(Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3])), light) - new Vector3(LightOccluders.Touch);
        var hi = Vector3.Max(Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3])), light) + new Vector3(LightOccluders.Touch);
        var region = new LightOccluders.Region(lo, hi);
        region.Add(-normal, Vector3.Dot(normal, corners[0]) - margin);
        // A light almost in the face's plane: the side planes would be nearly the face's own; the bounds do.
        if (Vector3.Dot(normal, light - corners[0]) < 0.01f) return region;
        var centre = (corners[0] + corners[2]) * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) & 3];
            var n = Vector3.Cross(b - a, light - a);
            float len = n.Length();
            if (len < 1e-6f) continue;
            n /= len;
            if (Vector3.Dot(n, centre - a) > 0) n = -n;
            region.Add(n, -Vector3.Dot(n, a) - margin);
        }
        return region;
    }

    // Where a texel inside a box looks from instead: the nearest free point of the face within a texel and a half
    // (half-texel steps, the four sides before the diagonals), else itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float u, float v) FreeSpot(LightOccluders occluders, ReadOnlySpan<int> near, Vector3 liftedOrigin, Vector3 edgeU, Vector3 edgeV,
        float u, float v, float du, float dv)
    {
        for (int step = 1; step <= 3; step++)
            for (int k = 0; k < 8; k++)
            {
                var (su, sv) = Around[k];
                float cu = u + su * step * 0.5f * du, cv = v + sv * step * 0.5f * dv;
                if (cu < -1e-4f || cu > 1 + 1e-4f || cv < -1e-4f || cv > 1 + 1e-4f) continue;
                if (!occluders.InsideAmong(near, liftedOrigin + edgeU * cu + edgeV * cv)) return (cu, cv);
            }
        return (u, v);
    }

    static readonly (float, float)[] Around = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Contribution(in BakeLight l, Vector3 p, Vector3 n)
    {
        var L = l.position - p;
        float d2 = L.LengthSquared();
        if (d2 >= l.range * l.range) return Vector3.Zero;
        float d = MathF.Sqrt(d2);
        L /= MathF.Max(d, 1e-4f);
        float facing = Vector3.Dot(n, L);
        if (facing <= 0) return Vector3.Zero;
        float r = d / l.range;
        r *= r;
        float w = 1f - r * r;
        return l.color * (facing * w * w / (1f + d * d));
    }

    /// <summary>The soft tone map of the shader, x / (1 + x).</summary>
    public static float ToneMap(float x) => x / (1f + x);

    /// <summary>
    /// What a texel of a surface shows for each unit of its texture: the displayed colour of a surface
    /// of mean texture <paramref name="textureMean"/> and tint <paramref name="tint"/> under this light,
    /// divided by the texture mean. Multiplying a texel by it gives the displayed colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Factor(Vector3 irradiance, Vector3 tint, Vector3 textureMean, float exposure, bool emissive) => new(
        Channel(irradiance.X, tint.X, textureMean.X, exposure, emissive),
        Channel(irradiance.Y, tint.Y, textureMean.Y, exposure, emissive),
        Channel(irradiance.Z, tint.Z, textureMean.Z, exposure, emissive));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Channel(float light, float tint, float mean, float exposure, bool emissive)
    {
        mean = MathF.Max(mean, 1e-3f);
        float b = mean * tint;
        float a = b * b * (emissive ? EmissiveGain : light * exposure);
        return MathF.Sqrt(ToneMap(a)) / mean;
    }

    /// <summary>A factor as light-map bytes (factor over <see cref="Scale"/>), rounded, clamped.</summary>
    public static byte ToByte(float factor) => (byte)Math.Clamp(factor / Scale * 255f + 0.5f, 0f, 255f);
}

/// <summary>
/// Packs rectangles into one square-ish texture by shelves (rows of the tallest first). Light maps of
/// a chunk's faces go into one atlas so the chunk stays one draw.
/// </summary>
public static class ShelfPacker
{
    /// <summary>
    /// Places every rectangle inside a width × height area; false when they do not all fit.
    /// A one-texel gap keeps bilinear filtering of neighbours apart.
    /// </summary>
    public static bool Pack(ReadOnlySpan<(int w, int h)> sizes, int width, int height, Span<(int x, int y)> at)
    {
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var hs = new int[sizes.Length];
        for (int i = 0; i < hs.Length; i++) hs[i] = -sizes[i].h;
        Array.Sort(hs, order);
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w > width || h > height) return false;
            if (x + w > width) { y += shelf + 1; x = 0; shelf = 0; }
            if (y + h > height) return false;
            at[i] = (x, y);
            x += w + 1;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }

    /// <summary>The smallest power-of-two atlas (square or twice as wide) up to <paramref name="max"/> that holds them all.</summary>
    public static (int width, int height) Fit(ReadOnlySpan<(int w, int h)> sizes, int max, Span<(int x, int y)> at)
    {
        for (int size = 16; size <= max; size *= 2)
        {
            if (Pack(sizes, size, size, at)) return (size, size);
            if (size * 2 <= max && Pack(sizes, size * 2, size, at)) return (size * 2, size);
        }
        return (0, 0);
    }
}
