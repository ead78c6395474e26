/*
 * Draws flat, single-tint icons out of raylib circles, rings, lines, rectangles and triangles,
 * picked by a string name. Draw reduces the target rectangle to a centre, a side length and a
 * stroke width, then hands them to one shape method. Shape methods place their parts as fractions
 * of that side through P, Rect and Tri, so an icon scales with its rectangle. Blood instead takes
 * the rectangle itself, because it follows the edges. No state is kept between calls, and within
 * an icon later shapes paint over earlier ones, so the order of calls matters.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// The UI's icons, drawn from shapes in the image's rectangle (screen space, top-left origin).
/// Unknown names draw a plain rectangle.
/// </summary>
internal static partial class Icons
{
    /// <summary>Draws the named icon; false when the name is unknown.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        // The shorter side sets the scale, so icons keep their proportions: in a 200 × 100
        // rectangle s is 100, and the icon sits centred with 50 free on either side.
        float s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The stroke is 8% of the side but at least 1.5 pixels, a floor that applies below a side
        // of 18.75.
        float t = MathF.Max(1.5f, s * 0.08f); // stroke
        // Runs before the name is matched, so an unknown name reaches it too.
        DrawStats.Texture(0);
        // Names match exactly, case included. An unknown one draws nothing and returns false,
        // which leaves any fallback to the caller.
        switch (name)
        {
            case "circle": Raylib.DrawCircleV(o, s * 0.5f, c); return true;
            // The stroke is taken off the inside, so the outer edge stays at half the side
            // whatever the stroke width.
            case "ring": Raylib.DrawRing(o, s * 0.5f - t, s * 0.5f, 0, 360, 48, c); return true;
            case "arrow-up": Arrow(o, s, c, -1); return true;
            case "arrow-down": Arrow(o, s, c, 1); return true;
            case "crosshair":
                Raylib.DrawRing(o, s * 0.3f - t * 0.6f, s * 0.3f, 0, 360, 40, c);
                // Each arm runs from 0.5 in to 0.15, crossing the ring at 0.3 and leaving the
                // middle free for the dot.
                Line(o + P(0, -0.5f, s), o + P(0, -0.15f, s), t * 0.7f, c);
                Line(o + P(0, 0.15f, s), o + P(0, 0.5f, s), t * 0.7f, c);
                Line(o + P(-0.5f, 0, s), o + P(-0.15f, 0, s), t * 0.7f, c);
                Line(o + P(0.15f, 0, s), o + P(0.5f, 0, s), t * 0.7f, c);
                Raylib.DrawCircleV(o, t * 0.6f, c);
                return true;
            case "check":
                Line(o + P(-0.32f, 0.02f, s), o + P(-0.08f, 0.26f, s), t * 1.4f, c);
                Line(o + P(-0.08f, 0.26f, s), o + P(0.34f, -0.24f, s), t * 1.4f, c);
                return true;
            case "cross":
                Line(o + P(-0.3f, -0.3f, s), o + P(0.3f, 0.3f, s), t * 1.4f, c);
                Line(o + P(-0.3f, 0.3f, s), o + P(0.3f, -0.3f, s), t * 1.4f, c);
                return true;
            case "skull": Skull(o, s, c); return true;
            case "gun": Gun(o, s, c); return true;
            case "bolt": Bolt(o, s, c); return true;
            case "drink": Drink(o, s, c, t); return true;
            case "drop": Drop(o, s, c); return true;
            case "gear": Gear(o, s, c, t); return true;
            case "eye": Eye(o, s, c); return true;
            case "hand": Hand(o, s, c); return true;
            case "target": Target(o, s, c, t); return true;
            case "put-down": PutDown(o, s, c, t); return true;
            case "leave": Leave(o, s, c, t); return true;
            case "blood": Blood(r, c); return true;
            case "house": House(o, s, c); return true;
            case "present": Present(o, s, c); return true;
            case "granny": Granny(r, c); return true;
            case "grandpa": Grandpa(r, c); return true;
            case "dog": Dog(r, c); return true;
            case "vignette": Vignette(r, c); return true;
            default: return false;
        }
    }

    /// <summary>
    /// An offset from the centre in fractions of the side, y down: with s = 100, P(0, -0.5) is (0,
    /// -50), the middle of the top edge.
    /// </summary>
    static Vector2 P(float x, float y, float s) => new(x * s, y * s);
    static void Line(Vector2 a, Vector2 b, float w, Color c) => Raylib.DrawLineEx(a, b, w, c);

    /// <summary>
    /// x and y give the top-left corner relative to the centre o, not the rectangle's own middle; a
    /// part is centred across when x is -w / 2.
    /// </summary>
    static void Rect(Vector2 o, float s, float x, float y, float w, float h, Color c) =>
        Raylib.DrawRectangleRec(new Rectangle(o.X + x * s, o.Y + y * s, w * s, h * s), c);

    // raylib culls triangles that are not counter-clockwise on screen (y down: a negative cross product).
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // For (0,0), (1,0), (0,1) the cross product is 1, clockwise on screen, so the last two
        // corners are swapped. Callers can therefore list corners in either order, which mirrored
        // shapes rely on.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    // The house of the game's own advert: walls, a roof, a chimney and two lit windows.
    static void House(Vector2 o, float s, Color c)
    {
        Rect(o, s, -0.36f, -0.02f, 0.72f, 0.44f, c);
        // The roof's base lies 0.02 below the top of the walls, so rounding can't open a gap
        // between them.
        Tri(o + P(-0.46f, 0.0f, s), o + P(0.46f, 0.0f, s), o + P(0, -0.40f, s), c);
        // The chimney ends at -0.16, just under the roof's slope at its outer side (about -0.165),
        // so it doesn't float.
        Rect(o, s, 0.18f, -0.36f, 0.09f, 0.2f, c);
        // The windows keep their own colour and take only the alpha from the tint, so they fade
        // with the icon.
        var lit = new Color((byte)255, (byte)214, (byte)120, c.A);
        var dark = new Color((byte)(c.R / 4), (byte)(c.G / 4), (byte)(c.B / 4), c.A);
        Rect(o, s, -0.26f, 0.08f, 0.14f, 0.13f, lit);
        Rect(o, s, 0.12f, 0.08f, 0.14f, 0.13f, lit);
        Rect(o, s, -0.06f, 0.18f, 0.12f, 0.24f, dark);
    }

    // A wrapped box with a ribbon and a bow.
    static void Present(Vector2 o, float s, Color c)
    {
        var ribbon = new Color((byte)240, (byte)205, (byte)110, c.A);
        Rect(o, s, -0.38f, -0.12f, 0.76f, 0.5f, c);
        Rect(o, s, -0.42f, -0.24f, 0.84f, 0.14f, c);
        // Drawn after box and lid, and as tall as both together: -0.24 + 0.62 = 0.38, the foot of
        // the box.
        Rect(o, s, -0.06f, -0.24f, 0.12f, 0.62f, ribbon);
        Tri(o + P(0, -0.24f, s), o + P(-0.26f, -0.42f, s), o + P(-0.22f, -0.22f, s), ribbon);
        Tri(o + P(0, -0.24f, s), o + P(0.26f, -0.42f, s), o + P(0.22f, -0.22f, s), ribbon);
    }

    static void Arrow(Vector2 o, float s, Color c, int dir)
    {
        float d = dir; // -1 points up
        var tip = o + P(0, 0.42f * d, s);
        var l = o + P(-0.36f, 0.0f, s);
        var r = o + P(0.36f, 0.0f, s);
        if (dir < 0) Tri(tip, l, r, c); else Tri(tip, r, l, c);
        // The shaft reaches 0.02 past the head's base at y = 0, so the two join: -0.02 to 0.4
        // pointing up, -0.4 to 0.02 pointing down.
        Rect(o, s, -0.13f, dir < 0 ? -0.02f : -0.4f, 0.26f, 0.42f, c);
    }

    static void Skull(Vector2 o, float s, Color c)
    {
        // Sockets, nose and tooth gaps are painted black over the skull rather than cut out, so
        // they must come after it.
        var bg = new Color(0, 0, 0, (int)c.A);
        Raylib.DrawCircleV(o + P(0, -0.08f, s), s * 0.34f, c);
        Rect(o, s, -0.2f, 0.1f, 0.4f, 0.22f, c);
        Raylib.DrawCircleV(o + P(-0.13f, -0.06f, s), s * 0.09f, bg);
        Raylib.DrawCircleV(o + P(0.13f, -0.06f, s), s * 0.09f, bg);
        Tri(o + P(0, 0.06f, s), o + P(-0.045f, 0.14f, s), o + P(0.045f, 0.14f, s), bg);
        for (int i = -1; i <= 1; i++) Rect(o, s, i * 0.1f - 0.015f, 0.22f, 0.03f, 0.1f, bg);
    }

    static void Gun(Vector2 o, float s, Color c)
    {
        Rect(o, s, -0.42f, -0.2f, 0.84f, 0.16f, c);   // barrel and slide
        Rect(o, s, -0.42f, -0.26f, 0.06f, 0.06f, c);  // front sight
        // The grip's four corners are split into two triangles along a shared diagonal; its top
        // meets the barrel's underside at -0.04.
        Tri(o + P(0.06f, -0.04f, s), o + P(0.12f, 0.4f, s), o + P(0.36f, 0.4f, s), c); // grip
        Tri(o + P(0.06f, -0.04f, s), o + P(0.36f, 0.4f, s), o + P(0.36f, -0.04f, s), c);
        // With y down, 0 to 180 degrees is the lower half of the ring.
        Raylib.DrawRing(o + P(0.0f, 0.04f, s), s * 0.06f, s * 0.1f, 0, 180, 12, c); // trigger guard
    }

    static void Bolt(Vector2 o, float s, Color c)
    {
        // The second triangle is the first turned half a circle about the centre; they overlap
        // between -0.06 and 0.06, which forms the kink.
        Tri(o + P(0.12f, -0.48f, s), o + P(-0.28f, 0.06f, s), o + P(0.04f, 0.06f, s), c);
        Tri(o + P(-0.04f, -0.06f, s), o + P(-0.12f, 0.48f, s), o + P(0.28f, -0.06f, s), c);
    }

    static void Drink(Vector2 o, float s, Color c, float t)
    {
        // A can: body, rim, a ring pull.
        Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.22f, o.Y - s * 0.36f, s * 0.44f, s * 0.78f), 0.25f, 8, c);
        Rect(o, s, -0.17f, -0.44f, 0.34f, 0.06f, c);
        Raylib.DrawRing(o + P(0.0f, -0.46f, s), s * 0.03f, s * 0.03f + t * 0.6f, 0, 360, 16, c);
        var dark = new Color(0, 0, 0, (int)(c.A * 0.45f));
        Rect(o, s, -0.22f, -0.1f, 0.44f, 0.14f, dark); // label band
    }

    static void Drop(Vector2 o, float s, Color c)
    {
        Raylib.DrawCircleV(o + P(0, 0.12f, s), s * 0.28f, c);
        // The base corners lie just inside the circle, which is about 0.26 wide to each side at
        // that height against 0.25 here, so the outline has no notch.
        Tri(o + P(0, -0.46f, s), o + P(-0.25f, 0.02f, s), o + P(0.25f, 0.02f, s), c);
    }

    static void Gear(Vector2 o, float s, Color c, float t)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Teeth start inside the ring's band (0.12 to 0.36) and stick out 0.1 beyond it,
            // leaving the hole open.
            Line(o + d * s * 0.22f, o + d * s * 0.46f, s * 0.14f, c);
        }
        Raylib.DrawRing(o, s * 0.12f, s * 0.36f, 0, 360, 32, c);
    }

    static void Eye(Vector2 o, float s, Color c)
    {
        // Almond from two arcs, then the iris with a dark pupil.
        var bg = new Color(0, 0, 0, (int)c.A);
        // The arc peaks at 0.3 - 0.52 = -0.22 and comes down to the centre line near x = ±0.43,
        // where the lower arc ends too, giving the eye its corners.
        Raylib.DrawCircleSector(o + P(0, 0.3f, s), s * 0.52f, 180 + 35, 360 - 35, 24, c);
        Raylib.DrawCircleSector(o + P(0, -0.3f, s), s * 0.52f, 35, 145, 24, c);
        // The larger black disc goes first; drawn second, it would hide the smaller one in the
        // icon's colour.
        Raylib.DrawCircleV(o, s * 0.17f, bg);
        Raylib.DrawCircleV(o, s * 0.09f, c);
    }

    static void Hand(Vector2 o, float s, Color c)
    {
        // Palm and four fingers up, thumb out to the left: a "use" hand.
        Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.22f, o.Y - s * 0.04f, s * 0.44f, s * 0.42f), 0.35f, 8, c);
        for (int i = 0; i < 4; i++)
        {
            // Fingers are 0.095 wide with gaps of 0.02; the fourth ends at 0.125 + 0.095 = 0.22,
            // the palm's right edge.
            float x = -0.22f + i * 0.115f;
            float h = i is 1 or 2 ? 0.42f : 0.36f;
            // Whatever its height h, a finger ends 0.02 below the centre, inside the palm, which
            // starts at -0.04.
            Raylib.DrawRectangleRounded(new Rectangle(o.X + x * s, o.Y - (h - 0.02f) * s, s * 0.095f, s * h), 0.9f, 6, c);
        }
        Raylib.DrawLineEx(o + P(-0.2f, 0.14f, s), o + P(-0.4f, -0.06f, s), s * 0.1f, c);
    }

    static void Target(Vector2 o, float s, Color c, float t)
    {
        // Opens around the renderer's aim dot: a thin ring with four ticks pointing in.
        float rOut = s * 0.46f, rIn = rOut - MathF.Max(2f, t * 0.7f);
        Raylib.DrawRing(o, rIn, rOut, 0, 360, 48, c);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Ticks run inward from the ring's inner edge: at s = 100 from 40.4 to 28.4, so the
            // middle stays empty.
            Line(o + d * rIn, o + d * (rIn - s * 0.12f), MathF.Max(2f, t * 0.7f), c);
        }
    }

    static void PutDown(Vector2 o, float s, Color c, float t)
    {
        // An arrow down onto a tray: put the item down.
        Rect(o, s, -0.07f, -0.44f, 0.14f, 0.34f, c);
        // The tip stops at 0.12, above the tray's rim at 0.16, so arrow and tray stay apart.
        Tri(o + P(0, 0.12f, s), o + P(-0.22f, -0.12f, s), o + P(0.22f, -0.12f, s), c);
        float w = t * 1.3f;
        Line(o + P(-0.38f, 0.16f, s), o + P(-0.38f, 0.4f, s), w, c);
        Line(o + P(-0.38f, 0.4f, s), o + P(0.38f, 0.4f, s), w, c);
        Line(o + P(0.38f, 0.4f, s), o + P(0.38f, 0.16f, s), w, c);
    }

    static void Leave(Vector2 o, float s, Color c, float t)
    {
        // A wardrobe door ajar and an arrow stepping out of it.
        float w = t * 1.2f;
        Line(o + P(-0.4f, -0.44f, s), o + P(-0.4f, 0.44f, s), w, c);
        Line(o + P(-0.4f, -0.44f, s), o + P(0.05f, -0.44f, s), w, c);
        Line(o + P(-0.4f, 0.44f, s), o + P(0.05f, 0.44f, s), w, c);
        // Two triangles form the door; its free edge sits lower than the hinge side, which makes
        // it look swung open.
        Tri(o + P(-0.4f, -0.44f, s), o + P(-0.12f, -0.3f, s), o + P(-0.12f, 0.5f, s), c);
        Tri(o + P(-0.4f, -0.44f, s), o + P(-0.12f, 0.5f, s), o + P(-0.4f, 0.44f, s), c);
        Rect(o, s, 0.0f, -0.05f, 0.26f, 0.1f, c);
        Tri(o + P(0.46f, 0, s), o + P(0.24f, -0.2f, s), o + P(0.24f, 0.2f, s), c);
    }

    static void Blood(Rectangle r, Color c)
    {
        // Blood closing in from the edges: a deep rim, splashes in the corners, runs from the top.
        float s = MathF.Min(r.Width, r.Height);
        // Same colour with zero alpha, so the gradients fade in opacity alone and don't shift
        // towards black.
        var clear = new Color(c.R, c.G, c.B, (byte)0);
        float edge = s * 0.22f;
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)edge, c, clear);
        Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height - edge), (int)r.Width, (int)edge, clear, c);
        Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)edge, (int)r.Height, c, clear);
        Raylib.DrawRectangleGradientH((int)(r.X + r.Width - edge), (int)r.Y, (int)edge, (int)r.Height, clear, c);
        for (int i = 0; i < 14; i++)
        {
            // Fixed splash layout from a small hash, the same every frame.
            uint h = (uint)(i * 2654435761u);
            // The low 16 bits place the splash across and the high 16 down, each scaled to 0..1.
            // For i = 1 the hash is 0x9E3779B1, giving u ≈ 0.48 and v ≈ 0.62.
            float u = (h & 0xffff) / 65535f, v = ((h >> 16) & 0xffff) / 65535f;
            // The two low bits of i cycle through the corners: 0 top left, 1 top right, 2 bottom
            // left, 3 bottom right.
            bool left = (i & 1) == 0, top = (i & 2) == 0;
            float x = left ? r.X + u * s * 0.3f : r.X + r.Width - u * s * 0.3f;
            float y = top ? r.Y + v * s * 0.3f : r.Y + r.Height - v * s * 0.3f;
            // Splashes shrink away from the side edge, from 0.08 of the shorter side at u = 0 to
            // 0.03 at u = 1.
            Raylib.DrawCircleV(new Vector2(x, y), s * (0.03f + 0.05f * (1 - u)), c);
        }
        for (int i = 0; i < 9; i++)
        {
            // Without the offset the first run would hash to 0 and get the leftmost place and the
            // smallest length and width.
            uint h = (uint)((i + 31) * 2246822519u);
            // Separate bits of the hash set place, length and width; x stays between 6% and 94% of
            // the width.
            float x = r.X + r.Width * (0.06f + 0.88f * ((h & 0xffff) / 65535f));
            float len = s * (0.08f + 0.22f * (((h >> 16) & 0xff) / 255f));
            float w = s * (0.008f + 0.01f * (((h >> 24) & 0xff) / 255f));
            Raylib.DrawRectangleRec(new Rectangle(x - w * 0.5f, r.Y, w, len), c);
            // The radius is 1.1 times the run's width, so the end bulges into a hanging drop.
            Raylib.DrawCircleV(new Vector2(x, r.Y + len), w * 1.1f, c);
        }
    }
}
