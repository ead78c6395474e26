using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// The main menu's pictures of granny, grandpa and the dog: dark figures caught by a little moonlight from the
/// upper left, the old couple's glasses glinting, fading into the dark at the bottom. Each is drawn in a frame of
/// fixed proportions fitted into the image's rectangle, standing on its bottom edge; the image's colour tints
/// and dims the whole.
/// </summary>
internal static partial class Icons
{
    /// <summary>A figure's frame on screen: (u, v) run 0 to 1 across and down it.</summary>
    readonly struct Frame
    {
        readonly float x, y, w, h;
        public readonly Color tint;

        public Frame(Rectangle r, float aspect, Color tint)
        {
            // Fitted into the rectangle at the given width over height, centred, on the bottom edge.
            w = MathF.Min(r.Width, r.Height * aspect);
            h = w / aspect;
            x = r.X + (r.Width - w) * 0.5f;
            y = r.Y + r.Height - h;
            this.tint = tint;
        }

        public Vector2 P(float u, float v) => new(x + u * w, y + v * h);
        public float W(float u) => u * w;

        /// <summary>A palette colour under the image's colour.</summary>
        public Color C(int rgb, float alpha = 1f) => new(
            (byte)(((rgb >> 16) & 0xff) * tint.R / 255), (byte)(((rgb >> 8) & 0xff) * tint.G / 255),
            (byte)((rgb & 0xff) * tint.B / 255), (byte)(tint.A * alpha));

        /// <summary>Both radii in widths of the frame, so a head stays a head whatever the frame's proportions.</summary>
        public void Ellipse(float u, float v, float ru, float rv, Color c) =>
            Raylib.DrawEllipse((int)MathF.Round(x + u * w), (int)MathF.Round(y + v * h), ru * w, rv * w, c);

        public void Circle(float u, float v, float ru, Color c) => Raylib.DrawCircleV(P(u, v), ru * w, c);
        public void Line(float u0, float v0, float u1, float v1, float thick, Color c) => Raylib.DrawLineEx(P(u0, v0), P(u1, v1), thick * w, c);
        public void Tri(float u0, float v0, float u1, float v1, float u2, float v2, Color c) => Icons.Tri(P(u0, v0), P(u1, v1), P(u2, v2), c);

        public void Quad(float u0, float v0, float u1, float v1, float u2, float v2, float u3, float v3, Color c)
        {
            Tri(u0, v0, u1, v1, u2, v2, c);
            Tri(u0, v0, u2, v2, u3, v3, c);
        }

        public void Ring(float u, float v, float ru, float thick, Color c) =>
            Raylib.DrawRing(P(u, v), ru * w - thick * w, ru * w, 0, 360, 24, c);

        /// <summary>
        /// Shoulders and body: from the neck's base (its edges at u and 1 − u, at v) out to the shoulders, then
        /// down to the frame's corners, solid to fadeV and fading out below it, so the figure sinks into the view.
        /// </summary>
        public void Body(float du, float dv, float neckU, float neckV, float shoulderU, float shoulderV, float fadeV, Color c, bool rim)
        {
            float k = (fadeV - shoulderV) / (1f - shoulderV), fadeU = shoulderU * (1f - k);
            var nl = P(neckU + du, neckV + dv);
            var nr = P(1f - neckU + du, neckV + dv);
            var sl = P(shoulderU + du, shoulderV + dv);
            var sr = P(1f - shoulderU + du, shoulderV + dv);
            var fl = P(fadeU + du, fadeV + dv);
            var fr = P(1f - fadeU + du, fadeV + dv);
            Icons.Tri(nl, nr, sr, c);
            Icons.Tri(nl, sr, sl, c);
            Icons.Tri(sl, sr, fr, c);
            Icons.Tri(sl, fr, fl, c);
            // A rim under a fading body would show through it as a haze: the rim ends where the fade begins.
            if (rim) return;
            var clear = new Color(c.R, c.G, c.B, (byte)0);
            var bl = P(du, 1f);
            var br = P(1f + du, 1f);
            // Wound as Tri winds them, or raylib culls them.
            Rlgl.Begin(DrawMode.Triangles);
            Vertex(fl, c); Vertex(bl, clear); Vertex(br, clear);
            Vertex(fl, c); Vertex(br, clear); Vertex(fr, c);
            Rlgl.End();
        }

        static void Vertex(Vector2 p, Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    static Rectangle Rect(Vector2 at, float w, float h) => new(at.X, at.Y, w, h);

    const int Moon = 0x4a5a7e, MoonDim = 0x2c364c, Glint = 0xe8e2c4;

    static void Granny(Rectangle r, Color tint)
    {
        var f = new Frame(r, 0.6f, tint);
        // Moonlit rim: the figure's outline a touch up and to the left, in cold blue, under the figure itself.
        float d = 0.012f;
        GrannyShape(f, -d, -d * 0.6f, f.C(Moon), f.C(Moon), f.C(Moon), rim: true);
        GrannyShape(f, 0, 0, f.C(0x17111a), f.C(0x5e544e), f.C(0x85827d), rim: false);
        f.Ellipse(0.5f, 0.262f, 0.122f, 0.148f, f.C(0x76685e));        // the face under the grey hair
        // Glasses: two rims, a bridge, a glint in each lens and the eyes small and dark behind them.
        var rim = f.C(0x2a2420);
        f.Circle(0.445f, 0.248f, 0.042f, f.C(0x3a3430));
        f.Circle(0.555f, 0.248f, 0.042f, f.C(0x302a26));
        f.Ring(0.445f, 0.248f, 0.047f, 0.011f, rim);
        f.Ring(0.555f, 0.248f, 0.047f, 0.011f, rim);
        f.Line(0.488f, 0.245f, 0.512f, 0.245f, 0.011f, rim);
        f.Circle(0.448f, 0.251f, 0.013f, f.C(0x0c0a08));
        f.Circle(0.552f, 0.251f, 0.013f, f.C(0x0c0a08));
        f.Circle(0.428f, 0.238f, 0.01f, f.C(Glint));
        f.Circle(0.54f, 0.238f, 0.008f, f.C(Glint, 0.8f));
        // A small nose, a thin turned-down mouth and the lines beside it.
        var line = f.C(0x2a201c);
        f.Line(0.5f, 0.262f, 0.49f, 0.287f, 0.012f, f.C(0x4a3e36));
        f.Line(0.46f, 0.317f, 0.5f, 0.31f, 0.01f, line);
        f.Line(0.5f, 0.31f, 0.54f, 0.317f, 0.01f, line);
        f.Line(0.425f, 0.285f, 0.44f, 0.315f, 0.007f, line);
        f.Line(0.575f, 0.285f, 0.56f, 0.315f, 0.007f, line);
        // Her club, held up across the shoulder.
        f.Line(0.875f, 0.78f, 0.8f, 0.3f, 0.07f, f.C(0x2a1a12));
        f.Line(0.8f, 0.3f, 0.785f, 0.2f, 0.09f, f.C(0x33200f));
        f.Line(0.79f, 0.32f, 0.775f, 0.2f, 0.015f, f.C(MoonDim));
        f.Circle(0.865f, 0.72f, 0.06f, f.C(0x564a42));                 // her hand on it
    }

    static void GrannyShape(in Frame f, float du, float dv, Color dress, Color neck, Color hair, bool rim)
    {
        // Shoulders in a shawl, down past the frame's bottom; the neck; the head with its bun.
        f.Body(du, dv, 0.43f, 0.39f, 0.2f, 0.46f, 0.62f, dress, rim);
        f.Circle(0.24f + du, 0.5f + dv, 0.085f, dress);
        f.Circle(0.76f + du, 0.5f + dv, 0.085f, dress);
        f.Quad(0.445f + du, 0.33f + dv, 0.555f + du, 0.33f + dv, 0.58f + du, 0.42f + dv, 0.42f + du, 0.42f + dv, neck);
        f.Tri(0.36f + du, 0.4f + dv, 0.64f + du, 0.4f + dv, 0.5f + du, 0.55f + dv, dress); // the shawl's point
        f.Ellipse(0.5f + du, 0.245f + dv, 0.145f, 0.175f, hair);
        f.Circle(0.5f + du, 0.13f + dv, 0.075f, hair);                                     // the bun
    }

    static void Grandpa(Rectangle r, Color tint)
    {
        var f = new Frame(r, 0.62f, tint);
        float d = 0.012f;
        GrandpaShape(f, -d, -d * 0.6f, f.C(Moon), f.C(Moon), rim: true);
        GrandpaShape(f, 0, 0, f.C(0x2e2119), f.C(0x72625a), rim: false);
        // Braces over the shirt.
        var braces = f.C(0x120d0a);
        f.Line(0.3f, 0.47f, 0.33f, 0.72f, 0.05f, braces);
        f.Line(0.7f, 0.47f, 0.67f, 0.72f, 0.05f, braces);
        // Heavy brows, small rectangular glasses glinting, the eyes dark.
        var brow = f.C(0x9a968e);
        f.Line(0.39f, 0.205f, 0.475f, 0.218f, 0.024f, brow);
        f.Line(0.525f, 0.218f, 0.61f, 0.205f, 0.024f, brow);
        var rim = f.C(0x1e1a16);
        Raylib.DrawRectangleRounded(Rect(f.P(0.385f, 0.226f), f.W(0.095f), f.W(0.06f)), 0.4f, 4, rim);
        Raylib.DrawRectangleRounded(Rect(f.P(0.52f, 0.226f), f.W(0.095f), f.W(0.06f)), 0.4f, 4, rim);
        f.Line(0.48f, 0.236f, 0.52f, 0.236f, 0.01f, rim);
        f.Circle(0.432f, 0.245f, 0.012f, f.C(0x070605));
        f.Circle(0.568f, 0.245f, 0.012f, f.C(0x070605));
        f.Circle(0.405f, 0.236f, 0.009f, f.C(Glint));
        f.Circle(0.54f, 0.236f, 0.007f, f.C(Glint, 0.8f));
        // The nose, then a white beard and moustache over the mouth.
        f.Tri(0.5f, 0.24f, 0.47f, 0.29f, 0.53f, 0.29f, f.C(0x66564a));
        var beard = f.C(0xa8a49c);
        f.Quad(0.37f, 0.28f, 0.63f, 0.28f, 0.6f, 0.37f, 0.4f, 0.37f, beard);
        f.Tri(0.4f, 0.37f, 0.6f, 0.37f, 0.5f, 0.44f, beard);
        f.Ellipse(0.5f, 0.297f, 0.085f, 0.03f, f.C(0xbcb8b0));
        f.Line(0.47f, 0.317f, 0.53f, 0.317f, 0.012f, f.C(0x1c1410));    // the mouth, a slit
        f.Line(0.56f, 0.33f, 0.54f, 0.41f, 0.02f, f.C(0x86827a));       // a shadow down the beard
    }

    static void GrandpaShape(in Frame f, float du, float dv, Color shirt, Color skin, bool rim)
    {
        // Broad shoulders in a work shirt; a bald head with its ears.
        f.Body(du, dv, 0.41f, 0.41f, 0.12f, 0.48f, 0.64f, shirt, rim);
        f.Circle(0.17f + du, 0.53f + dv, 0.1f, shirt);
        f.Circle(0.83f + du, 0.53f + dv, 0.1f, shirt);
        f.Quad(0.43f + du, 0.33f + dv, 0.57f + du, 0.33f + dv, 0.61f + du, 0.44f + dv, 0.39f + du, 0.44f + dv, skin);
        f.Ellipse(0.345f + du, 0.25f + dv, 0.028f, 0.05f, skin);
        f.Ellipse(0.655f + du, 0.25f + dv, 0.028f, 0.05f, skin);
        f.Ellipse(0.5f + du, 0.235f + dv, 0.155f, 0.19f, skin);
    }

    static void Dog(Rectangle r, Color tint)
    {
        var f = new Frame(r, 2.3f, tint);
        // Side on, facing left, head up and teeth bared: about to come.
        float d = 0.004f;
        DogShape(f, -d, -d * 2.3f, f.C(Moon));
        DogShape(f, 0, 0, f.C(0x16120e));
        f.Ellipse(0.5f, 0.34f, 0.15f, 0.03f, f.C(0x0e0b09));           // the dark saddle
        f.Circle(0.195f, 0.2f, 0.011f, f.C(0xd8a040));                 // the eye catching the light
        f.Circle(0.193f, 0.2f, 0.005f, f.C(0x2a1405));
        var teeth = f.C(0xcfc8b4);
        // Two fangs with small teeth between them.
        f.Tri(0.082f, 0.305f, 0.1f, 0.305f, 0.09f, 0.38f, teeth);
        f.Tri(0.148f, 0.31f, 0.166f, 0.31f, 0.157f, 0.385f, teeth);
        for (int i = 0; i < 3; i++) f.Tri(0.105f + i * 0.014f, 0.31f, 0.115f + i * 0.014f, 0.31f, 0.11f + i * 0.014f, 0.34f, teeth);
        f.Circle(0.066f, 0.262f, 0.013f, f.C(0x050404));               // the nose
    }

    static void DogShape(in Frame f, float du, float dv, Color c)
    {
        const float t = 0.032f; // leg thickness, of the frame's width
        f.Ellipse(0.5f + du, 0.44f + dv, 0.21f, 0.085f, c);            // body
        f.Circle(0.33f + du, 0.47f + dv, 0.085f, c);                   // chest
        f.Ellipse(0.68f + du, 0.47f + dv, 0.075f, 0.09f, c);           // haunch
        f.Quad(0.17f + du, 0.17f + dv, 0.26f + du, 0.13f + dv, 0.4f + du, 0.33f + dv, 0.28f + du, 0.52f + dv, c); // neck
        f.Circle(0.2f + du, 0.22f + dv, 0.055f, c);                    // skull
        f.Quad(0.18f + du, 0.17f + dv, 0.2f + du, 0.32f + dv, 0.07f + du, 0.31f + dv, 0.06f + du, 0.24f + dv, c); // muzzle
        f.Quad(0.2f + du, 0.31f + dv, 0.19f + du, 0.38f + dv, 0.1f + du, 0.36f + dv, 0.08f + du, 0.31f + dv, c); // jaw
        f.Tri(0.195f + du, 0.13f + dv, 0.215f + du, 0.0f + dv, 0.24f + du, 0.14f + dv, c); // ears up
        f.Tri(0.225f + du, 0.14f + dv, 0.255f + du, 0.015f + dv, 0.27f + du, 0.17f + dv, c);
        // Legs: the front pair straight, the hind pair bent at the hock; paws.
        f.Line(0.3f + du, 0.6f + dv, 0.29f + du, 0.97f + dv, t, c);
        f.Line(0.365f + du, 0.6f + dv, 0.375f + du, 0.97f + dv, t, c);
        f.Line(0.69f + du, 0.55f + dv, 0.735f + du, 0.78f + dv, t * 1.2f, c);
        f.Line(0.735f + du, 0.78f + dv, 0.705f + du, 0.97f + dv, t, c);
        f.Line(0.63f + du, 0.56f + dv, 0.665f + du, 0.79f + dv, t * 1.2f, c);
        f.Line(0.665f + du, 0.79f + dv, 0.635f + du, 0.97f + dv, t, c);
        f.Ellipse(0.283f + du, 0.975f + dv, 0.022f, 0.01f, c);
        f.Ellipse(0.368f + du, 0.975f + dv, 0.022f, 0.01f, c);
        f.Ellipse(0.698f + du, 0.975f + dv, 0.022f, 0.01f, c);
        f.Ellipse(0.628f + du, 0.975f + dv, 0.022f, 0.01f, c);
        // The tail, hanging thick and bushy.
        f.Quad(0.7f + du, 0.34f + dv, 0.74f + du, 0.33f + dv, 0.84f + du, 0.62f + dv, 0.8f + du, 0.65f + dv, c);
        f.Ellipse(0.82f + du, 0.64f + dv, 0.022f, 0.035f, c);
    }

    /// <summary>The menu's frame of darkness over the dim view: the edges dark, the middle open.</summary>
    static void Vignette(Rectangle r, Color c)
    {
        var clear = new Color(c.R, c.G, c.B, (byte)0);
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        int top = (int)(h * 0.12f), bottom = (int)(h * 0.3f), side = (int)(w * 0.2f);
        Raylib.DrawRectangleGradientV(x, y, w, top, c, clear);
        Raylib.DrawRectangleGradientV(x, y + h - bottom, w, bottom, clear, c);
        Raylib.DrawRectangleGradientH(x, y, side, h, c, clear);
        Raylib.DrawRectangleGradientH(x + w - side, y, side, h, clear, c);
    }
}
