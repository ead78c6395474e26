using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// A patch of uneven ground built at load: a height field sampled on a square grid, each cell one box whose top
/// is the cell's best plane. Flat stretches at one height merge into few boxes, so a village on level ground with
/// hills at its edges costs hundreds of pieces, not thousands. The object's position is the patch's −x, −z corner
/// at height 0; the surface stands at the sum of the hills over that.
/// </summary>
/// <remarks>
/// NOTE: boxes, not triangles, because the renderer, the physics and the navigation grid already know boxes. A
/// plane per cell cannot follow a twisted cell exactly; the hills are smooth and the cells small, so neighbouring
/// tops meet within a few centimetres, and each top is grown by <see cref="Overlap"/> so the seams never open.
/// </remarks>
public sealed class Terrain : Behaviour, IContentBuilder
{
    /// <summary>Extent along x and z from the object's position.</summary>
    [ContentRange(0.5, 2000)] public Vector2 size = new(40, 40);
    [ContentRange(0.25, 50)] public float cell = 2f;
    [ContentRange(0.05, 20)] public float thickness = 0.6f;
    /// <summary>Bumps on the level: (x, z, radius, height), patch-local; a negative height is a hollow. Each falls off smoothly to nothing at its radius.</summary>
    public List<Vector4> hills = new();
    /// <summary>Ground left out entirely, patch-local (x, z, width along x, depth along z): water, pits.</summary>
    public List<Vector4> holes = new();
    public string material = "grass";
    public Color color = new(0.15f, 0.19f, 0.12f);
    /// <summary>False for ground nobody reaches: no colliders.</summary>
    public bool solid = true;

    /// <summary>How much each sloped top is grown past its cell, so the tops of neighbours overlap.</summary>
    public const float Overlap = 0.04f;
    const float Level = 1e-3f;

    /// <summary>Surface height at a patch-local point, before the object's own height.</summary>
    public float HeightAt(float x, float z)
    {
        float h = 0;
        foreach (var b in hills)
        {
            float dx = x - b.X, dz = z - b.Y, r = b.Z;
            float d2 = dx * dx + dz * dz;
            if (r <= 0 || d2 >= r * r) continue;
            // Cosine bell: flat at the top and at the rim, so hills blend into level ground without a crease.
            float k = 0.5f + 0.5f * MathF.Cos(MathF.PI * MathF.Sqrt(d2) / r);
            h += b.W * k;
        }
        return h;
    }

    public void Build()
    {
        if (!(size.X > 0 && size.Y > 0 && cell > 0 && thickness > 0)) throw new InvalidOperationException($"terrain size {size}, cell {cell} and thickness {thickness} must be positive");
        int nx = Math.Max(1, (int)MathF.Round(size.X / cell)), nz = Math.Max(1, (int)MathF.Round(size.Y / cell));
        float cx = size.X / nx, cz = size.Y / nz;
        var corner = new float[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                corner[j * (nx + 1) + i] = HeightAt(i * cx, j * cz);
        float H(int i, int j) => corner[j * (nx + 1) + i];

        var look = new Surface(material, color);
        var flat = new bool[nx * nz];
        var flatHeight = new float[nx * nz];
        var inHole = new bool[nx * nz];
        int pieces = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int c = j * nx + i;
                float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
                float lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)), hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
                float mx = (i + 0.5f) * cx, mz = (j + 0.5f) * cz;
                inHole[c] = InHole(mx, mz);
                if (hi - lo < Level) { flat[c] = true; flatHeight[c] = (lo + hi) * 0.5f; continue; }
                if (inHole[c]) continue;
                Sloped(look, $"slope{pieces++}", mx, mz, cx, cz, h00, h10, h01, h11);
            }

        // Level cells: rows of equal height, then equal rows stacked, split exactly around the holes.
        var done = new bool[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int c = j * nx + i;
                if (!flat[c] || done[c]) continue;
                float h = flatHeight[c];
                int i1 = i;
                while (i1 + 1 < nx && Same(j * nx + i1 + 1, h)) i1++;
                int j1 = j;
                while (j1 + 1 < nz && RowSame(j1 + 1, i, i1, h)) j1++;
                for (int b = j; b <= j1; b++)
                    for (int a = i; a <= i1; a++) done[b * nx + a] = true;
                float x0 = i * cx, x1 = (i1 + 1) * cx, z0 = j * cz, z1 = (j1 + 1) * cz;
                foreach (var r in GeometryKit.SplitAroundHoles(x0, z0, x1, z1, holes))
                    GeometryKit.Box(transform, $"level{pieces++}", new Vector3((r.x0 + r.x1) * 0.5f, h - thickness * 0.5f, (r.z0 + r.z1) * 0.5f),
                        new Vector3(r.x1 - r.x0, thickness, r.z1 - r.z0), look, solid);
            }

        bool Same(int c, float h) => flat[c] && !done[c] && MathF.Abs(flatHeight[c] - h) < Level;
        bool RowSame(int j, int i0, int i1, float h)
        {
            for (int a = i0; a <= i1; a++) if (!Same(j * nx + a, h)) return false;
            return true;
        }
    }

    bool InHole(float x, float z)
    {
        foreach (var h in holes)
            if (x > h.X && x < h.X + h.Z && z > h.Y && z < h.Y + h.W) return true;
        return false;
    }

    void Sloped(Surface look, string name, float mx, float mz, float cx, float cz, float h00, float h10, float h01, float h11)
    {
        // The plane of least squares through the four corners: their mean height and their mean slopes.
        float sx = (h10 + h11 - h00 - h01) / (2 * cx), sz = (h01 + h11 - h00 - h10) / (2 * cz);
        float hc = (h00 + h10 + h01 + h11) * 0.25f;
        var n = Vector3.Normalize(new Vector3(-sx, 1, -sz));
        var u = Vector3.Normalize(new Vector3(1, sx, 0));
        var w = Vector3.Normalize(Vector3.Cross(u, n));
        u = Vector3.Cross(n, w);
        // Lengths along the tilted axes that cover the cell's footprint, grown so neighbours overlap.
        float lu = cx / MathF.Max(0.2f, u.X) + 2 * Overlap, lw = cz / MathF.Max(0.2f, w.Z) + 2 * Overlap;
        var top = new Vector3(mx, hc, mz);
        var go = GeometryKit.Box(transform, name, top - n * (thickness * 0.5f), new Vector3(lu, thickness, lw), look, solid);
        go.transform.localRotation = GeometryKit.Basis(u, n);
    }
}
