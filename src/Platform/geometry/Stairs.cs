using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// A straight flight built at load. It climbs along local +z from (0, 0, 0) to (0, rise, run), centred on
/// local x. Each step is a solid block down to the flight's foot, so nothing hides underneath, and each
/// riser is rise/steps high: keep it at or under the walkers' step height (0.3). The last block is flush
/// with the upper floor, which starts at z = run.
/// </summary>
public sealed class Stairs : Behaviour, IContentBuilder
{
    // Ranges keep a typo from building a million steps.
    [ContentRange(0.01, 100)] public float rise = 3f;
    [ContentRange(0.01, 100)] public float run = 4f;
    [ContentRange(1, 500)] public int steps = 15;
    [ContentRange(0.01, 100)] public float width = 1.1f;
    /// <summary>Rails on the flight's sides: "left" (−x), "right" (+x), "both" or "none".</summary>
    public string rails = "none";
    public float railHeight = 0.95f;
    public string material = "wood";
    public Color color = new(0.36f, 0.26f, 0.17f);
    public Color railColor = new(0.28f, 0.2f, 0.13f);
    /// <summary>False: only the colliders, for a flight whose looks are another object (a ladder drawn over them).</summary>
    public bool visible = true;

    public const float MaxRiser = 0.3f;

    public void Build()
    {
        if (steps < 1 || rise <= 0 || run <= 0 || width <= 0) throw new InvalidOperationException("stairs need steps, a rise, a run and a width");
        if (rise / steps > MaxRiser + 1e-4f) throw new InvalidOperationException($"a riser of {rise / steps:0.00} is too high to walk (at most {MaxRiser})");
        var t = transform;
        float riser = rise / steps, tread = run / steps;
        var look = new Surface(material, color);
        for (int i = 0; i < steps; i++)
        {
            float top = riser * (i + 1);
            GeometryKit.Box(t, $"step{i}", new Vector3(0, top * 0.5f, tread * (i + 0.5f)), new Vector3(width, top, tread), look, render: visible);
        }
        if (rails is "left" or "both") Rail(t, -1, riser, tread);
        if (rails is "right" or "both") Rail(t, 1, riser, tread);
        if (rails is not ("left" or "right" or "both" or "none")) throw new InvalidOperationException($"unknown rails '{rails}' (left, right, both, none)");
    }

    void Rail(Transform t, int sideSign, float riser, float tread)
    {
        float x = sideSign * (width * 0.5f - 0.04f);
        var look = new Surface("wood", railColor);
        // Upright blockers, one per step, keep walkers from stepping off the side; they stay axis-aligned
        // so the navigation grid sees them as the thin walls they are.
        for (int i = 0; i < steps; i++)
        {
            float top = riser * (i + 1);
            GeometryKit.Box(t, $"rail{(sideSign < 0 ? "L" : "R")}{i}", new Vector3(x, top + railHeight * 0.5f, tread * (i + 0.5f)),
                new Vector3(0.06f, railHeight, tread), look, collider: true, render: false);
        }
        if (!visible) return;
        // What the eye sees: posts and a sloping handrail.
        for (int i = 0; i < steps; i += 3)
        {
            float top = riser * (i + 1);
            GeometryKit.Box(t, $"post{(sideSign < 0 ? "L" : "R")}{i}", new Vector3(x, top + railHeight * 0.5f, tread * (i + 0.5f)),
                new Vector3(0.05f, railHeight, 0.05f), look, collider: false);
        }
        float len = MathF.Sqrt(rise * rise + run * run);
        var hand = GeometryKit.Box(t, $"handrail{(sideSign < 0 ? "L" : "R")}", new Vector3(x, rise * 0.5f + railHeight + riser * 0.5f, run * 0.5f),
            new Vector3(0.06f, 0.06f, len), look, collider: false);
        hand.transform.localRotation = Mathf.Euler(-MathF.Atan2(rise, run) * Mathf.Rad2Deg, 0, 0);
    }
}
