using System.Numerics;
using System.Runtime.CompilerServices;

namespace OldHouse.Platform;

/// <summary>A point light as the bake sees it: where, how bright (colour times intensity), how far.</summary>
public readonly record struct BakeLight(Vector3 position, Vector3 color, float range)
{
    public static BakeLight From(Light l) =>
        new(l.transform.position, new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, l.range);

    /// <summary>True when the light's sphere touches the box.</summary>
    public bool Reaches(Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(Vector3.Clamp(position, min, max), position) < range * range;
}

/// <summary>
/// The house's lighting worked out once per surface point instead of per pixel: the same falloff and
/// tone map the lit shader uses, so baked and moving things read alike.
/// Displayed colour = sqrt(tonemap(albedo² · light · exposure)), with gamma 2 as in the shader.
/// </summary>
public static class LightBake
{
    /// <summary>Light maps store displayed-over-texture factors up to this (so brighter than the texture fits in a byte).</summary>
    public const float Scale = 4f;
    /// <summary>Glow of an emissive surface, in the shader's terms (albedo times this).</summary>
    public const float EmissiveGain = 4f;

    /// <summary>Light arriving at point p on a surface facing n: ambient plus every light that reaches it.</summary>
    // Runs for every texel at load, before tiering would optimise it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Irradiance(ReadOnlySpan<BakeLight> lights, Vector3 ambient, Vector3 p, Vector3 n)
    {
        var lit = ambient;
        for (int i = 0; i < lights.Length; i++) lit += Contribution(lights[i], p, n);
        return lit;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Contribution(in BakeLight l, Vector3 p, Vector3 n)
    {
        var L = l.position - p;
        float d2 = L.LengthSquared();
        if (d2 >= l.range * l.range) return Vector3.Zero;
        float d = MathF.Sqrt(d2);
        L /= MathF.Max(d, 1e-4f);
        float facing = Vector3.Dot(n, L);
        if (facing <= 0) return Vector3.Zero;
        float r = d / l.range;
        r *= r;
        float w = 1f - r * r;
        return l.color * (facing * w * w / (1f + d * d));
    }

    /// <summary>The soft tone map of the shader, x / (1 + x).</summary>
    public static float ToneMap(float x) => x / (1f + x);

    /// <summary>
    /// What a texel of a surface shows for each unit of its texture: the displayed colour of a surface
    /// of mean texture <paramref name="textureMean"/> and tint <paramref name="tint"/> under this light,
    /// divided by the texture mean. Multiplying a texel by it gives the displayed colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Factor(Vector3 irradiance, Vector3 tint, Vector3 textureMean, float exposure, bool emissive) => new(
        Channel(irradiance.X, tint.X, textureMean.X, exposure, emissive),
        Channel(irradiance.Y, tint.Y, textureMean.Y, exposure, emissive),
        Channel(irradiance.Z, tint.Z, textureMean.Z, exposure, emissive));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Channel(float light, float tint, float mean, float exposure, bool emissive)
    {
        mean = MathF.Max(mean, 1e-3f);
        float b = mean * tint;
        float a = b * b * (emissive ? EmissiveGain : light * exposure);
        return MathF.Sqrt(ToneMap(a)) / mean;
    }

    /// <summary>A factor as light-map bytes (factor over <see cref="Scale"/>), rounded, clamped.</summary>
    public static byte ToByte(float factor) => (byte)Math.Clamp(factor / Scale * 255f + 0.5f, 0f, 255f);
}

/// <summary>
/// Packs rectangles into one square-ish texture by shelves (rows of the tallest first). Light maps of
/// a chunk's faces go into one atlas so the chunk stays one draw.
/// </summary>
public static class ShelfPacker
{
    /// <summary>
    /// Places every rectangle inside a width × height area; false when they do not all fit.
    /// A one-texel gap keeps bilinear filtering of neighbours apart.
    /// </summary>
    public static bool Pack(ReadOnlySpan<(int w, int h)> sizes, int width, int height, Span<(int x, int y)> at)
    {
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var hs = new int[sizes.Length];
        for (int i = 0; i < hs.Length; i++) hs[i] = -sizes[i].h;
        Array.Sort(hs, order);
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w > width || h > height) return false;
            if (x + w > width) { y += shelf + 1; x = 0; shelf = 0; }
            if (y + h > height) return false;
            at[i] = (x, y);
            x += w + 1;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }

    /// <summary>The smallest power-of-two atlas (square or twice as wide) up to <paramref name="max"/> that holds them all.</summary>
    public static (int width, int height) Fit(ReadOnlySpan<(int w, int h)> sizes, int max, Span<(int x, int y)> at)
    {
        for (int size = 16; size <= max; size *= 2)
        {
            if (Pack(sizes, size, size, at)) return (size, size);
            if (size * 2 <= max && Pack(sizes, size * 2, size, at)) return (size * 2, size);
        }
        return (0, 0);
    }
}
