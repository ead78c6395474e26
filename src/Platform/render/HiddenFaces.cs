using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// Faces of axis-aligned boxes that lie flat against other boxes and so can never be seen: the two halves
/// of a wall between rooms meet face to face in its middle. Leaving them out of the merged geometry spares
/// the rasteriser shading every wall twice when the hidden half happens to be drawn first.
/// </summary>
public static class HiddenFaces
{
    /// <summary>A box in world space; only <paramref name="covers"/> boxes (solid, opaque) hide the faces of others.</summary>
    public readonly record struct Box(Vector3 min, Vector3 max, bool covers);

    /// <summary>The bit of a face in a mask: +X, −X, +Y, −Y, +Z, −Z.</summary>
    public static int Bit(int axis, bool positive) => 1 << (2 * axis + (positive ? 0 : 1));

    // Faces closer than this count as touching, and slivers thinner than it as covered.
    const float Touch = 1e-3f;

    /// <summary>
    /// For each box, the mask of its faces that other boxes cover whole. Each (hidden box, covering box)
    /// pair goes into <paramref name="links"/>, so that a covering box that goes away can show them again.
    /// </summary>
    public static byte[] Find(ReadOnlySpan<Box> boxes, List<(int hidden, int by)>? links = null)
    {
        var masks = new byte[boxes.Length];
        // The covering faces by plane: axis, which way it faces, coordinate in millimetres.
        var planes = new Dictionary<(int axis, bool positive, long at), List<int>>();
        for (int j = 0; j < boxes.Length; j++)
        {
            if (!boxes[j].covers) continue;
            for (int axis = 0; axis < 3; axis++)
                for (int side = 0; side < 2; side++)
                {
                    bool positive = side == 0;
                    var key = (axis, positive, Millimetres(positive ? Get(boxes[j].max, axis) : Get(boxes[j].min, axis)));
                    if (!planes.TryGetValue(key, out var list)) planes[key] = list = new List<int>();
                    list.Add(j);
                }
        }
        var remaining = new List<(float u0, float u1, float v0, float v1)>();
        var next = new List<(float u0, float u1, float v0, float v1)>();
        var by = new List<int>();
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            for (int axis = 0; axis < 3; axis++)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                for (int side = 0; side < 2; side++)
                {
                    bool positive = side == 0;
                    float at = positive ? Get(b.max, axis) : Get(b.min, axis);
                    remaining.Clear();
                    remaining.Add((Get(b.min, ua), Get(b.max, ua), Get(b.min, va), Get(b.max, va)));
                    by.Clear();
                    long mm = Millimetres(at);
                    // A face is hidden by faces facing the other way in its plane (the boxes beyond it).
                    for (long q = mm - 1; q <= mm + 1 && remaining.Count > 0; q++)
                    {
                        if (!planes.TryGetValue((axis, !positive, q), out var list)) continue;
                        foreach (int j in list)
                        {
                            if (j == i || MathF.Abs((positive ? Get(boxes[j].min, axis) : Get(boxes[j].max, axis)) - at) > Touch) continue;
                            var c = boxes[j];
                            if (Subtract(remaining, next, Get(c.min, ua), Get(c.max, ua), Get(c.min, va), Get(c.max, va))) by.Add(j);
                            if (remaining.Count == 0) break;
                        }
                    }
                    if (remaining.Count > 0) continue;
                    masks[i] |= (byte)Bit(axis, positive);
                    if (links != null) foreach (int j in by) links.Add((i, j));
                }
            }
        }
        return masks;
    }

    static long Millimetres(float v) => (long)MathF.Round(v * 1000f);

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Takes a rectangle out of the uncovered pieces; true when it covered any of them.</summary>
    static bool Subtract(List<(float u0, float u1, float v0, float v1)> pieces, List<(float u0, float u1, float v0, float v1)> scratch,
        float cu0, float cu1, float cv0, float cv1)
    {
        bool hit = false;
        scratch.Clear();
        foreach (var p in pieces)
        {
            if (cu0 >= p.u1 - Touch || cu1 <= p.u0 + Touch || cv0 >= p.v1 - Touch || cv1 <= p.v0 + Touch) { scratch.Add(p); continue; }
            hit = true;
            // What is left of the piece around the rectangle: below and above it across the whole piece, then its sides.
            if (cv0 > p.v0 + Touch) scratch.Add((p.u0, p.u1, p.v0, cv0));
            if (cv1 < p.v1 - Touch) scratch.Add((p.u0, p.u1, cv1, p.v1));
            float v0 = MathF.Max(p.v0, cv0), v1 = MathF.Min(p.v1, cv1);
            if (cu0 > p.u0 + Touch) scratch.Add((p.u0, cu0, v0, v1));
            if (cu1 < p.u1 - Touch) scratch.Add((cu1, p.u1, v0, v1));
        }
        pieces.Clear();
        pieces.AddRange(scratch);
        return hit;
    }
}
