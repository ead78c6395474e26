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
        public float H(float v) => v * h;

        /// <summary>A palette colour under the image's colour.</summary>
        public Color C(int rgb, float alpha = 1f) => new(
            (byte)(((rgb >> 16) & 0xff) * tint.R / 255), (byte)(((rgb >> 8) & 0xff) * tint.G / 255),
            (byte)((rgb & 0xff) * tint.B / 255), (byte)(tint.A * alpha));

        public void Ellipse(float u, float v, float ru, float rv, Color c) =>
            Raylib.DrawEllipse((int)MathF.Round(x + u * w), (int)MathF.Round(y + v * h), ru * w, rv * h, c);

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

        /// <summary>The lower part of the frame sinking into the dark, from v0 down.</summary>
        public void FadeOut(float v0)
        {
            var dark = C(0x050407);
            var clear = new Color(dark.R, dark.G, dark.B, (byte)0);
            Raylib.DrawRectangleGradientV((int)x - 1, (int)(y + v0 * h), (int)w + 2, (int)((1f - v0) * h) + 1, clear, dark);
        }
    }

    static Rectangle Rect(Vector2 at, float w, float h) => new(at.X, at.Y, w, h);

    const int Moon = 0x4a5a7e, MoonDim = 0x2c364c, Glint = 0xe8e2c4;

    static void Granny(Rectangle r, Color tint)
    {
        var f = new Frame(r, 0.6f, tint);
        // Moonlit rim: the figure's outline a touch up and to the left, in cold blue, under the figure itself.
        float d = 0.012f;
        GrannyShape(f, -d, -d * 0.6f, f.C(Moon), f.C(Moon), f.C(Moon));
        GrannyShape(f, 0, 0, f.C(0x17111a), f.C(0x6f655f), f.C(0x86837e));
        var skin = f.C(0x7d6e64);
        var shade = f.C(0x4c4038);
        f.Ellipse(0.5f, 0.32f, 0.145f, 0.175f, skin);
        f.Ellipse(0.545f, 0.34f, 0.1f, 0.15f, shade);                 // the right of the face in shadow
        f.Ellipse(0.5f, 0.2f, 0.16f, 0.08f, f.C(0x8c8984));            // hair over the brow
        // Glasses: two rims, a bridge, a glint in each lens and the eyes small and dark behind them.
        var rim = f.C(0x2a2420);
        f.Circle(0.44f, 0.31f, 0.05f, f.C(0x3a3430));
        f.Circle(0.56f, 0.31f, 0.05f, f.C(0x302a26));
        f.Ring(0.44f, 0.31f, 0.055f, 0.012f, rim);
        f.Ring(0.56f, 0.31f, 0.055f, 0.012f, rim);
        f.Line(0.485f, 0.31f, 0.515f, 0.31f, 0.012f, rim);
        f.Circle(0.445f, 0.315f, 0.014f, f.C(0x0c0a08));
        f.Circle(0.555f, 0.315f, 0.014f, f.C(0x0c0a08));
        f.Circle(0.425f, 0.295f, 0.011f, f.C(Glint));
        f.Circle(0.545f, 0.295f, 0.009f, f.C(Glint, 0.8f));
        // A thin, turned-down mouth and the lines beside it.
        var line = f.C(0x2a201c);
        f.Line(0.455f, 0.42f, 0.5f, 0.41f, 0.01f, line);
        f.Line(0.5f, 0.41f, 0.545f, 0.42f, 0.01f, line);
        f.Line(0.42f, 0.37f, 0.435f, 0.41f, 0.007f, line);
        f.Line(0.58f, 0.37f, 0.565f, 0.41f, 0.007f, line);
        // Her club, held up across the shoulder.
        f.Line(0.9f, 1.02f, 0.8f, 0.36f, 0.07f, f.C(0x2a1a12));
        f.Line(0.8f, 0.36f, 0.785f, 0.26f, 0.09f, f.C(0x33200f));
        f.Line(0.79f, 0.38f, 0.775f, 0.26f, 0.015f, f.C(MoonDim));
        f.Circle(0.86f, 0.74f, 0.06f, f.C(0x5c4e46));                  // her hand on it
        f.FadeOut(0.62f);
    }

    static void GrannyShape(in Frame f, float du, float dv, Color dress, Color neck, Color hair)
    {
        // Shoulders in a shawl, down past the frame's bottom; the neck; the head with its bun.
        f.Quad(0.2f + du, 0.52f + dv, 0.8f + du, 0.52f + dv, 1.0f + du, 1.0f + dv, 0.0f + du, 1.0f + dv, dress);
        f.Circle(0.22f + du, 0.6f + dv, 0.1f, dress);
        f.Circle(0.78f + du, 0.6f + dv, 0.1f, dress);
        f.Quad(0.43f + du, 0.42f + dv, 0.57f + du, 0.42f + dv, 0.6f + du, 0.55f + dv, 0.4f + du, 0.55f + dv, neck);
        f.Tri(0.36f + du, 0.52f + dv, 0.64f + du, 0.52f + dv, 0.5f + du, 0.7f + dv, dress); // the shawl's point
        f.Ellipse(0.5f + du, 0.31f + dv, 0.16f, 0.19f, hair);
        f.Circle(0.5f + du, 0.09f + dv, 0.075f, hair);                                     // the bun
    }

    static void Grandpa(Rectangle r, Color tint)
    {
        var f = new Frame(r, 0.62f, tint);
        float d = 0.012f;
        GrandpaShape(f, -d, -d * 0.6f, f.C(Moon), f.C(Moon));
        GrandpaShape(f, 0, 0, f.C(0x2e2119), f.C(0x76665a));
        // Braces over the shirt.
        var braces = f.C(0x120d0a);
        f.Line(0.3f, 0.58f, 0.36f, 1.0f, 0.05f, braces);
        f.Line(0.7f, 0.58f, 0.64f, 1.0f, 0.05f, braces);
        var shade = f.C(0x4a3c33);
        f.Ellipse(0.55f, 0.31f, 0.11f, 0.15f, shade);
        // Heavy brows, small rectangular glasses glinting, the eyes dark.
        var brow = f.C(0x9a968e);
        f.Line(0.38f, 0.255f, 0.47f, 0.27f, 0.025f, brow);
        f.Line(0.53f, 0.27f, 0.62f, 0.255f, 0.025f, brow);
        var rim = f.C(0x1e1a16);
        Raylib.DrawRectangleRounded(Rect(f.P(0.375f, 0.28f), f.W(0.1f), f.H(0.045f)), 0.4f, 4, rim);
        Raylib.DrawRectangleRounded(Rect(f.P(0.525f, 0.28f), f.W(0.1f), f.H(0.045f)), 0.4f, 4, rim);
        f.Line(0.475f, 0.295f, 0.525f, 0.295f, 0.01f, rim);
        f.Circle(0.425f, 0.302f, 0.013f, f.C(0x070605));
        f.Circle(0.575f, 0.302f, 0.013f, f.C(0x070605));
        f.Circle(0.395f, 0.292f, 0.01f, f.C(Glint));
        f.Circle(0.545f, 0.292f, 0.008f, f.C(Glint, 0.8f));
        // The nose, then a white beard and moustache over the mouth.
        f.Tri(0.5f, 0.3f, 0.47f, 0.37f, 0.53f, 0.37f, f.C(0x6a5a4e));
        var beard = f.C(0xa8a49c);
        f.Quad(0.35f, 0.37f, 0.65f, 0.37f, 0.6f, 0.5f, 0.4f, 0.5f, beard);
        f.Tri(0.4f, 0.5f, 0.6f, 0.5f, 0.5f, 0.58f, beard);
        f.Ellipse(0.5f, 0.385f, 0.09f, 0.025f, f.C(0xbcb8b0));
        f.Ellipse(0.56f, 0.46f, 0.05f, 0.08f, f.C(0x7c786f));            // the beard's shaded side
        f.Line(0.47f, 0.415f, 0.53f, 0.415f, 0.012f, f.C(0x1c1410));     // the mouth, a slit
        f.FadeOut(0.64f);
    }

    static void GrandpaShape(in Frame f, float du, float dv, Color shirt, Color skin)
    {
        // Broad shoulders in a work shirt; a bald head with its ears.
        f.Quad(0.14f + du, 0.55f + dv, 0.86f + du, 0.55f + dv, 1.0f + du, 1.0f + dv, 0.0f + du, 1.0f + dv, shirt);
        f.Circle(0.16f + du, 0.64f + dv, 0.12f, shirt);
        f.Circle(0.84f + du, 0.64f + dv, 0.12f, shirt);
        f.Quad(0.42f + du, 0.45f + dv, 0.58f + du, 0.45f + dv, 0.62f + du, 0.58f + dv, 0.38f + du, 0.58f + dv, skin);
        f.Ellipse(0.335f + du, 0.32f + dv, 0.03f, 0.05f, skin);
        f.Ellipse(0.665f + du, 0.32f + dv, 0.03f, 0.05f, skin);
        f.Ellipse(0.5f + du, 0.29f + dv, 0.16f, 0.2f, skin);
    }

    static void Dog(Rectangle r, Color tint)
    {
        var f = new Frame(r, 2.3f, tint);
        // Side on, facing left, head low and forward: about to come.
        float d = 0.004f;
        DogShape(f, -d, -d * 2.3f, f.C(Moon));
        DogShape(f, 0, 0, f.C(0x15110d));
        f.Ellipse(0.52f, 0.36f, 0.16f, 0.08f, f.C(0x0a0807));          // the dark saddle
        // The eye catching the light, bared teeth under the muzzle.
        f.Circle(0.175f, 0.32f, 0.011f, f.C(0xd8a040));
        f.Circle(0.175f, 0.32f, 0.005f, f.C(0x2a1405));
        var teeth = f.C(0xcfc8b4);
        for (int i = 0; i < 4; i++)
        {
            float u = 0.07f + i * 0.022f;
            f.Tri(u, 0.45f, u + 0.014f, 0.45f, u + 0.007f, 0.5f, teeth);
        }
        f.Circle(0.045f, 0.41f, 0.012f, f.C(0x050404));                // the nose
    }

    static void DogShape(in Frame f, float du, float dv, Color c)
    {
        const float t = 0.028f; // leg thickness, of the frame's width
        f.Ellipse(0.52f + du, 0.46f + dv, 0.25f, 0.17f, c);            // body
        f.Circle(0.32f + du, 0.48f + dv, 0.085f, c);                   // chest
        f.Quad(0.24f + du, 0.3f + dv, 0.33f + du, 0.32f + dv, 0.38f + du, 0.5f + dv, 0.26f + du, 0.52f + dv, c); // neck
        f.Circle(0.2f + du, 0.34f + dv, 0.055f, c);                    // skull
        f.Quad(0.16f + du, 0.3f + dv, 0.22f + du, 0.36f + dv, 0.1f + du, 0.47f + dv, 0.04f + du, 0.39f + dv, c); // muzzle
        f.Tri(0.2f + du, 0.26f + dv, 0.235f + du, 0.05f + dv, 0.25f + du, 0.3f + dv, c); // ears up
        f.Tri(0.17f + du, 0.27f + dv, 0.19f + du, 0.07f + dv, 0.215f + du, 0.28f + dv, c);
        // Legs: the front pair straight, the hind pair bent at the hock.
        f.Line(0.3f + du, 0.55f + dv, 0.28f + du, 0.98f + dv, t, c);
        f.Line(0.36f + du, 0.56f + dv, 0.37f + du, 0.98f + dv, t, c);
        f.Line(0.7f + du, 0.5f + dv, 0.75f + du, 0.76f + dv, t * 1.3f, c);
        f.Line(0.75f + du, 0.76f + dv, 0.72f + du, 0.98f + dv, t, c);
        f.Line(0.64f + du, 0.52f + dv, 0.68f + du, 0.77f + dv, t * 1.3f, c);
        f.Line(0.68f + du, 0.77f + dv, 0.65f + du, 0.98f + dv, t, c);
        // The tail, hanging in a curve.
        f.Line(0.76f + du, 0.38f + dv, 0.84f + du, 0.5f + dv, t * 0.9f, c);
        f.Line(0.84f + du, 0.5f + dv, 0.87f + du, 0.72f + dv, t * 0.8f, c);
    }

    /// <summary>The menu's frame of darkness over the dim view: the edges dark, the middle open.</summary>
    static void Vignette(Rectangle r, Color c)
    {
        var clear = new Color(c.R, c.G, c.B, (byte)0);
        var soft = new Color(c.R, c.G, c.B, (byte)(c.A * 0.2f));
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        int top = (int)(h * 0.3f), bottom = (int)(h * 0.35f), side = (int)(w * 0.24f);
        Raylib.DrawRectangle(x, y, w, h, soft);
        Raylib.DrawRectangleGradientV(x, y, w, top, c, clear);
        Raylib.DrawRectangleGradientV(x, y + h - bottom, w, bottom, clear, c);
        Raylib.DrawRectangleGradientH(x, y, side, h, c, clear);
        Raylib.DrawRectangleGradientH(x + w - side, y, side, h, clear, c);
    }
}
