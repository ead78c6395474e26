using System.Numerics;
using System.Runtime.CompilerServices;

namespace OldHouse.Platform;

/// <summary>How the grid is cut: the walking agent's size and what it can climb.</summary>
internal sealed class NavBuildSettings
{
    public float cellSize = 0.25f;
    public float agentRadius = 0.3f;
    public float agentHeight = 1.8f;
    public float maxStep = 0.3f;
    /// <summary>Highest ledge the agent steps off (a bed, a table, a loft edge); it never climbs back that way.</summary>
    public float maxDrop = 1.0f;
    public float maxSlope = 45f;
    /// <summary>Past this many columns the cells grow, so a huge ground plane cannot eat the memory.</summary>
    public int maxColumns = 4_000_000;
}

/// <summary>
/// A layered grid of walkable cells. A column (x, z) holds one cell per floor the agent can stand on,
/// lowest first; neighbours are linked when the agent can step across. Directions: 0 +x, 1 +z, 2 −x, 3 −z.
/// </summary>
internal sealed class NavGrid
{
    public float originX, originZ, cellSize;
    public int width, depth;
    /// <summary>Cells of column c are colStart[c] .. colStart[c + 1] − 1.</summary>
    public int[] colStart = [0];
    public float[] y = [];
    public float[] ceiling = [];
    public int[] column = [];
    /// <summary>Four neighbour links per cell, −1 where the agent cannot step.</summary>
    public int[] links = [];
    /// <summary>
    /// One-way drops off ledges: cell c steps down to dropTo[dropStart[c] .. dropStart[c + 1] − 1]. Each lands on
    /// the first cell clear of the ledge's foot, a few cells out along one of the four directions.
    /// </summary>
    public int[] dropStart = [0];
    public int[] dropTo = [];
    /// <summary>The same drops seen from below: dropFrom[dropFromStart[c] ..] drop onto c.</summary>
    public int[] dropFromStart = [0];
    public int[] dropFrom = [];
    /// <summary>Connected part of the grid each cell belongs to, drops counted both ways: a region can hold cells that cannot reach each other.</summary>
    public int[] region = [];
    public int cellCount;

    public static readonly int[] DirX = [1, 0, -1, 0];
    public static readonly int[] DirZ = [0, 1, 0, -1];

    public int ColumnOf(int i, int j) => j * width + i;
    public int ColX(int col) => col % width;
    public int ColZ(int col) => col / width;

    public bool ColumnAt(float x, float z, out int i, out int j)
    {
        i = (int)MathF.Floor((x - originX) / cellSize);
        j = (int)MathF.Floor((z - originZ) / cellSize);
        return i >= 0 && j >= 0 && i < width && j < depth;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Center(int cell)
    {
        int c = column[cell];
        return new Vector3(originX + (ColX(c) + 0.5f) * cellSize, y[cell], originZ + (ColZ(c) + 0.5f) * cellSize);
    }

    public int Layer(int cell) => cell - colStart[column[cell]];

    /// <summary>The cell reached by one orthogonal step then another, or −1 (diagonals need both ways open).</summary>
    public int Diagonal(int cell, int d0, int d1)
    {
        int a = links[cell * 4 + d0], b = links[cell * 4 + d1];
        if (a < 0 || b < 0) return -1;
        int ab = links[a * 4 + d1], ba = links[b * 4 + d0];
        return ab >= 0 && ab == ba ? ab : -1;
    }

    /// <summary>Surface height under (x, z) near a cell, blended towards its linked neighbours so ramps and stairs read smooth.</summary>
    public float SurfaceHeight(int cell, float x, float z)
    {
        var c = Center(cell);
        float fx = Math.Clamp((x - c.X) / cellSize, -0.5f, 0.5f), fz = Math.Clamp((z - c.Z) / cellSize, -0.5f, 0.5f);
        float h = y[cell];
        int nx = links[cell * 4 + (fx >= 0 ? 0 : 2)], nz = links[cell * 4 + (fz >= 0 ? 1 : 3)];
        float hx = nx >= 0 ? y[nx] : h, hz = nz >= 0 ? y[nz] : h;
        return h + MathF.Abs(fx) * (hx - h) + MathF.Abs(fz) * (hz - h);
    }
}

/// <summary>Rasterises static solid colliders into spans per column, then cuts the walkable cells out of them.</summary>
internal sealed class NavGridBuilder
{
    const float TouchGap = 0.01f;      // spans closer than this are one solid
    const float SameTop = 0.05f;        // tops this close share their walkable flag

    enum Kind { Box, Sphere, Capsule }

    struct Shape
    {
        public Kind kind;
        public Vector3 c;          // centre
        public Vector3 a0, a1, a2; // box axes in the world
        public Vector3 h;          // box half extents
        public float r;            // sphere / capsule radius
        public Vector3 p0, p1;     // capsule segment
        public bool upright;       // vertical extent the same over the whole footprint
        public int vertAxis;       // upright box: which local axis points up
        public float minX, maxX, minZ, maxZ;

        public readonly bool Same(in Shape o) =>
            kind == o.kind && c == o.c && a0 == o.a0 && a1 == o.a1 && a2 == o.a2 && h == o.h && r == o.r && p0 == o.p0 && p1 == o.p1 &&
            upright == o.upright && vertAxis == o.vertAxis && minX == o.minX && maxX == o.maxX && minZ == o.minZ && maxZ == o.maxZ;
    }

    readonly NavBuildSettings s;
    readonly List<Shape> shapes = new();
    float cs, ox, oz, cosSlope;
    int w, d;

    // Spans: the solid runs of each column, one sorted linked list per column.
    int[] head = [];
    float[] sLo = [], sHi = [], sSurf = [];
    bool[] sWalk = [];
    int[] sNext = [];
    int spanCount;

    public NavBuildSettings settings => s;

    public NavGridBuilder(NavBuildSettings settings) { s = settings; }

    /// <summary>Builds the grid from the static, enabled, solid colliders among the objects.</summary>
    public NavGrid Build(IReadOnlyList<GameObject> objects)
    {
        CollectShapes(objects, null);
        return BuildCollected(null);
    }

    /// <summary>The solids collected, for a build elsewhere (another thread) or a comparison.</summary>
    public int shapeCount => shapes.Count;

    /// <summary>Whether two builders collected the same solids, so their grids come out the same.</summary>
    public bool SameShapes(NavGridBuilder other)
    {
        if (other.shapes.Count != shapes.Count) return false;
        for (int i = 0; i < shapes.Count; i++)
            if (!shapes[i].Same(other.shapes[i])) return false;
        return true;
    }

    /// <summary>
    /// Cuts the grid out of the collected solids. Reads nothing of the scene, so it may run on another thread;
    /// <paramref name="progress"/> (0 to <see cref="GridShare"/>) says how far it came.
    /// </summary>
    public NavGrid BuildCollected(NavProgress? progress)
    {
        var grid = new NavGrid();
        if (shapes.Count == 0) { grid.cellSize = s.cellSize; return grid; }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var sh in shapes)
        {
            minX = MathF.Min(minX, sh.minX); maxX = MathF.Max(maxX, sh.maxX);
            minZ = MathF.Min(minZ, sh.minZ); maxZ = MathF.Max(maxZ, sh.maxZ);
        }
        cs = s.cellSize;
        double area = (double)(maxX - minX) * (maxZ - minZ);
        if (area / (cs * cs) > s.maxColumns)
        {
            cs = (float)Math.Sqrt(area / s.maxColumns);
            Log.Warning($"navigation: the scene spans {maxX - minX:0} x {maxZ - minZ:0} m, cells grow to {cs:0.00} m");
        }
        ox = MathF.Floor(minX / cs) * cs;
        oz = MathF.Floor(minZ / cs) * cs;
        w = Math.Max(1, (int)MathF.Ceiling((maxX - ox) / cs));
        d = Math.Max(1, (int)MathF.Ceiling((maxZ - oz) / cs));
        cosSlope = MathF.Cos(s.maxSlope * Mathf.Deg2Rad);

        int cols = w * d;
        head = new int[cols];
        Array.Fill(head, -1);
        int guess = cols * 2 + 1024;
        sLo = new float[guess]; sHi = new float[guess]; sSurf = new float[guess]; sWalk = new bool[guess]; sNext = new int[guess];
        spanCount = 0;

        for (int k = 0; k < shapes.Count; k++)
        {
            Rasterise(shapes[k]);
            if ((k & 63) == 63) progress?.Set(RasterShare * k / shapes.Count);
        }
        progress?.Set(RasterShare);

        grid.originX = ox; grid.originZ = oz; grid.cellSize = cs; grid.width = w; grid.depth = d;
        MakeCells(grid);
        Link(grid);
        progress?.Set(RasterShare + (GridShare - RasterShare) * 0.5f);
        var ledges = Ledges(grid);
        var keep = Erode(grid, out int kept);
        var drops = Drops(grid, ledges, keep);
        if (kept < grid.cellCount) Compact(grid, keep, kept, drops);
        SetDrops(grid, drops);
        Regions(grid);
        progress?.Set(GridShare);
        return grid;
    }

    /// <summary>What the grid's cutting is of a whole build (the rest is the pathfinder's preparation), and its rasterising.</summary>
    public const float GridShare = 0.45f, RasterShare = 0.2f;

    /// <summary>The static, enabled, solid colliders among the objects (of one scene and the persistent one, when named).</summary>
    public void CollectShapes(IReadOnlyList<GameObject> objects, (Scene only, Scene persistent)? scenes)
    {
        shapes.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.isStatic || !go.activeInHierarchy) continue;
            if (scenes is var (only, persistent) && go.scene != only && go.scene != persistent) continue;
            foreach (var comp in go.components)
            {
                // Doors move and triggers are air: only fixed solids shape the floor plan.
                if (comp is not Collider col || comp is CharacterController || comp.destroyed) continue;
                if (!col.enabled || col.isTrigger) continue;
                if (ShapeOf(col, out var sh)) shapes.Add(sh);
            }
        }
    }

    static bool ShapeOf(Collider col, out Shape sh)
    {
        sh = default;
        var t = col.transform;
        var scale = t.lossyScale;
        var abs = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        var rot = t.rotation;
        sh.c = t.TransformPoint(col.center);
        sh.a0 = Vector3.Transform(Vector3.UnitX, rot);
        sh.a1 = Vector3.Transform(Vector3.UnitY, rot);
        sh.a2 = Vector3.Transform(Vector3.UnitZ, rot);
        switch (col)
        {
            case BoxCollider box:
            {
                sh.kind = Kind.Box;
                sh.h = box.size * abs * 0.5f;
                sh.h = new Vector3(MathF.Abs(sh.h.X), MathF.Abs(sh.h.Y), MathF.Abs(sh.h.Z));
                if (sh.h.X <= 0 || sh.h.Y <= 0 || sh.h.Z <= 0) return false;
                sh.vertAxis = -1;
                if (MathF.Abs(sh.a0.Y) > 0.9999f) sh.vertAxis = 0;
                else if (MathF.Abs(sh.a1.Y) > 0.9999f) sh.vertAxis = 1;
                else if (MathF.Abs(sh.a2.Y) > 0.9999f) sh.vertAxis = 2;
                sh.upright = sh.vertAxis >= 0;
                float ex = MathF.Abs(sh.a0.X) * sh.h.X + MathF.Abs(sh.a1.X) * sh.h.Y + MathF.Abs(sh.a2.X) * sh.h.Z;
                float ez = MathF.Abs(sh.a0.Z) * sh.h.X + MathF.Abs(sh.a1.Z) * sh.h.Y + MathF.Abs(sh.a2.Z) * sh.h.Z;
                sh.minX = sh.c.X - ex; sh.maxX = sh.c.X + ex; sh.minZ = sh.c.Z - ez; sh.maxZ = sh.c.Z + ez;
                return true;
            }
            case SphereCollider sphere:
            {
                sh.kind = Kind.Sphere;
                sh.r = sphere.radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
                if (sh.r <= 0) return false;
                sh.upright = true;
                sh.minX = sh.c.X - sh.r; sh.maxX = sh.c.X + sh.r; sh.minZ = sh.c.Z - sh.r; sh.maxZ = sh.c.Z + sh.r;
                return true;
            }
            case CapsuleCollider capsule:
            {
                sh.kind = Kind.Capsule;
                sh.r = capsule.radius * MathF.Max(abs.X, abs.Z);
                if (sh.r <= 0) return false;
                float half = MathF.Max(0, capsule.height * abs.Y * 0.5f - sh.r);
                sh.p0 = sh.c - sh.a1 * half;
                sh.p1 = sh.c + sh.a1 * half;
                sh.upright = MathF.Abs(sh.a1.Y) > 0.9999f || half == 0;
                sh.minX = MathF.Min(sh.p0.X, sh.p1.X) - sh.r; sh.maxX = MathF.Max(sh.p0.X, sh.p1.X) + sh.r;
                sh.minZ = MathF.Min(sh.p0.Z, sh.p1.Z) - sh.r; sh.maxZ = MathF.Max(sh.p0.Z, sh.p1.Z) + sh.r;
                return true;
            }
        }
        return false;
    }

    // Rasterisation: every column the shape's footprint touches gets the shape's vertical extent over that
    // cell, so thin walls between cell centres still block. The surface height is read at the cell centre.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rasterise(in Shape sh)
    {
        int i0 = Math.Max(0, (int)MathF.Floor((sh.minX - ox) / cs)), i1 = Math.Min(w - 1, (int)MathF.Floor((sh.maxX - ox) / cs));
        int j0 = Math.Max(0, (int)MathF.Floor((sh.minZ - oz) / cs)), j1 = Math.Min(d - 1, (int)MathF.Floor((sh.maxZ - oz) / cs));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                float x0 = ox + i * cs, z0 = oz + j * cs;
                if (sh.kind == Kind.Box && sh.upright)
                {
                    if (UprightBox(sh, x0, z0, out var lo, out var hi)) Add(i, j, lo, hi, hi, true);
                }
                else if (sh.upright) Round(sh, i, j, x0, z0);
                else Sampled(sh, i, j, x0, z0);
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool UprightBox(in Shape sh, float x0, float z0, out float lo, out float hi)
    {
        float vh = sh.vertAxis == 0 ? sh.h.X : sh.vertAxis == 1 ? sh.h.Y : sh.h.Z;
        lo = sh.c.Y - vh; hi = sh.c.Y + vh;
        // The footprint is a rectangle: separating axes are the world's x and z and its two sides.
        Vector3 u = sh.vertAxis == 0 ? sh.a1 : sh.a0, v = sh.vertAxis == 2 ? sh.a1 : sh.a2;
        float hu = sh.vertAxis == 0 ? sh.h.Y : sh.h.X, hv = sh.vertAxis == 2 ? sh.h.Y : sh.h.Z;
        float half = cs * 0.5f, cx = x0 + half, cz = z0 + half;
        const float eps = 1e-4f;
        float dx = cx - sh.c.X, dz = cz - sh.c.Z;
        if (MathF.Abs(dx) >= hu * MathF.Abs(u.X) + hv * MathF.Abs(v.X) + half - eps) return false;
        if (MathF.Abs(dz) >= hu * MathF.Abs(u.Z) + hv * MathF.Abs(v.Z) + half - eps) return false;
        if (MathF.Abs(dx * u.X + dz * u.Z) >= hu + half * (MathF.Abs(u.X) + MathF.Abs(u.Z)) - eps) return false;
        if (MathF.Abs(dx * v.X + dz * v.Z) >= hv + half * (MathF.Abs(v.X) + MathF.Abs(v.Z)) - eps) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Round(in Shape sh, int i, int j, float x0, float z0)
    {
        // Sphere or upright capsule: the tallest part over the cell is at the point nearest the axis.
        float px = sh.kind == Kind.Sphere ? sh.c.X : sh.p0.X, pz = sh.kind == Kind.Sphere ? sh.c.Z : sh.p0.Z;
        float yLo = sh.kind == Kind.Sphere ? sh.c.Y : MathF.Min(sh.p0.Y, sh.p1.Y);
        float yHi = sh.kind == Kind.Sphere ? sh.c.Y : MathF.Max(sh.p0.Y, sh.p1.Y);
        float nx = Math.Clamp(px, x0, x0 + cs) - px, nz = Math.Clamp(pz, z0, z0 + cs) - pz;
        float r2 = sh.r * sh.r, d2 = nx * nx + nz * nz;
        if (d2 >= r2) return;
        float sMax = MathF.Sqrt(r2 - d2);
        float cx = x0 + cs * 0.5f - px, cz = z0 + cs * 0.5f - pz, dc2 = cx * cx + cz * cz;
        float surf; bool walk;
        if (dc2 < r2) { float sc = MathF.Sqrt(r2 - dc2); surf = yHi + sc; walk = sc / sh.r >= cosSlope; }
        else { surf = yHi + sMax; walk = sMax / sh.r >= cosSlope; }
        Add(i, j, yLo - sMax, yHi + sMax, surf, walk);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Sampled(in Shape sh, int i, int j, float x0, float z0)
    {
        // Tilted boxes and capsules: the union of nine vertical lines over the cell (corners, edges, centre).
        float lo = float.MaxValue, hi = float.MinValue, bestNy = 0, surf = 0, centreNy = 0;
        bool any = false, centre = false;
        float half = cs * 0.5f;
        for (int b = 0; b < 3; b++)
            for (int a = 0; a < 3; a++)
            {
                float x = x0 + a * half, z = z0 + b * half;
                bool ok = sh.kind == Kind.Box ? LineBox(sh, x, z, out var l, out var h, out var ny) : LineCapsule(sh, x, z, out l, out h, out ny);
                if (!ok) continue;
                any = true;
                if (l < lo) lo = l;
                if (h > hi) { hi = h; bestNy = ny; }
                if (a == 1 && b == 1) { centre = true; surf = h; centreNy = ny; }
            }
        if (!any) return;
        if (!centre) { surf = hi; centreNy = bestNy; }
        Add(i, j, lo, hi, surf, centreNy >= cosSlope);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool LineBox(in Shape sh, float x, float z, out float lo, out float hi, out float topNy)
    {
        lo = float.MinValue; hi = float.MaxValue; topNy = 0;
        float dx = x - sh.c.X, dz = z - sh.c.Z;
        for (int k = 0; k < 3; k++)
        {
            var a = k == 0 ? sh.a0 : k == 1 ? sh.a1 : sh.a2;
            float h = k == 0 ? sh.h.X : k == 1 ? sh.h.Y : sh.h.Z;
            float sk = a.X * dx + a.Z * dz;
            if (MathF.Abs(a.Y) < 1e-6f)
            {
                if (MathF.Abs(sk) > h) return false;
                continue;
            }
            float t1 = (-h - sk) / a.Y, t2 = (h - sk) / a.Y;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > lo) lo = t1;
            if (t2 < hi) { hi = t2; topNy = MathF.Abs(a.Y); }
        }
        if (lo > hi) return false;
        lo += sh.c.Y; hi += sh.c.Y;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool LineCapsule(in Shape sh, float x, float z, out float lo, out float hi, out float topNy)
    {
        lo = float.MaxValue; hi = float.MinValue; topNy = 0;
        float r2 = sh.r * sh.r;
        // End spheres.
        for (int e = 0; e < 2; e++)
        {
            var p = e == 0 ? sh.p0 : sh.p1;
            float dx = x - p.X, dz = z - p.Z, d2 = dx * dx + dz * dz;
            if (d2 >= r2) continue;
            float sq = MathF.Sqrt(r2 - d2);
            if (p.Y - sq < lo) lo = p.Y - sq;
            if (p.Y + sq > hi) { hi = p.Y + sq; topNy = sq / sh.r; }
        }
        // The cylinder between them: |w − (w·u)u|² ≤ r² with w = (x, y, z) − p0, for 0 ≤ w·u ≤ length.
        var axis = sh.p1 - sh.p0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var w0 = new Vector3(x - sh.p0.X, -sh.p0.Y, z - sh.p0.Z);
            var m = w0 - Vector3.Dot(w0, u) * u;
            var n = Vector3.UnitY - u.Y * u;
            float qa = n.LengthSquared(), qb = 2 * Vector3.Dot(m, n), qc = m.LengthSquared() - r2;
            if (qa > 1e-9f)
            {
                float disc = qb * qb - 4 * qa * qc;
                if (disc > 0)
                {
                    float sq = MathF.Sqrt(disc);
                    float y1 = (-qb - sq) / (2 * qa), y2 = (-qb + sq) / (2 * qa);
                    // Clip to the segment: t(y) = w0·u + y·u.y.
                    float t0 = Vector3.Dot(w0, u);
                    if (MathF.Abs(u.Y) > 1e-9f)
                    {
                        float ya = (0 - t0) / u.Y, yb = (len - t0) / u.Y;
                        if (ya > yb) (ya, yb) = (yb, ya);
                        y1 = MathF.Max(y1, ya); y2 = MathF.Min(y2, yb);
                    }
                    else if (t0 < 0 || t0 > len) y2 = y1 - 1;
                    if (y1 <= y2)
                    {
                        if (y1 < lo) lo = y1;
                        if (y2 > hi)
                        {
                            hi = y2;
                            var q = m + y2 * n;
                            float ql = q.Length();
                            topNy = ql > 1e-6f ? q.Y / ql : 1;
                        }
                    }
                }
            }
        }
        return lo <= hi;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Add(int i, int j, float lo, float hi, float surf, bool walk)
    {
        int col = j * w + i;
        int prev = -1, cur = head[col];
        while (cur >= 0)
        {
            if (sLo[cur] > hi + TouchGap) break;
            if (sHi[cur] < lo - TouchGap) { prev = cur; cur = sNext[cur]; continue; }
            // Overlapping or touching: fold the old span into the new one.
            if (sLo[cur] < lo) lo = sLo[cur];
            if (sHi[cur] > hi + SameTop) { hi = sHi[cur]; surf = sSurf[cur]; walk = sWalk[cur]; }
            else if (sHi[cur] >= hi - SameTop)
            {
                walk |= sWalk[cur];
                if (sHi[cur] > hi) hi = sHi[cur];
                if (sSurf[cur] > surf) surf = sSurf[cur];
            }
            int next = sNext[cur];
            if (prev < 0) head[col] = next; else sNext[prev] = next;
            cur = next;
        }
        if (spanCount == sLo.Length) GrowSpans();
        int sp = spanCount++;
        sLo[sp] = lo; sHi[sp] = hi; sSurf[sp] = MathF.Min(surf, hi); sWalk[sp] = walk;
        sNext[sp] = cur;
        if (prev < 0) head[col] = sp; else sNext[prev] = sp;
    }

    void GrowSpans()
    {
        int n = sLo.Length * 2;
        Array.Resize(ref sLo, n); Array.Resize(ref sHi, n); Array.Resize(ref sSurf, n);
        Array.Resize(ref sWalk, n); Array.Resize(ref sNext, n);
    }

    // From spans to cells.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MakeCells(NavGrid g)
    {
        int cols = w * d;
        g.colStart = new int[cols + 1];
        int count = 0;
        for (int c = 0; c < cols; c++)
            for (int sp = head[c]; sp >= 0; sp = sNext[sp])
                if (Standable(sp)) count++;
        g.y = new float[count]; g.ceiling = new float[count]; g.column = new int[count];
        int n = 0;
        for (int c = 0; c < cols; c++)
        {
            g.colStart[c] = n;
            for (int sp = head[c]; sp >= 0; sp = sNext[sp])
            {
                if (!Standable(sp)) continue;
                g.y[n] = sSurf[sp];
                g.ceiling[n] = sNext[sp] >= 0 ? sLo[sNext[sp]] : float.PositiveInfinity;
                g.column[n] = c;
                n++;
            }
        }
        g.colStart[cols] = n;
        g.cellCount = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Standable(int sp)
    {
        if (!sWalk[sp]) return false;
        int up = sNext[sp];
        return up < 0 || sLo[up] - sHi[sp] >= s.agentHeight;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Link(NavGrid g)
    {
        g.links = new int[g.cellCount * 4];
        for (int cell = 0; cell < g.cellCount; cell++)
        {
            int c = g.column[cell], ci = c % w, cj = c / w;
            for (int dir = 0; dir < 4; dir++)
            {
                int ni = ci + NavGrid.DirX[dir], nj = cj + NavGrid.DirZ[dir];
                g.links[cell * 4 + dir] = ni < 0 || nj < 0 || ni >= w || nj >= d ? -1 : Step(g, cell, nj * w + ni);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Step(NavGrid g, int cell, int col)
    {
        int best = -1;
        float bestDy = float.MaxValue, ya = g.y[cell];
        for (int n = g.colStart[col], e = g.colStart[col + 1]; n < e; n++)
        {
            float dy = MathF.Abs(g.y[n] - ya);
            if (dy > s.maxStep || dy >= bestDy) continue;
            // The gap both cells share has to fit the agent's height.
            if (MathF.Min(g.ceiling[cell], g.ceiling[n]) - MathF.Max(ya, g.y[n]) < s.agentHeight) continue;
            best = n; bestDy = dy;
        }
        return best;
    }

    /// <summary>
    /// Edges the agent can step off: a cell with no way in a direction whose neighbour column has a floor lower by
    /// more than a step and no more than a drop, with headroom over it for the agent coming off the top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    List<(int top, int dir, int bottom)> Ledges(NavGrid g)
    {
        var found = new List<(int, int, int)>();
        if (s.maxDrop <= s.maxStep) return found;
        for (int cell = 0; cell < g.cellCount; cell++)
        {
            int c = g.column[cell], ci = c % w, cj = c / w;
            float top = g.y[cell];
            for (int dir = 0; dir < 4; dir++)
            {
                if (g.links[cell * 4 + dir] >= 0) continue;
                int ni = ci + NavGrid.DirX[dir], nj = cj + NavGrid.DirZ[dir];
                if (ni < 0 || nj < 0 || ni >= w || nj >= d) continue;
                int col = nj * w + ni, best = -1;
                for (int n = g.colStart[col], e = g.colStart[col + 1]; n < e; n++)
                {
                    float drop = top - g.y[n];
                    if (drop <= s.maxStep || drop > s.maxDrop) continue;
                    if (g.ceiling[n] < top + s.agentHeight) continue;
                    if (best < 0 || g.y[n] > g.y[best]) best = n;
                }
                if (best >= 0) found.Add((cell, dir, best));
            }
        }
        return found;
    }

    /// <summary>
    /// Ledges after erosion: from the last kept cell on top, back from the edge, to the first kept cell below, out
    /// from its foot. Both ends lie on one straight line of cells, so the agent walks it off the edge.
    /// </summary>
    List<(int from, int to)> Drops(NavGrid g, List<(int top, int dir, int bottom)> ledges, bool[] keep)
    {
        var drops = new List<(int, int)>();
        var seen = new HashSet<(int, int)>();
        int reach = (int)MathF.Ceiling(s.agentRadius / g.cellSize) + 2;
        foreach (var (top, dir, bottom) in ledges)
        {
            int from = Along(g, top, (dir + 2) & 3, keep, reach), to = Along(g, bottom, dir, keep, reach);
            if (from >= 0 && to >= 0 && seen.Add((from, to))) drops.Add((from, to));
        }
        return drops;
    }

    static int Along(NavGrid g, int cell, int dir, bool[] keep, int reach)
    {
        for (int k = 0; k <= reach && cell >= 0; k++)
        {
            if (keep[cell]) return cell;
            cell = g.links[cell * 4 + dir];
        }
        return -1;
    }

    static void SetDrops(NavGrid g, List<(int from, int to)> drops)
    {
        int n = g.cellCount;
        g.dropStart = new int[n + 1];
        g.dropFromStart = new int[n + 1];
        g.dropTo = new int[drops.Count];
        g.dropFrom = new int[drops.Count];
        foreach (var (from, to) in drops) { g.dropStart[from + 1]++; g.dropFromStart[to + 1]++; }
        for (int c = 0; c < n; c++) { g.dropStart[c + 1] += g.dropStart[c]; g.dropFromStart[c + 1] += g.dropFromStart[c]; }
        var fillTo = g.dropStart[..n];
        var fillFrom = g.dropFromStart[..n];
        foreach (var (from, to) in drops)
        {
            g.dropTo[fillTo[from]++] = to;
            g.dropFrom[fillFrom[to]++] = from;
        }
    }

    /// <summary>Marks the cells nearer an edge than the agent's radius (chamfer distance, 2 per cell, 3 per diagonal) to be dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool[] Erode(NavGrid g, out int kept)
    {
        int n = g.cellCount;
        kept = 0;
        if (n == 0) return [];
        var dist = new int[n];
        for (int c = 0; c < n; c++)
        {
            bool edge = false;
            for (int dir = 0; dir < 4 && !edge; dir++)
                if (g.links[c * 4 + dir] < 0 || g.Diagonal(c, dir, (dir + 1) & 3) < 0) edge = true;
            dist[c] = edge ? 0 : int.MaxValue / 2;
        }
        // Forward over columns (−x, −z neighbours), then backward (+x, +z).
        for (int c = 0; c < n; c++) Relax(g, dist, c, 2, 3);
        for (int c = n - 1; c >= 0; c--) Relax(g, dist, c, 0, 1);

        int need = (int)MathF.Ceiling(2 * (s.agentRadius / g.cellSize - 0.5f) - 1e-3f);
        var keep = new bool[n];
        for (int c = 0; c < n; c++) if (keep[c] = dist[c] >= need) kept++;
        return keep;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Relax(NavGrid g, int[] dist, int c, int dA, int dB)
    {
        int best = dist[c];
        int a = g.links[c * 4 + dA];
        if (a >= 0)
        {
            best = Math.Min(best, dist[a] + 2);
            int ab = g.links[a * 4 + dB];
            if (ab >= 0) best = Math.Min(best, dist[ab] + 3);
        }
        int b = g.links[c * 4 + dB];
        if (b >= 0)
        {
            best = Math.Min(best, dist[b] + 2);
            // The other diagonal on this side: from the −z (or +z) neighbour, the opposite x step.
            int ba = g.links[b * 4 + ((dA + 2) & 3)];
            if (ba >= 0) best = Math.Min(best, dist[ba] + 3);
        }
        dist[c] = best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Compact(NavGrid g, bool[] keep, int kept, List<(int from, int to)> drops)
    {
        int n = g.cellCount;
        var remap = new int[n];
        var y = new float[kept]; var ceil = new float[kept]; var col = new int[kept];
        int k = 0;
        for (int c = 0; c < n; c++)
        {
            if (!keep[c]) { remap[c] = -1; continue; }
            remap[c] = k; y[k] = g.y[c]; ceil[k] = g.ceiling[c]; col[k] = g.column[c]; k++;
        }
        var links = new int[kept * 4];
        for (int c = 0; c < n; c++)
        {
            if (!keep[c]) continue;
            for (int dir = 0; dir < 4; dir++)
            {
                int o = g.links[c * 4 + dir];
                links[remap[c] * 4 + dir] = o >= 0 ? remap[o] : -1;
            }
        }
        var colStart = g.colStart;
        int cols = colStart.Length - 1;
        var newStart = new int[cols + 1];
        k = 0;
        for (int cc = 0; cc < cols; cc++)
        {
            newStart[cc] = k;
            for (int c = colStart[cc]; c < colStart[cc + 1]; c++) if (keep[c]) k++;
        }
        newStart[cols] = k;
        g.y = y; g.ceiling = ceil; g.column = col; g.links = links; g.colStart = newStart; g.cellCount = kept;
        for (int i = 0; i < drops.Count; i++) drops[i] = (remap[drops[i].from], remap[drops[i].to]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Regions(NavGrid g)
    {
        int n = g.cellCount;
        g.region = new int[n];
        Array.Fill(g.region, -1);
        var stack = new int[Math.Max(1, n)];
        int next = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (g.region[seed] >= 0) continue;
            int top = 0;
            stack[top++] = seed;
            g.region[seed] = next;
            void Visit(int o)
            {
                if (o < 0 || g.region[o] >= 0) return;
                g.region[o] = next;
                stack[top++] = o;
            }
            while (top > 0)
            {
                int c = stack[--top];
                for (int dir = 0; dir < 4; dir++) Visit(g.links[c * 4 + dir]);
                for (int k = g.dropStart[c]; k < g.dropStart[c + 1]; k++) Visit(g.dropTo[k]);
                for (int k = g.dropFromStart[c]; k < g.dropFromStart[c + 1]; k++) Visit(g.dropFrom[k]);
            }
            next++;
        }
    }
}
