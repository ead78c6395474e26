using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// A gable roof over a rectangle, built at load: two sloping slabs meeting at the ridge and stepped gable ends.
/// The object's position is the footprint's −x, −z corner at the eaves; the ridge runs along x or z. Nobody walks
/// on it: no colliders.
/// </summary>
public sealed class Roof : Behaviour, IContentBuilder
{
    [ContentRange(0.1, 200)] public Vector2 size = new(6, 8);
    [ContentRange(0.05, 50)] public float rise = 2f;
    [ContentRange(0, 5)] public float overhang = 0.35f;
    [ContentRange(0.02, 2)] public float thickness = 0.12f;
    /// <summary>"x" or "z": the direction of the ridge.</summary>
    public string ridge = "x";
    [ContentRange(0, 64)] public int gableSteps = 6;
    public string material = "planks";
    public Color color = new(0.2f, 0.15f, 0.12f);
    public string gableMaterial = "planks";
    public Color gableColor = new(0.3f, 0.24f, 0.18f);

    public void Build()
    {
        if (ridge is not ("x" or "z")) throw new InvalidOperationException($"ridge '{ridge}' must be x or z");
        bool alongX = ridge == "x";
        // span: across the ridge; length: along it.
        float span = alongX ? size.Y : size.X, length = alongX ? size.X : size.Y;
        float half = span * 0.5f;
        float slope = MathF.Sqrt(half * half + rise * rise);
        var look = new Surface(material, color);
        var mid = new Vector3(size.X * 0.5f, 0, size.Y * 0.5f);
        var ridgeAxis = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var acrossAxis = alongX ? Vector3.UnitZ : Vector3.UnitX;
        float run = slope + overhang;
        for (int side = -1; side <= 1; side += 2)
        {
            // From the ridge down to the eave, and the slab's outward normal.
            var down = Vector3.Normalize(acrossAxis * (half * side) - Vector3.UnitY * rise);
            var normal = Vector3.Normalize(acrossAxis * (rise * side) + Vector3.UnitY * half);
            var centre = mid + Vector3.UnitY * rise + down * (run * 0.5f) + normal * (thickness * 0.5f);
            var go = GeometryKit.Box(transform, side < 0 ? "slopeA" : "slopeB", centre, new Vector3(length + 2 * overhang, thickness, run), look, collider: false);
            go.transform.localRotation = GeometryKit.Basis(ridgeAxis, normal);
        }
        // Gable ends: stacked strips that narrow towards the ridge.
        var gable = new Surface(gableMaterial, gableColor);
        for (int s = 0; s < gableSteps; s++)
        {
            float y0 = rise * s / gableSteps, y1 = rise * (s + 1) / gableSteps;
            float w = span * (1 - (s + 0.5f) / gableSteps);
            if (w < 0.02f) continue;
            for (int end = 0; end < 2; end++)
            {
                float at = end == 0 ? 0.06f : length - 0.06f;
                var centre = alongX ? new Vector3(at, (y0 + y1) * 0.5f, mid.Z) : new Vector3(mid.X, (y0 + y1) * 0.5f, at);
                var sz = alongX ? new Vector3(0.12f, y1 - y0, w) : new Vector3(w, y1 - y0, 0.12f);
                GeometryKit.Box(transform, $"gable{end}_{s}", centre, sz, gable, collider: false);
            }
        }
    }
}
