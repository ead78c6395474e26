using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// A fence along a line of points built at load: posts, and between them rails or a close-boarded panel, with one
/// solid collider per stretch so nobody slips between the rails. The points are object-local (x, z) on the
/// object's floor (y 0).
/// </summary>
public sealed class Fence : Behaviour, IContentBuilder
{
    public List<Vector2> points = new();
    [ContentRange(0.1, 20)] public float height = 1.2f;
    [ContentRange(0.2, 20)] public float postSpacing = 2f;
    /// <summary>"rails" (two rails), "boards" (a close-boarded panel), "none" (only the collider: an invisible bound).</summary>
    public string style = "rails";
    public bool closed;
    public string material = "wood";
    public Color color = new(0.3f, 0.23f, 0.16f);

    const float Post = 0.12f, Rail = 0.07f, Board = 0.04f, Blocker = 0.12f;

    public void Build()
    {
        if (points.Count < 2) throw new InvalidOperationException("a fence needs at least two points");
        if (style is not ("rails" or "boards" or "none")) throw new InvalidOperationException($"unknown fence style '{style}' (rails, boards, none)");
        var look = new Surface(material, color);
        int stretches = closed ? points.Count : points.Count - 1;
        int posts = 0;
        for (int s = 0; s < stretches; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Count];
            float len = Vector2.Distance(a, b);
            if (len < 1e-3f) throw new InvalidOperationException($"fence point {s + 1} repeats the one before it");
            var dir = (b - a) / len;
            float yaw = MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg;
            var rot = Mathf.Euler(0, yaw, 0);
            var mid = (a + b) * 0.5f;
            // One blocker per stretch, the whole height: the rails are looks.
            var block = GeometryKit.Box(transform, $"stretch{s}", new Vector3(mid.X, height * 0.5f, mid.Y), new Vector3(Blocker, height, len), look, collider: true, render: false);
            block.transform.localRotation = rot;
            if (style == "none") continue;

            int n = Math.Max(1, (int)MathF.Ceiling(len / postSpacing));
            for (int k = 0; k < n; k++)
            {
                var p = a + dir * (len * k / n);
                GeometryKit.Box(transform, $"post{posts++}", new Vector3(p.X, height * 0.5f + 0.05f, p.Y), new Vector3(Post, height + 0.1f, Post), look, collider: false)
                    .transform.localRotation = rot;
            }
            if (style == "rails")
                foreach (var y in new[] { height * 0.35f, height * 0.85f })
                    GeometryKit.Box(transform, $"rail{s}_{y:0.00}", new Vector3(mid.X, y, mid.Y), new Vector3(Rail * 0.6f, Rail, len), look, collider: false)
                        .transform.localRotation = rot;
            else
                GeometryKit.Box(transform, $"boards{s}", new Vector3(mid.X, height * 0.5f, mid.Y), new Vector3(Board, height * 0.96f, len), look, collider: false)
                    .transform.localRotation = rot;
        }
        if (!closed && style != "none")
        {
            var last = points[^1];
            GeometryKit.Box(transform, $"post{posts}", new Vector3(last.X, height * 0.5f + 0.05f, last.Y), new Vector3(Post, height + 0.1f, Post), look, collider: false);
        }
    }
}
