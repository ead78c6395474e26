/*
 * Holds a colour as four floats, with fixed colours, blending, hex parsing and value equality. It
 * is a mutable struct, so assignment copies it, and default(Color) equals clear, with alpha 0,
 * while the three-argument constructor gives alpha 1.
 */
using System.Globalization;

namespace OldHouse.Platform;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Holding t to 0..1 keeps the result from overshooting either colour.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte, so both forms unpack alike: "#ff8000" becomes
        // 0xff8000ff, which gives (1, 0.502, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xff;
        c = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    /// <summary>
    /// Components compare exactly, without a tolerance, so a computed colour can differ from a
    /// constant it looks identical to.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
