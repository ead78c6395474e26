using System.Numerics;
using OldHouse.Platform;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// The baked light of one static chunk: every flat face gets a small grid of texels in the chunk's
/// light-map atlas, with texel centres on the face's corners and edges so that faces meeting at an edge
/// agree; curved shapes, already finely divided, are lit per vertex. Layout happens on the game thread;
/// <see cref="Bake"/> is pure arithmetic and runs on any thread.
/// </summary>
internal sealed class ChunkLight
{
    /// <summary>Texels per metre of surface, and the most along one side of a face.</summary>
    public const float Density = 4f;
    const int MaxFaceTexels = 48, MaxAtlas = 2048;

    public readonly MeshBuilder.BakeFace[] faces;
    readonly (int x, int y, int w, int h)[] rects;
    public readonly int width, height;
    readonly Vector3[] positions, normals;
    readonly Color[] baseColors;
    public readonly Vector3 boundsMin, boundsMax;

    ChunkLight(MeshBuilder.BakeFace[] faces, (int, int, int, int)[] rects, int width, int height,
        Vector3[] positions, Vector3[] normals, Color[] colors, Vector3 min, Vector3 max)
    {
        this.faces = faces; this.rects = rects; this.width = width; this.height = height;
        this.positions = positions; this.normals = normals; baseColors = colors;
        boundsMin = min; boundsMax = max;
        faceMin = new Vector3[faces.Length];
        faceMax = new Vector3[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            var f = faces[i];
            if (f.quad)
            {
                var c2 = f.origin + f.edgeU + f.edgeV;
                faceMin[i] = Vector3.Min(Vector3.Min(f.origin, c2), Vector3.Min(f.origin + f.edgeU, f.origin + f.edgeV));
                faceMax[i] = Vector3.Max(Vector3.Max(f.origin, c2), Vector3.Max(f.origin + f.edgeU, f.origin + f.edgeV));
            }
            else
            {
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                for (int v = 0; v < f.count; v++) { lo = Vector3.Min(lo, positions[f.first + v]); hi = Vector3.Max(hi, positions[f.first + v]); }
                faceMin[i] = lo;
                faceMax[i] = hi;
            }
        }
    }

    readonly Vector3[] faceMin, faceMax;

    // A light lights a face it reaches, and a flat one only from in front of its plane; glowing faces keep their own light.
    bool Lights(int face, in BakeLight l)
    {
        var f = faces[face];
        return !f.emissive && l.Reaches(faceMin[face], faceMax[face]) && (!f.quad || Vector3.Dot(f.normal, l.position - f.origin) > 0);
    }

    /// <summary>Places the builder's faces in an atlas and writes their light-map coordinates into it.</summary>
    public static ChunkLight Layout(MeshBuilder b)
    {
        var faces = b.faces.ToArray();
        // Slot 0 is one full-bright texel: curved shapes point there and carry their light in vertex colours.
        var sizes = new (int w, int h)[faces.Length + 1];
        var at = new (int x, int y)[sizes.Length];
        int width = 0, height = 0;
        for (float density = Density; width == 0; density *= 0.5f)
        {
            sizes[0] = (1, 1);
            for (int i = 0; i < faces.Length; i++)
            {
                var f = faces[i];
                sizes[i + 1] = f.quad ? (Texels(f.edgeU.Length(), density), Texels(f.edgeV.Length(), density)) : (0, 0);
            }
            (width, height) = ShelfPacker.Fit(sizes, MaxAtlas, at);
            if (density < 0.01f) throw new InvalidOperationException("a chunk's light map does not fit");
        }
        var rects = new (int x, int y, int w, int h)[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) rects[i] = (at[i].x, at[i].y, sizes[i].w, sizes[i].h);

        var white = new Vector2((rects[0].x + 0.5f) / width, (rects[0].y + 0.5f) / height);
        for (int i = 0; i < faces.Length; i++)
        {
            var f = faces[i];
            if (!f.quad)
            {
                for (int v = 0; v < f.count; v++) b.uv2s[f.first + v] = white;
                continue;
            }
            var (x, y, w, h) = rects[i + 1];
            float u0 = (x + 0.5f) / width, u1 = (x + w - 0.5f) / width, v0 = (y + 0.5f) / height, v1 = (y + h - 0.5f) / height;
            // Quad corners in order: origin, +U, +U+V, +V.
            b.uv2s[f.first] = new Vector2(u0, v0);
            b.uv2s[f.first + 1] = new Vector2(u1, v0);
            b.uv2s[f.first + 2] = new Vector2(u1, v1);
            b.uv2s[f.first + 3] = new Vector2(u0, v1);
        }
        return new ChunkLight(faces, rects, width, height, b.positions.ToArray(), b.normals.ToArray(), b.colors.ToArray(), b.boundsMin, b.boundsMax);
    }

    static int Texels(float metres, float density) => Math.Clamp((int)MathF.Ceiling(metres * density) + 1, 2, MaxFaceTexels);

    /// <summary>True when the light lights any face of this chunk (a light switched elsewhere leaves it as it is).</summary>
    public bool ReachedBy(in BakeLight l)
    {
        if (!l.Reaches(boundsMin, boundsMax)) return false;
        for (int i = 0; i < faces.Length; i++)
            if (Lights(i, l)) return true;
        return false;
    }

    /// <summary>
    /// Lights the chunk: the atlas texels, and the vertex colours (curved shapes carry their light there), each
    /// point lit only by the lights that nothing in <paramref name="occluders"/> hides from it.
    /// </summary>
    public (Color[] texels, Color[] colors) Bake(ReadOnlySpan<ShadowedLight> lights, LightOccluders occluders, Vector3 ambient, float exposure)
    {
        var into = Targets();
        BakeFaces(0, faces.Length, lights, occluders, ambient, exposure, into);
        return into;
    }

    /// <summary>
    /// <see cref="Bake"/> with the faces cut into runs of about <paramref name="points"/> texels baked on all cores: for a
    /// chunk rebuilt in play, whose shadowed bake would otherwise hold up the frame.
    /// </summary>
    public (Color[] texels, Color[] colors) BakeOnAllCores(ShadowedLight[] lights, LightOccluders occluders, Vector3 ambient, float exposure, int points)
    {
        var into = Targets();
        var runs = new List<(int first, int end)>();
        Parts(points, runs);
        if (runs.Count <= 1) BakeFaces(0, faces.Length, lights, occluders, ambient, exposure, into);
        else Parallel.For(0, runs.Count, k => BakeFaces(runs[k].first, runs[k].end, lights, occluders, ambient, exposure, into));
        return into;
    }

    /// <summary>The chunk's light map and vertex colours before its faces are baked into them.</summary>
    public (Color[] texels, Color[] colors) Targets()
    {
        var texels = new Color[width * height];
        var colors = (Color[])baseColors.Clone();
        byte full = LightBake.ToByte(LightBake.Scale);
        texels[rects[0].y * width + rects[0].x] = new Color(full, full, full, full);
        return (texels, colors);
    }

    /// <summary>
    /// The chunk cut into runs of faces of about <paramref name="points"/> texels and vertices each, so that a big
    /// chunk's bake spreads over the cores like the small ones'.
    /// </summary>
    public void Parts(int points, List<(int first, int end)> into)
    {
        int first = 0, sum = 0;
        for (int i = 0; i < faces.Length; i++)
        {
            sum += faces[i].quad ? rects[i + 1].w * rects[i + 1].h : faces[i].count;
            if (sum >= points) { into.Add((first, i + 1)); first = i + 1; sum = 0; }
        }
        if (first < faces.Length) into.Add((first, faces.Length));
    }

    // Each bake thread's own working space.
    [ThreadStatic] static Vector3[]? irradianceScratch;
    [ThreadStatic] static LightBake.FaceScratch? faceScratch;

    /// <summary>Bakes faces <paramref name="first"/> to <paramref name="end"/> (exclusive) into the targets; runs of faces may bake on different threads.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void BakeFaces(int first, int end, ReadOnlySpan<ShadowedLight> lights, LightOccluders occluders, Vector3 ambient, float exposure,
        (Color[] texels, Color[] colors) into)
    {
        var (texels, colors) = into;
        var near = new ShadowedLight[Math.Min(lights.Length, 32)];
        var irradiance = irradianceScratch ??= new Vector3[MaxFaceTexels * MaxFaceTexels];
        var scratch = faceScratch ??= new LightBake.FaceScratch();
        for (int i = first; i < end; i++)
        {
            var f = faces[i];
            // The lights that reach this face at all.
            int n = 0;
            for (int k = 0; k < lights.Length && n < near.Length; k++)
                if (Lights(i, lights[k].light)) near[n++] = lights[k];
            var reach = near.AsSpan(0, n);

            if (!f.quad)
            {
                LightBake.Curved(reach, occluders, ambient, positions.AsSpan(f.first, f.count), normals.AsSpan(f.first, f.count), irradiance, scratch);
                for (int v = 0; v < f.count; v++)
                {
                    int vi = f.first + v;
                    var k = LightBake.Factor(irradiance[v], f.tint, f.textureMean, exposure, f.emissive);
                    colors[vi] = new Color(LightBake.ToByte(k.X), LightBake.ToByte(k.Y), LightBake.ToByte(k.Z), baseColors[vi].A);
                }
                continue;
            }
            var (x, y, w, h) = rects[i + 1];
            LightBake.Face(reach, occluders, ambient, f.origin, f.edgeU, f.edgeV, f.normal, w, h, irradiance, scratch);
            for (int ty = 0; ty < h; ty++)
                for (int tx = 0; tx < w; tx++)
                {
                    var k = LightBake.Factor(irradiance[ty * w + tx], f.tint, f.textureMean, exposure, f.emissive);
                    texels[(y + ty) * width + x + tx] = new Color(LightBake.ToByte(k.X), LightBake.ToByte(k.Y), LightBake.ToByte(k.Z), (byte)255);
                }
        }
    }
}
