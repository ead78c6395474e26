/*
 * Draws the debugging picture in two passes over the same frame: Draw3D puts collider shapes,
 * navigation cells and agent paths into the world, and DrawOverlay writes one line of figures on
 * the screen. Both do nothing while visible is false. The shapes are built from line segments by
 * WireBox, WireSphere and WireCapsule, the last two through Circle. The overlay text is assembled
 * by Put and Num in one reused buffer and drawn by DrawChars. Each pass reports its texture
 * changes to DrawStats, so the debug drawing counts among the draw calls.
 */
using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Transform = OldHouse.Platform.Transform;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// F3: colliders as wire shapes (solid ones green, triggers amber, character controllers cyan),
/// the navigation grid and agent paths, and a timing line for the active camera.
/// </summary>
internal sealed class DebugView
{
    public bool visible;
    readonly GameHost host;
    static readonly Color Solid = new(90, 230, 120, 255), Trigger = new(255, 190, 60, 255), Character = new(80, 210, 255, 255);
    /// <summary>
    /// Refilled from the start on each overlay draw; only the first n characters are valid, and
    /// text past 160 is cut off.
    /// </summary>
    readonly char[] line = new char[160];

    public DebugView(GameHost host) { this.host = host; }

    /// <summary>Wire shapes, drawn inside the 3D pass.</summary>
    public void Draw3D(in Frustum frustum)
    {
        if (!visible) return;
        // Lines are untextured, which DrawStats counts as texture 0.
        DrawStats.Texture(0);
        var objects = host.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var g = objects[i];
            if (!g.activeInHierarchy) continue;
            var comps = g.components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Collider col || !col.enabled) continue;
                var (min, max) = col.bounds;
                // The bounds are widened by one unit on each side, so a shape at the edge of the
                // view is not dropped too early. Bounds with max equal to min hold no volume to
                // test, so such a collider skips culling and is drawn.
                if (max != min && !frustum.Visible(min - Vector3.One, max + Vector3.One)) continue;
                // The controller test comes first, so a character controller stays cyan even if it
                // is also a trigger.
                var colour = col is CharacterController ? Character : col.isTrigger ? Trigger : Solid;
                var t = g.transform;
                switch (col)
                {
                    case BoxCollider b: WireBox(t, b.center, b.size, colour); break;
                    case SphereCollider s:
                    {
                        var ls = t.lossyScale;
                        // A sphere stays round under uneven scale by taking the largest axis, sign
                        // ignored: radius 0.5 at scale (1, -2, 1) draws as 1.
                        float r = s.radius * MathF.Max(MathF.Abs(ls.X), MathF.Max(MathF.Abs(ls.Y), MathF.Abs(ls.Z)));
                        WireSphere(t.TransformPoint(s.center), r, colour);
                        break;
                    }
                    case CapsuleCollider cap: WireCapsule(t, cap.center, cap.radius, cap.height, colour); break;
                    case CharacterController cc: WireCapsule(t, cc.center, cc.radius, cc.height, colour); break;
                }
            }
        }
        DrawNavigation();
    }

    /// <summary>Walkable cells near the camera (a small cross each, coloured by connected region) and every agent's path.</summary>
    void DrawNavigation()
    {
        var nav = host.navigation;
        var cam = host.activeCamera;
        // Cells need both a grid and a camera to measure distance from; the agent paths below are
        // drawn without either.
        if (nav.hasGrid && cam != null)
        {
            var eye = cam.transform.position;
            // Half the length of a cross arm: each cross spans 0.6 of a cell, which leaves a gap
            // between neighbours.
            float h = nav.cellSize * 0.3f;
            var cells = nav.DebugCells;
            for (int i = 0; i < cells.Count; i++)
            {
                var p = cells[i].position;
                // Only what is near: the whole grid of a house is tens of thousands of cells.
                if (Vector3.DistanceSquared(p, eye) > NavDrawRadius * NavDrawRadius) continue;
                // Raised a little so the cross does not lie in the same plane as the floor.
                p.Y += 0.03f;
                // The low two bits pick one of four colours, so regions 1 and 5 look alike; a
                // shared colour does not prove that two cells connect.
                var c = RegionColours[cells[i].region & 3];
                Raylib.DrawLine3D(p - new Vector3(h, 0, 0), p + new Vector3(h, 0, 0), c);
                Raylib.DrawLine3D(p - new Vector3(0, 0, h), p + new Vector3(0, 0, h), c);
            }
        }
        var agents = nav.agents;
        for (int a = 0; a < agents.Count; a++)
        {
            var path = agents[a].debugPath;
            // The first segment starts at the agent itself, then follows the path points, each
            // lifted by 0.12.
            var prev = agents[a].transform.position;
            for (int i = 0; i < path.Count; i++)
            {
                var p = path[i] + new Vector3(0, 0.12f, 0);
                Raylib.DrawLine3D(prev, p, PathColour);
                prev = p;
            }
        }
    }

    const float NavDrawRadius = 12f;
    static readonly Color PathColour = new(255, 70, 230, 255);
    static readonly Color[] RegionColours = [new(60, 140, 255, 160), new(160, 100, 255, 160), new(60, 220, 200, 160), new(200, 200, 90, 160)];

    /// <summary>
    /// Corners are transformed one by one, so the box follows the object's rotation and uneven
    /// scale.
    /// </summary>
    static void WireBox(Transform t, Vector3 center, Vector3 size, Color c)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        var h = size * 0.5f;
        // The bits of i choose the side: bit 0 for X, bit 1 for Y, bit 2 for Z. Corner 5 (binary
        // 101) is +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            p[i] = t.TransformPoint(center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
        // An edge joins two corners that differ in one bit. Drawing only from the corner where
        // that bit is clear gives each of the 12 edges once.
        for (int i = 0; i < 8; i++)
        {
            if ((i & 1) == 0) Raylib.DrawLine3D(p[i], p[i | 1], c);
            if ((i & 2) == 0) Raylib.DrawLine3D(p[i], p[i | 2], c);
            if ((i & 4) == 0) Raylib.DrawLine3D(p[i], p[i | 4], c);
        }
    }

    /// <summary>
    /// Draws steps from to to of a 24-step circle, starting at u and turning towards v, which
    /// should be perpendicular unit vectors. Steps 0 to 12 are the half on the v side, 12 to 24 the
    /// half opposite.
    /// </summary>
    static void Circle(Vector3 o, Vector3 u, Vector3 v, float r, Color c, int from = 0, int to = 24)
    {
        var prev = o + u * r;
        if (from != 0) prev = o + (u * MathF.Cos(from * MathF.Tau / 24) + v * MathF.Sin(from * MathF.Tau / 24)) * r;
        for (int i = from + 1; i <= to; i++)
        {
            float a = i * MathF.Tau / 24;
            var p = o + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            Raylib.DrawLine3D(prev, p, c);
            prev = p;
        }
    }

    static void WireSphere(Vector3 o, float r, Color c)
    {
        Circle(o, Vector3.UnitX, Vector3.UnitY, r, c);
        Circle(o, Vector3.UnitX, Vector3.UnitZ, r, c);
        Circle(o, Vector3.UnitY, Vector3.UnitZ, r, c);
    }

    /// <summary>
    /// The radius follows the X and Z scale and the height follows Y, so the two can stretch apart.
    /// </summary>
    static void WireCapsule(Transform t, Vector3 center, float radius, float height, Color c)
    {
        var ls = t.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Z));
        // Height includes the round ends, so half is the distance from the centre to each end's
        // centre. Height 2 and radius 0.5 give 0.5; height 0.8 would give -0.1, held at 0, which
        // draws a sphere.
        float half = MathF.Max(0, height * MathF.Abs(ls.Y) * 0.5f - r);
        var o = t.TransformPoint(center);
        var up = t.up; var right = t.right; var fwd = t.forward;
        var top = o + up * half; var bottom = o - up * half;
        Circle(top, right, fwd, r, c);
        Circle(bottom, right, fwd, r, c);
        // The upper half circles cap the top and the lower halves the bottom; four straight lines
        // then join the rings.
        Circle(top, right, up, r, c, 0, 12);
        Circle(top, fwd, up, r, c, 0, 12);
        Circle(bottom, right, up, r, c, 12, 24);
        Circle(bottom, fwd, up, r, c, 12, 24);
        Raylib.DrawLine3D(top + right * r, bottom + right * r, c);
        Raylib.DrawLine3D(top - right * r, bottom - right * r, c);
        Raylib.DrawLine3D(top + fwd * r, bottom + fwd * r, c);
        Raylib.DrawLine3D(top - fwd * r, bottom - fwd * r, c);
    }

    /// <summary>The timing line, drawn over the UI: frame time, draw calls, triangles, lights.</summary>
    public void DrawOverlay(float frameMs, int drawCalls, int triangles, int lights, int batches)
    {
        if (!visible) return;
        var cam = host.activeCamera;
        int n = 0;
        n = Put(line, n, cam != null ? cam.name : "no camera");
        n = Put(line, n, "  ");
        n = Num(line, n, frameMs, 2); n = Put(line, n, " ms  ");
        n = Num(line, n, drawCalls, 0); n = Put(line, n, " draws  ");
        n = Num(line, n, triangles, 0); n = Put(line, n, " tris  ");
        n = Num(line, n, lights, 0); n = Put(line, n, " lights  ");
        n = Num(line, n, batches, 0); n = Put(line, n, " merged");
        DrawStats.Texture(0);
        // Twelve pixels per character, matching the advance in DrawChars, plus 6 pixels of margin
        // either side of text that starts at 14.
        Raylib.DrawRectangle(8, 8, 12 + n * 12, 26, new Color(0, 0, 0, 170));
        DrawChars(n);
    }

    // Raylib's built-in font straight from a char buffer: the overlay builds no strings per frame.
    unsafe void DrawChars(int n)
    {
        var font = Raylib.GetFontDefault();
        DrawStats.Texture(font.Texture.Id);
        float x = 14;
        for (int i = 0; i < n; i++)
        {
            Raylib.DrawTextCodepoint(font, line[i], new Vector2(x, 12), 20, new Color(220, 255, 220, 255));
            x += 12;
        }
    }

    /// <summary>
    /// Appends at n and returns the new length; characters that do not fit are dropped.
    /// </summary>
    static int Put(char[] buf, int n, string s)
    {
        foreach (var ch in s) if (n < buf.Length) buf[n++] = ch;
        return n;
    }

    /// <summary>
    /// Zero decimals rounds to a whole number; any other value gives two places, so 16.666 becomes
    /// 16.67. A number too long for the 24 characters is left out.
    /// </summary>
    static int Num(char[] buf, int n, float v, int decimals)
    {
        Span<char> tmp = stackalloc char[24];
        if (!v.TryFormat(tmp, out int w, decimals == 0 ? "0" : "0.00", System.Globalization.CultureInfo.InvariantCulture)) return n;
        for (int i = 0; i < w && n < buf.Length; i++) buf[n++] = tmp[i];
        return n;
    }
}
