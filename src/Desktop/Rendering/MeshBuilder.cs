using System.Runtime.InteropServices;
using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Builds primitive shapes into vertex lists (positions, normals, colours, 16-bit indices), either in
/// a shape's own unit space (cached meshes for moving objects) or placed in the world (merged static
/// geometry). Geometry is kept in engine space; the view mirrors z, so triangles are wound clockwise
/// as seen from outside to come out front-facing on screen.
/// </summary>
internal sealed class MeshBuilder
{
    public const int MaxVertices = 65535;

    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Color> colors = new();
    public readonly List<ushort> indices = new();
    // World geometry only: texture coordinates (box-mapped) and light-map coordinates, set by the bake.
    public readonly List<Vector2> uvs = new();
    public readonly List<Vector2> uv2s = new();
    public readonly List<BakeFace> faces = new();
    public Vector3 boundsMin = new(float.MaxValue), boundsMax = new(float.MinValue);

    public int vertexCount => positions.Count;
    public int triangleCount => indices.Count / 3;

    // Placement of what is added next: world = (local * size + center) * scale, rotate, translate.
    Matrix4x4 place = Matrix4x4.Identity;
    Vector3 normalScale = Vector3.One;
    Quaternion normalRotation = Quaternion.Identity;
    bool flip;
    Color color = Color.White;
    // Set while adding world geometry: metres per texture, and the surface the bake will light.
    float uvScale;
    bool world;
    BakeFace surface;

    /// <summary>
    /// One surface to light: a flat quad (four vertices from <see cref="first"/>, lit through the light
    /// map over its corner and edges) or a curved shape (<see cref="count"/> vertices lit one by one).
    /// </summary>
    public struct BakeFace
    {
        public int first, count;
        public bool quad;
        public Vector3 origin, edgeU, edgeV, normal;
        public Vector3 tint, textureMean;
        public bool emissive;
    }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); indices.Clear();
        uvs.Clear(); uv2s.Clear(); faces.Clear();
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
    }

    /// <summary>How many vertices a shape adds (so a merged mesh can be split before it overflows).</summary>
    public static int VertexCost(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Box => 24,
        PrimitiveShape.Plane => 4,
        PrimitiveShape.Sphere => (SphereRings + 1) * (SphereSegments + 1),
        PrimitiveShape.Cylinder => (RoundSegments + 1) * 2 + 2 * (RoundSegments + 2),
        _ => (RoundSegments + 1) * (CapsuleRings * 2 + 2),
    };

    const int SphereRings = 7, SphereSegments = 12, RoundSegments = 12, CapsuleRings = 3;

    // The divisions of the round shape being built: fewer for small things merged into the world, where a
    // knob or a bottle keeps its outline with far fewer vertices for the software rasteriser to run.
    int sphereRings = SphereRings, sphereSegments = SphereSegments, roundSegments = RoundSegments, capsuleRings = CapsuleRings;

    /// <summary>How finely a merged round shape is divided, by its largest extent in metres.</summary>
    static (int rings, int segments, int round, int capsule) Divisions(float extent) =>
        extent < 0.12f ? (4, 6, 6, 2) : extent < 0.4f ? (5, 8, 8, 2) : (SphereRings, SphereSegments, RoundSegments, CapsuleRings);

    /// <summary>
    /// Adds a renderer's shape placed in the world by its transform, with box-mapped texture
    /// coordinates (<paramref name="metres"/> of surface per texture) and its faces for the bake.
    /// </summary>
    /// <param name="hidden">Faces of a box to leave out, by the way they face in the world (<see cref="HiddenFaces.Bit"/>).</param>
    public void AddWorld(MeshRenderer r, Color c, float metres, Vector3 tint, Vector3 textureMean, int hidden = 0)
    {
        world = true;
        uvScale = 1f / metres;
        surface = new BakeFace { tint = tint, textureMean = textureMean, emissive = r.emissive };
        var t = r.transform;
        var scale = t.lossyScale;
        var full = r.size * scale;
        place = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.center) * Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        normalScale = new Vector3(Inv(r.size.X * scale.X), Inv(r.size.Y * scale.Y), Inv(r.size.Z * scale.Z));
        normalRotation = t.rotation;
        flip = full.X * full.Y * full.Z < 0;
        color = c;
        skip = 0;
        if (hidden != 0 && r.shape == PrimitiveShape.Box)
            for (int i = 0; i < BoxNormals.Length; i++)
            {
                var n = Vector3.Transform(BoxNormals[i] * normalScale, normalRotation);
                var a = Vector3.Abs(n);
                int axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
                if ((hidden & HiddenFaces.Bit(axis, (axis == 0 ? n.X : axis == 1 ? n.Y : n.Z) > 0)) != 0) skip |= 1 << i;
            }
        int start = positions.Count;
        (sphereRings, sphereSegments, roundSegments, capsuleRings) =
            Divisions(MathF.Max(MathF.Abs(full.X), MathF.Max(MathF.Abs(full.Y), MathF.Abs(full.Z))));
        Shape(r.shape, r.shape == PrimitiveShape.Capsule ? CapsuleAspect(full) : 1f);
        (sphereRings, sphereSegments, roundSegments, capsuleRings) = (SphereRings, SphereSegments, RoundSegments, CapsuleRings);
        if (r.shape is not (PrimitiveShape.Box or PrimitiveShape.Plane))
            faces.Add(surface with { first = start, count = positions.Count - start, quad = false });
        world = false;
        skip = 0;
    }

    /// <summary>Adds a shape in its unit space (extents 1), for a cached mesh.</summary>
    public void AddUnit(PrimitiveShape shape, float capsuleAspect = 2f)
    {
        place = Matrix4x4.Identity;
        normalScale = Vector3.One;
        normalRotation = Quaternion.Identity;
        flip = false;
        color = Color.White;
        Shape(shape, capsuleAspect);
    }

    /// <summary>Height over diameter of a capsule of these extents (the round ends keep their shape).</summary>
    public static float CapsuleAspect(Vector3 full)
    {
        float d = MathF.Max(MathF.Abs(full.X), MathF.Abs(full.Z));
        return d < 1e-5f ? 1f : MathF.Max(1f, MathF.Abs(full.Y) / d);
    }

    static float Inv(float v) => MathF.Abs(v) < 1e-8f ? 0f : 1f / v;

    void Shape(PrimitiveShape s, float aspect)
    {
        switch (s)
        {
            case PrimitiveShape.Box: Box(); break;
            case PrimitiveShape.Plane: Quad(new Vector3(0, 0, 0), Vector3.UnitY, Vector3.UnitX * 0.5f, Vector3.UnitZ * -0.5f); break;
            case PrimitiveShape.Sphere: Sphere(); break;
            case PrimitiveShape.Cylinder: Cylinder(); break;
            case PrimitiveShape.Capsule: Capsule(aspect); break;
        }
    }

    int Vertex(Vector3 p, Vector3 n)
    {
        var w = Vector3.Transform(p, place);
        var wn = Vector3.Transform(n * normalScale, normalRotation);
        float len = wn.Length();
        positions.Add(w);
        normals.Add(len > 1e-8f ? wn / len : Vector3.UnitY);
        colors.Add(color);
        if (world)
        {
            // The shader's box mapping: the dominant axis of the normal picks the plane.
            var q = w * uvScale;
            var an = Vector3.Abs(normals[^1]);
            uvs.Add(an.X >= an.Y && an.X >= an.Z ? new Vector2(q.Z, q.Y) : an.Y >= an.Z ? new Vector2(q.X, q.Z) : new Vector2(q.X, q.Y));
            uv2s.Add(default);
        }
        boundsMin = Vector3.Min(boundsMin, w);
        boundsMax = Vector3.Max(boundsMax, w);
        return positions.Count - 1;
    }

    // a, b, c counter-clockwise seen from outside (right-handed); stored clockwise for the mirrored view.
    void Tri(int a, int b, int c)
    {
        indices.Add((ushort)a);
        if (flip) { indices.Add((ushort)b); indices.Add((ushort)c); }
        else { indices.Add((ushort)c); indices.Add((ushort)b); }
    }

    // A quad around centre c with normal n; u × v = n.
    void Quad(Vector3 c, Vector3 n, Vector3 u, Vector3 v)
    {
        int i0 = Vertex(c - u - v, n), i1 = Vertex(c + u - v, n), i2 = Vertex(c + u + v, n), i3 = Vertex(c - u + v, n);
        Tri(i0, i1, i2);
        Tri(i0, i2, i3);
        if (world)
        {
            var o = positions[i0];
            faces.Add(surface with { first = i0, count = 4, quad = true, origin = o, edgeU = positions[i1] - o, edgeV = positions[i3] - o, normal = normals[i0] });
        }
    }

    static readonly Vector3[] BoxNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    // Faces of the box being added that are left out (bits in the order of BoxNormals).
    int skip;

    void Box()
    {
        for (int i = 0; i < BoxNormals.Length; i++)
        {
            if ((skip & (1 << i)) != 0) continue;
            var n = BoxNormals[i];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Quad(n * 0.5f, n, u * 0.5f, v * 0.5f);
        }
    }

    void Sphere()
    {
        int start = positions.Count;
        for (int i = 0; i <= sphereRings; i++)
        {
            float th = MathF.PI * i / sphereRings;
            float y = MathF.Cos(th), r = MathF.Sin(th);
            for (int j = 0; j <= sphereSegments; j++)
            {
                float ph = 2 * MathF.PI * j / sphereSegments;
                var n = new Vector3(r * MathF.Cos(ph), y, r * MathF.Sin(ph));
                Vertex(n * 0.5f, n);
            }
        }
        Grid(start, sphereRings, sphereSegments);
    }

    // Rows of ring vertices from top to bottom, closed around.
    void Grid(int start, int rows, int segs)
    {
        int stride = segs + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = start + i * stride + j, b = a + 1, c = a + stride, d = c + 1;
                // Going down the rows and around +phi: (a, b, d) is counter-clockwise seen from outside.
                Tri(a, b, d);
                Tri(a, d, c);
            }
    }

    void Cylinder()
    {
        int start = positions.Count;
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? 0.5f : -0.5f;
            for (int j = 0; j <= roundSegments; j++)
            {
                float ph = 2 * MathF.PI * j / roundSegments;
                var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
                Vertex(new Vector3(n.X * 0.5f, y, n.Z * 0.5f), n);
            }
        }
        Grid(start, 1, roundSegments);
        Cap(0.5f, Vector3.UnitY);
        Cap(-0.5f, -Vector3.UnitY);
    }

    void Cap(float y, Vector3 n)
    {
        int centre = Vertex(new Vector3(0, y, 0), n);
        int first = positions.Count;
        for (int j = 0; j <= roundSegments; j++)
        {
            float ph = 2 * MathF.PI * j / roundSegments;
            Vertex(new Vector3(MathF.Cos(ph) * 0.5f, y, MathF.Sin(ph) * 0.5f), n);
        }
        for (int j = 0; j < roundSegments; j++)
        {
            // Seen from above, increasing phi runs clockwise (x toward z), so the top cap takes (c, j+1, j).
            if (n.Y > 0) Tri(centre, first + j + 1, first + j);
            else Tri(centre, first + j, first + j + 1);
        }
    }

    // A capsule of diameter 1 and the given height over diameter; extents are divided back out by the caller's size.
    void Capsule(float aspect)
    {
        int start = positions.Count;
        float half = (aspect - 1f) * 0.5f; // straight part half-height, in diameters
        int rows = capsuleRings * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // Top hemisphere rings 0..capsuleRings, bottom capsuleRings+1..rows.
            bool top = i <= capsuleRings;
            float th = top ? MathF.PI * 0.5f * i / capsuleRings : MathF.PI * 0.5f * (1 + (float)(i - capsuleRings - 1) / capsuleRings);
            float y = MathF.Cos(th), r = MathF.Sin(th);
            float off = top ? half : -half;
            for (int j = 0; j <= roundSegments; j++)
            {
                float ph = 2 * MathF.PI * j / roundSegments;
                var n = new Vector3(r * MathF.Cos(ph), y, r * MathF.Sin(ph));
                // Unit height maps to the full height: divide by aspect (and stretch the normal to match).
                Vertex(new Vector3(n.X * 0.5f, (n.Y * 0.5f + off) / aspect, n.Z * 0.5f), new Vector3(n.X, n.Y * aspect, n.Z));
            }
        }
        Grid(start, rows, roundSegments);
    }

    /// <summary>Uploads the lists as a raylib mesh (raylib's allocator, so UnloadMesh frees it).</summary>
    public Mesh Upload() => Upload(CollectionsMarshal.AsSpan(positions), CollectionsMarshal.AsSpan(normals), CollectionsMarshal.AsSpan(colors),
        uvs.Count == positions.Count ? CollectionsMarshal.AsSpan(uvs) : default,
        uv2s.Count == positions.Count ? CollectionsMarshal.AsSpan(uv2s) : default, CollectionsMarshal.AsSpan(indices));

    /// <summary>Uploads vertex arrays as a raylib mesh; empty texture-coordinate spans are left out (zeros, or no second set).</summary>
    public static unsafe Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Vector2> uv2s, ReadOnlySpan<ushort> indices)
    {
        var m = new Mesh(positions.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        if (uv2s.Length > 0) m.AllocTexCoords2();
        m.AllocIndices();
        positions.CopyTo(m.VerticesAs<Vector3>());
        normals.CopyTo(m.NormalsAs<Vector3>());
        colors.CopyTo(m.ColorsAs<Color>());
        if (uvs.Length > 0) uvs.CopyTo(m.TexCoordsAs<Vector2>()); else m.TexCoordsAs<Vector2>().Clear();
        if (uv2s.Length > 0) uv2s.CopyTo(m.TexCoords2As<Vector2>());
        indices.CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
