using System.Numerics;
using System.Runtime.CompilerServices;

namespace OldHouse.Platform;

/// <summary>
/// The static solid boxes that stop baked light (walls, floors, ceilings, big furniture), in a bounding-volume
/// tree so that a segment from a surface to a light tests only the boxes it passes near. Built once per bake and
/// read-only afterwards, so every thread of a parallel bake can share it.
/// </summary>
public sealed class LightOccluders
{
    /// <summary>An oriented box: its centre, its turn and half its extents along its own axes.</summary>
    public readonly record struct Box(Vector3 centre, Quaternion rotation, Vector3 half);

    /// <summary>A segment must run this far inside a box to be stopped by it, and a point this far in to be inside.</summary>
    public const float Touch = 1e-3f;

    /// <summary>Nothing stops the light.</summary>
    public static readonly LightOccluders None = new([]);

    // Each box in its own frame: centre, the world-to-box axes and the half extents.
    readonly Vector3[] centres, axisX, axisY, axisZ, halves;
    // Each box's bounds in the world, and whether it stands square to the world's axes (then it is its bounds).
    readonly Vector3[] boxMin, boxMax;
    readonly bool[] square;
    // The tree, flattened: a node's bounds, and either its two children (left at index + 1) or a run of boxes.
    readonly Vector3[] nodeMin, nodeMax;
    readonly int[] nodeRight, nodeFirst, nodeCount;
    readonly int[] order;
    const int LeafSize = 4;

    public int count => centres.Length;

    public LightOccluders(ReadOnlySpan<Box> boxes)
    {
        int n = boxes.Length;
        centres = new Vector3[n]; axisX = new Vector3[n]; axisY = new Vector3[n]; axisZ = new Vector3[n]; halves = new Vector3[n];
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        square = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var b = boxes[i];
            var q = Quaternion.Normalize(b.rotation);
            var x = Vector3.Transform(Vector3.UnitX, q);
            var y = Vector3.Transform(Vector3.UnitY, q);
            var z = Vector3.Transform(Vector3.UnitZ, q);
            var h = Vector3.Abs(b.half);
            centres[i] = b.centre; axisX[i] = x; axisY[i] = y; axisZ[i] = z; halves[i] = h;
            var reach = Vector3.Abs(x) * h.X + Vector3.Abs(y) * h.Y + Vector3.Abs(z) * h.Z;
            square[i] = Square(x) && Square(y) && Square(z);
            lo[i] = b.centre - reach;
            hi[i] = b.centre + reach;
        }
        boxMin = lo;
        boxMax = hi;
        order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        int maxNodes = Math.Max(1, 2 * n);
        nodeMin = new Vector3[maxNodes]; nodeMax = new Vector3[maxNodes];
        nodeRight = new int[maxNodes]; nodeFirst = new int[maxNodes]; nodeCount = new int[maxNodes];
        int used = 0;
        if (n > 0) Split(lo, hi, 0, n, ref used);
        else { nodeMin[0] = new Vector3(float.MaxValue); nodeMax[0] = new Vector3(float.MinValue); }
    }

    // Median split along the widest spread of the centres; sorted by a stable key so the tree is the same every time.
    int Split(Vector3[] lo, Vector3[] hi, int first, int n, ref int used)
    {
        int node = used++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = first; i < first + n; i++)
        {
            int b = order[i];
            min = Vector3.Min(min, lo[b]);
            max = Vector3.Max(max, hi[b]);
            var c = (lo[b] + hi[b]) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        nodeMin[node] = min;
        nodeMax[node] = max;
        if (n <= LeafSize)
        {
            nodeFirst[node] = first;
            nodeCount[node] = n;
            return node;
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        var keys = new (float, int)[n];
        for (int i = 0; i < n; i++)
        {
            int b = order[first + i];
            keys[i] = (Get(lo[b] + hi[b], axis), b);
        }
        Array.Sort(keys);
        for (int i = 0; i < n; i++) order[first + i] = keys[i].Item2;
        int half = n / 2;
        nodeCount[node] = 0;
        Split(lo, hi, first, half, ref used);
        nodeRight[node] = Split(lo, hi, first + half, n - half, ref used);
        return node;
    }

    static bool Square(Vector3 axis)
    {
        var a = Vector3.Abs(axis);
        return MathF.Max(a.X, MathF.Max(a.Y, a.Z)) > 0.999999f;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// True when a box other than those in <paramref name="ignore"/> stands between the two points: the segment
    /// runs through it for more than <see cref="Touch"/>. A box that <paramref name="from"/> lies inside does not
    /// count (the point is in contact with it, and nothing is to be gained by going dark there).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Blocked(Vector3 from, Vector3 to, ReadOnlySpan<int> ignore)
    {
        if (centres.Length == 0) return false;
        var d = to - from;
        float length = d.Length();
        if (length < Touch) return false;
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        float touch = Touch / length;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (!HitsBounds(from, inv, nodeMin[node], nodeMax[node])) continue;
            int n = nodeCount[node];
            if (n == 0)
            {
                stack[top++] = nodeRight[node];
                stack[top++] = node + 1;
                continue;
            }
            int first = nodeFirst[node];
            for (int k = first; k < first + n; k++)
            {
                int b = order[k];
                if (ignore.Length > 0 && ignore.Contains(b)) continue;
                if (Through(b, from, d, touch)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A convex region given by its bounds and up to six planes (a point is in it when no plane has it in front):
    /// the segments from a face to a light all lie in the one around them both.
    /// </summary>
    public struct Region
    {
        public Vector3 min, max;
        // Up to five planes, each its normal, the normal's absolute value and its offset; unused ones keep nothing out.
        Vector3 n0, n1, n2, n3, n4, a0, a1, a2, a3, a4;
        float d0, d1, d2, d3, d4;
        int planes;

        public Region(Vector3 min, Vector3 max)
        {
            this.min = min;
            this.max = max;
            d0 = d1 = d2 = d3 = d4 = -1f;
        }

        /// <summary>Adds a plane: what lies in front of it (n·x + d &gt; 0) is outside. At most five are kept.</summary>
        public void Add(Vector3 n, float d)
        {
            var a = Vector3.Abs(n);
            switch (planes++)
            {
                case 0: n0 = n; a0 = a; d0 = d; break;
                case 1: n1 = n; a1 = a; d1 = d; break;
                case 2: n2 = n; a2 = a; d2 = d; break;
                case 3: n3 = n; a3 = a; d3 = d; break;
                case 4: n4 = n; a4 = a; d4 = d; break;
                default: planes--; break;
            }
        }

        /// <summary>False when the bounds lie wholly outside (beyond the region's bounds, or in front of a plane).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Meets(Vector3 lo, Vector3 hi)
        {
            if (lo.X > max.X || lo.Y > max.Y || lo.Z > max.Z || hi.X < min.X || hi.Y < min.Y || hi.Z < min.Z) return false;
            var c = (lo + hi) * 0.5f;
            var e = (hi - lo) * 0.5f;
            // For each plane, the bounds' corner least in front of it.
            return Vector3.Dot(n0, c) - Vector3.Dot(a0, e) + d0 <= 0 && Vector3.Dot(n1, c) - Vector3.Dot(a1, e) + d1 <= 0
                && Vector3.Dot(n2, c) - Vector3.Dot(a2, e) + d2 <= 0 && Vector3.Dot(n3, c) - Vector3.Dot(a3, e) + d3 <= 0
                && Vector3.Dot(n4, c) - Vector3.Dot(a4, e) + d4 <= 0;
        }
    }

    /// <summary>Adds the boxes (but those in <paramref name="ignore"/>) that may lie in the region.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Gather(in Region region, ReadOnlySpan<int> ignore, List<int> into)
    {
        if (centres.Length == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (!region.Meets(nodeMin[node], nodeMax[node])) continue;
            int n = nodeCount[node];
            if (n == 0)
            {
                stack[top++] = nodeRight[node];
                stack[top++] = node + 1;
                continue;
            }
            for (int k = nodeFirst[node]; k < nodeFirst[node] + n; k++)
            {
                int b = order[k];
                if (region.Meets(boxMin[b], boxMax[b]) && !ignore.Contains(b)) into.Add(b);
            }
        }
    }

    /// <summary>A light reaching more boxes than this finds those in a face's way through the tree rather than one by one.</summary>
    public const int MaxNear = 400;

    /// <summary>
    /// The light as a bake takes it: <paramref name="own"/> are the boxes that must not stop it; the boxes within
    /// its reach are listed when they are few.
    /// </summary>
    public ShadowedLight Prepare(BakeLight light, int[] own)
    {
        var r = new Vector3(light.range);
        var found = new List<int>();
        Gather(new Region(light.position - r, light.position + r), own, found);
        return new ShadowedLight(light, own, found.Count <= MaxNear ? found.ToArray() : null);
    }

    /// <summary>
    /// Where box <paramref name="b"/>'s bounds may cut the plane through <paramref name="origin"/> spanned by the
    /// two edges, in face coordinates (0 to 1 along each edge); false when they do not reach the plane.
    /// </summary>
    public bool Footprint(int b, Vector3 origin, Vector3 edgeU, Vector3 edgeV, Vector3 normal, out Vector4 uv)
    {
        var lo = boxMin[b];
        var hi = boxMax[b];
        float su = 1f / MathF.Max(edgeU.LengthSquared(), 1e-12f), sv = 1f / MathF.Max(edgeV.LengthSquared(), 1e-12f);
        float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue, n0 = float.MaxValue, n1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var c = new Vector3((k & 1) != 0 ? hi.X : lo.X, (k & 2) != 0 ? hi.Y : lo.Y, (k & 4) != 0 ? hi.Z : lo.Z) - origin;
            float u = Vector3.Dot(c, edgeU) * su, v = Vector3.Dot(c, edgeV) * sv, n = Vector3.Dot(c, normal);
            u0 = MathF.Min(u0, u); u1 = MathF.Max(u1, u); v0 = MathF.Min(v0, v); v1 = MathF.Max(v1, v); n0 = MathF.Min(n0, n); n1 = MathF.Max(n1, n);
        }
        uv = new Vector4(u0, u1, v0, v1);
        return n0 < Touch && n1 > -Touch;
    }

    /// <summary>True when box <paramref name="b"/> may lie in the region.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Meets(int b, in Region region) => region.Meets(boxMin[b], boxMax[b]);

    /// <summary>As <see cref="Blocked"/>, among the given boxes only (those <see cref="Gather"/> found).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool BlockedAmong(ReadOnlySpan<int> candidates, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (length < Touch) return false;
        float touch = Touch / length;
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        foreach (int b in candidates)
            if (square[b] ? ThroughSquare(b, from, inv, touch) : Through(b, from, d, touch)) return true;
        return false;
    }

    // The slab test of a box square to the world, in world space.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool ThroughSquare(int b, Vector3 from, Vector3 inv, float touch)
    {
        var lo = boxMin[b];
        var hi = boxMax[b];
        var (enter, exit) = Crossing(from, inv, lo, hi);
        if (exit - enter <= touch) return false;
        var t = new Vector3(Touch);
        // Starting inside: the point touches this box; it does not shade it.
        return !(Vector3.GreaterThanAll(from, lo + t) && Vector3.LessThanAll(from, hi - t));
    }

    /// <summary>True when the point lies inside one of the given boxes, deeper than <see cref="Touch"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool InsideAmong(ReadOnlySpan<int> candidates, Vector3 p)
    {
        foreach (int b in candidates)
            if (InBox(b, p)) return true;
        return false;
    }

    /// <summary>Adds to <paramref name="into"/> every box the point lies inside (a light in a lamp's own box).</summary>
    public void Containing(Vector3 p, List<int> into)
    {
        var near = new List<int>();
        Gather(new Region(p, p), default, near);
        foreach (int b in near)
            if (InBox(b, p)) into.Add(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool InBox(int b, Vector3 p)
    {
        var r = p - centres[b];
        var h = halves[b] - new Vector3(Touch);
        return MathF.Abs(Vector3.Dot(r, axisX[b])) < h.X && MathF.Abs(Vector3.Dot(r, axisY[b])) < h.Y && MathF.Abs(Vector3.Dot(r, axisZ[b])) < h.Z;
    }

    // Never infinite, so that a point on a bound's plane moving along it gives 0, not NaN.
    static float Inverse(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0 ? -1e-20f : 1e-20f) : x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool HitsBounds(Vector3 from, Vector3 inv, Vector3 lo, Vector3 hi)
    {
        var (enter, exit) = Crossing(from, inv, lo, hi);
        return enter <= exit;
    }

    // Where the segment from + t·d (t in 0..1, inv = 1/d) is inside the bounds: empty when enter > exit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (float enter, float exit) Crossing(Vector3 from, Vector3 inv, Vector3 lo, Vector3 hi)
    {
        var t0 = (lo - from) * inv;
        var t1 = (hi - from) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        return (MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f)), MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, 1f)));
    }

    // The slab test in the box's frame: the part of the segment (t in 0..1) inside the box, longer than touch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Through(int b, Vector3 from, Vector3 d, float touch)
    {
        var r = from - centres[b];
        var h = halves[b];
        float enter = 0f, exit = 1f;
        if (!Slab(Vector3.Dot(r, axisX[b]), Vector3.Dot(d, axisX[b]), h.X, ref enter, ref exit)) return false;
        if (!Slab(Vector3.Dot(r, axisY[b]), Vector3.Dot(d, axisY[b]), h.Y, ref enter, ref exit)) return false;
        if (!Slab(Vector3.Dot(r, axisZ[b]), Vector3.Dot(d, axisZ[b]), h.Z, ref enter, ref exit)) return false;
        if (exit - enter <= touch) return false;
        // Starting inside: the point touches this box; it does not shade it.
        return !InBox(b, from);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float o, float d, float h, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(o) < h;
        float inv = 1f / d;
        float t0 = (-h - o) * inv, t1 = (h - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter < exit;
    }
}
