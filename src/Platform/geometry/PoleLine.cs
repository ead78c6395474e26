using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// Wooden poles with a cross-arm each and sagging wires between them, built at load. The points are the poles'
/// feet, object-local; the wires hang from arm to arm. Only the poles are solid.
/// </summary>
public sealed class PoleLine : Behaviour, IContentBuilder
{
    public List<Vector3> points = new();
    [ContentRange(1, 50)] public float poleHeight = 7f;
    [ContentRange(1, 4)] public int wires = 2;
    /// <summary>How far a wire dips below its ends halfway along a span.</summary>
    [ContentRange(0, 10)] public float sag = 0.6f;
    /// <summary>Straight pieces a wire is drawn with per span.</summary>
    [ContentRange(1, 32)] public int wireSegments = 6;
    public Color poleColor = new(0.22f, 0.17f, 0.12f);
    public Color wireColor = new(0.05f, 0.05f, 0.05f);

    public const float ArmWidth = 1.2f;
    const float Thick = 0.025f;

    /// <summary>Where wire <paramref name="k"/> hangs on pole <paramref name="p"/>, object-local.</summary>
    public Vector3 WireEnd(int p, int k)
    {
        var across = Across(p);
        float spread = wires == 1 ? 0 : ArmWidth * 0.9f * (k / (float)(wires - 1) - 0.5f);
        return points[p] + new Vector3(0, poleHeight - 0.35f + 0.08f, 0) + across * spread;
    }

    Vector3 Across(int p)
    {
        // The arm stands square to the line, averaged at a bend.
        var d = Vector3.Zero;
        if (p > 0) d += Flat(points[p] - points[p - 1]);
        if (p + 1 < points.Count) d += Flat(points[p + 1] - points[p]);
        if (d.LengthSquared() < 1e-8f) d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
        static Vector3 Flat(Vector3 v) => v with { Y = 0 } is var f && f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
    }

    public void Build()
    {
        if (points.Count < 2) throw new InvalidOperationException("a pole line needs at least two poles");
        var wood = new Surface("wood", poleColor);
        var wire = new Surface("", wireColor);
        for (int p = 0; p < points.Count; p++)
        {
            var foot = points[p];
            var pole = GeometryKit.Box(transform, $"pole{p}", foot + new Vector3(0, poleHeight * 0.5f, 0), new Vector3(0.24f, poleHeight, 0.24f), wood, collider: true, render: false);
            var mr = pole.AddComponent<MeshRenderer>();
            mr.shape = PrimitiveShape.Cylinder; mr.size = new Vector3(0.24f, poleHeight, 0.24f); mr.material = wood.material; mr.color = wood.color;
            var across = Across(p);
            float yaw = MathF.Atan2(across.X, across.Z) * Mathf.Rad2Deg;
            GeometryKit.Box(transform, $"arm{p}", foot + new Vector3(0, poleHeight - 0.35f, 0), new Vector3(0.1f, 0.1f, ArmWidth), wood, collider: false)
                .transform.localRotation = Mathf.Euler(0, yaw, 0);
        }
        for (int p = 0; p + 1 < points.Count; p++)
            for (int k = 0; k < wires; k++)
            {
                var a = WireEnd(p, k);
                var b = WireEnd(p + 1, k);
                for (int s = 0; s < wireSegments; s++)
                {
                    var q0 = Sag(a, b, s / (float)wireSegments);
                    var q1 = Sag(a, b, (s + 1) / (float)wireSegments);
                    Segment($"wire{p}_{k}_{s}", q0, q1, wire);
                }
            }
    }

    /// <summary>A point a fraction <paramref name="t"/> along the span, dipped on a parabola.</summary>
    public Vector3 Sag(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t) - new Vector3(0, 4 * sag * t * (1 - t), 0);

    void Segment(string name, Vector3 q0, Vector3 q1, Surface look)
    {
        var d = q1 - q0;
        float len = d.Length();
        if (len < 1e-3f) return;
        var go = GeometryKit.Box(transform, name, (q0 + q1) * 0.5f, new Vector3(Thick, Thick, len), look, collider: false);
        // Aim local +z along the piece.
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(d.Y / len, -1, 1)) * Mathf.Rad2Deg;
        go.transform.localRotation = Mathf.Euler(pitch, yaw, 0);
    }
}
