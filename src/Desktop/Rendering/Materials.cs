using System.Runtime.CompilerServices;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// The procedural materials, generated at start as small tiling textures (no files). Each texture
/// covers <see cref="Material.metres"/> of surface and carries the material's own colour; a renderer's
/// colour tints it. Names may carry a shade suffix ("woodDark", "plasterLight").
/// </summary>
internal sealed class Materials : IDisposable
{
    /// <param name="mean">The texture's average colour (0..1), which the light bake tone-maps against.</param>
    public readonly record struct Material(int index, Texture2D texture, float metres, float shade, System.Numerics.Vector3 mean);

    public static readonly string[] Names = ["plaster", "wallpaper", "planks", "wood", "tiles", "concrete", "brick", "metal", "fabric", "grass", "dirt"];
    const int Size = 256;

    readonly List<Texture2D> textures = new();
    readonly float[] metres;
    readonly Dictionary<string, Material> byName = new(StringComparer.OrdinalIgnoreCase);
    public readonly Material plain;

    /// <summary>The materials' pixels and the metres each covers, painted before they can be uploaded.</summary>
    public sealed record Painting(Color[][] pixels, int levels, float[] metres, System.Numerics.Vector3[] means, double milliseconds);

    /// <summary>
    /// Paints every material on the thread pool. Painting is pure arithmetic per pixel and needs no window, so
    /// start-up begins it before opening one, which it then overlaps.
    /// </summary>
    public static Task<Painting> Paint() => Task.Run(() =>
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var metres = new float[Names.Length];
        var means = new System.Numerics.Vector3[Names.Length];
        var pixels = new Color[Names.Length][];
        int levels = 1;
        Parallel.For(0, Names.Length, i =>
        {
            var px = new Color[Size * Size];
            metres[i] = Generate(Names[i], px);
            means[i] = Mean(px);
            pixels[i] = WithMipmaps(px, Size, out levels);
        });
        return new Painting(pixels, levels, metres, means, clock.Elapsed.TotalMilliseconds);
    });

    /// <param name="painting">Materials painted earlier with <see cref="Paint"/>; by default they are painted here.</param>
    public Materials(Task<Painting>? painting = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var done = (painting ?? Paint()).GetAwaiter().GetResult();
        metres = done.metres;
        var pixels = done.pixels;
        long painted = clock.ElapsedMilliseconds;
        for (int i = 0; i < Names.Length; i++)
        {
            var tex = Upload(pixels[i], Size, done.levels);
            textures.Add(tex);
            byName[Names[i]] = new Material(i, tex, metres[i], 1f, done.means[i]);
        }
        Color[] px = [Color.White, Color.White, Color.White, Color.White];
        var white = Upload(px, 2, 1);
        textures.Add(white);
        plain = new Material(-1, white, 1f, 1f, System.Numerics.Vector3.One);
        Log.Info($"materials painted in {done.milliseconds:0} ms (waited {painted} ms for them), uploaded in {clock.ElapsedMilliseconds - painted} ms");
    }

    public int count => Names.Length;

    static System.Numerics.Vector3 Mean(Color[] px)
    {
        long r = 0, g = 0, b = 0;
        foreach (var c in px) { r += c.R; g += c.G; b += c.B; }
        return new System.Numerics.Vector3(r, g, b) / (255f * px.Length);
    }

    /// <summary>The texture followed by its smaller levels, each the average of four texels of the one before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color[] WithMipmaps(Color[] px, int size, out int levels)
    {
        int total = 0;
        levels = 0;
        for (int s = size; s >= 1; s /= 2) { total += s * s; levels++; }
        var all = new Color[total];
        Array.Copy(px, all, px.Length);
        int from = 0, to = size * size;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int w = s * 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    Color a = all[from + 2 * y * w + 2 * x], b = all[from + 2 * y * w + 2 * x + 1];
                    Color c = all[from + (2 * y + 1) * w + 2 * x], d = all[from + (2 * y + 1) * w + 2 * x + 1];
                    all[to + y * s + x] = new Color((byte)((a.R + b.R + c.R + d.R + 2) / 4), (byte)((a.G + b.G + c.G + d.G + 2) / 4),
                        (byte)((a.B + b.B + c.B + d.B + 2) / 4), (byte)((a.A + b.A + c.A + d.A + 2) / 4));
                }
            from = to;
            to += s * s;
        }
        return all;
    }

    const int MinFilter = 0x2801, NearestMipmapNearest = 0x2700;   // GL_TEXTURE_MIN_FILTER, GL_NEAREST_MIPMAP_NEAREST

    // Mipmaps are made here rather than by the driver: a software one compiles a shader for that on first use.
    static unsafe Texture2D Upload(Color[] px, int size, int levels)
    {
        Texture2D tex;
        fixed (Color* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, size > 2 ? TextureFilter.Bilinear : TextureFilter.Point);
        // Smaller on screen than painted, the nearest level's nearest texel: on a software rasteriser that saves
        // several percent of the frame, and in the dark it looks the same. Close up the texels still blend.
        if (size > 2 && levels > 1) Rlgl.TextureParameters(tex.Id, MinFilter, NearestMipmapNearest);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>The material of a renderer's name; unknown names fall back to the plain colour (logged once).</summary>
    public Material Get(string name)
    {
        if (name.Length == 0) return plain;
        if (byName.TryGetValue(name, out var m)) return m;
        // "woodDark": the longest known prefix, shaded by the rest.
        Material found = plain;
        foreach (var n in Names)
        {
            if (!name.StartsWith(n, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = name[n.Length..];
            float shade = rest.Contains("dark", StringComparison.OrdinalIgnoreCase) ? 0.55f
                : rest.Contains("light", StringComparison.OrdinalIgnoreCase) ? 1.3f : 1f;
            var baseMat = byName[n];
            found = baseMat with { shade = shade };
        }
        if (found.index < 0) Log.Once(LogLevel.Warning, "material:" + name, $"material '{name}' is not one of {string.Join(", ", Names)}; drawn in its plain colour");
        byName[name] = found;
        return found;
    }

    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
    }

    // --- generation -------------------------------------------------------------------------------

    // Periodic value noise on a lattice of `cells` per texture, so every texture tiles.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777215f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int a) => ((a % cells) + cells) % cells;
        float a00 = Hash(Wrap(x0), Wrap(y0), seed), a10 = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float a01 = Hash(Wrap(x0), Wrap(y0 + 1), seed), a11 = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Fbm(float u, float v, int cells, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, cells << o, seed + o * 17) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Rgb(float r, float g, float b, float k) =>
        new((byte)Math.Clamp(r * k * 255f, 0, 255), (byte)Math.Clamp(g * k * 255f, 0, 255), (byte)Math.Clamp(b * k * 255f, 0, 255), (byte)255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Fills the pixels of one material; returns the metres one texture covers.</summary>
    // Runs once per pixel at start, before tiering would optimise it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Generate(string name, Color[] px)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                px[y * Size + x] = name switch
                {
                    "plaster" => Plaster(u, v),
                    "wallpaper" => Wallpaper(u, v),
                    "planks" => Planks(u, v),
                    "wood" => Wood(u, v),
                    "tiles" => Tiles(u, v),
                    "concrete" => Concrete(u, v),
                    "brick" => Brick(u, v),
                    "metal" => Metal(u, v),
                    "fabric" => Fabric(u, v),
                    "grass" => Grass(u, v),
                    _ => Dirt(u, v),
                };
            }
        return name switch
        {
            "plaster" => 2f, "wallpaper" => 1f, "planks" => 2f, "wood" => 1f, "tiles" => 1.2f, "concrete" => 2f,
            "brick" => 1f, "metal" => 1f, "fabric" => 0.5f, "grass" => 2f, _ => 2f,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Plaster(float u, float v)
    {
        float stain = Smooth(0.55f, 0.8f, Fbm(u, v, 3, 11)); // damp patches
        float grain = Noise(u, v, 128, 12) * 0.06f;
        float k = 0.86f - stain * 0.22f + grain;
        return Rgb(0.84f, 0.81f, 0.74f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Wallpaper(float u, float v)
    {
        // Faded vertical stripes with a small diamond motif between them, yellowed unevenly.
        float stripe = MathF.Abs(MathF.Sin(u * MathF.PI * 8));
        float band = stripe > 0.93f ? 0.82f : 1f;
        float mu = (u * 8 + 0.5f) % 1f - 0.5f, mv = (v * 12) % 1f - 0.5f;
        float motif = MathF.Abs(mu) + MathF.Abs(mv) * 0.7f < 0.16f ? 0.86f : 1f;
        float age = 1f - Smooth(0.5f, 0.85f, Fbm(u, v, 2, 21)) * 0.25f;
        float k = band * motif * age * (0.97f + Noise(u, v, 64, 22) * 0.05f);
        return Rgb(0.74f, 0.76f, 0.62f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Planks(float u, float v)
    {
        // Ten planks across; each its own tint, grain along its length, a butt joint somewhere.
        const int count = 10;
        float pv = v * count;
        int plank = (int)pv;
        float across = pv - plank;
        float tint = 0.8f + Hash(plank, 0, 31) * 0.35f;
        float joint = Hash(plank, 1, 31);
        float du = MathF.Abs(((u - joint) % 1f + 1f) % 1f - 0.5f);
        float seam = across < 0.05f || across > 0.95f || du > 0.495f ? 0.45f : 1f;
        float grain = 0.85f + 0.15f * MathF.Sin((u * 3 + Noise(u, v, 8, 32 + plank) * 2.5f) * 40f + across * 9f);
        float k = tint * seam * grain * (0.92f + Noise(u, v, 96, 33) * 0.1f);
        return Rgb(0.62f, 0.44f, 0.28f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Wood(float u, float v)
    {
        float rings = MathF.Sin((v * 14f + Fbm(u, v, 4, 41, 3) * 4f) * MathF.PI * 2);
        float k = 0.82f + rings * 0.1f + Noise(u, v, 128, 42) * 0.08f;
        return Rgb(0.64f, 0.45f, 0.28f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Tiles(float u, float v)
    {
        // 4 × 4 tiles, chequered in two tones, grey grout, a little grime.
        float tu = u * 4, tv = v * 4;
        int iu = (int)tu, iv = (int)tv;
        float fu = tu - iu, fv = tv - iv;
        bool grout = fu < 0.04f || fu > 0.96f || fv < 0.04f || fv > 0.96f;
        float grime = 1f - Smooth(0.45f, 0.9f, Fbm(u, v, 4, 51)) * 0.3f;
        if (grout) return Rgb(0.35f, 0.33f, 0.3f, grime);
        bool dark = ((iu + iv) & 1) == 1;
        float k = (0.93f + Hash(iu, iv, 52) * 0.1f) * grime;
        return dark ? Rgb(0.3f, 0.25f, 0.2f, k) : Rgb(0.8f, 0.74f, 0.62f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Concrete(float u, float v)
    {
        float k = 0.72f + (Fbm(u, v, 4, 61) - 0.5f) * 0.3f + (Hash((int)(u * 256), (int)(v * 256), 62) - 0.5f) * 0.1f;
        return Rgb(0.72f, 0.71f, 0.68f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Brick(float u, float v)
    {
        // 16 rows of bricks per metre, 4 per row, every other row shifted by half.
        float rv = v * 16;
        int row = (int)rv;
        float ru = u * 4 + (row % 2) * 0.5f;
        int col = (int)MathF.Floor(ru);
        float fu = ru - col, fv = rv - row;
        if (fu < 0.04f || fv < 0.1f) return Rgb(0.55f, 0.52f, 0.47f, 0.9f + Noise(u, v, 64, 71) * 0.1f);
        float k = (0.75f + Hash(col & 3, row, 72) * 0.3f) * (0.92f + Noise(u, v, 64, 73) * 0.12f);
        return Rgb(0.62f, 0.3f, 0.22f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Metal(float u, float v)
    {
        float brushed = Noise(u * 0.05f, v, 128, 81) * 0.12f;
        float rust = Smooth(0.62f, 0.8f, Fbm(u, v, 4, 82));
        var c = Rgb(0.62f, 0.64f, 0.66f, 0.85f + brushed);
        if (rust <= 0) return c;
        var r = Rgb(0.45f, 0.26f, 0.14f, 0.9f);
        return new Color((byte)(c.R + (r.R - c.R) * rust), (byte)(c.G + (r.G - c.G) * rust), (byte)(c.B + (r.B - c.B) * rust), (byte)255);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Fabric(float u, float v)
    {
        // A plain weave: warp and weft threads alternate over and under.
        float tu = u * 48, tv = v * 48;
        int iu = (int)tu, iv = (int)tv;
        bool warp = ((iu + iv) & 1) == 0;
        float f = warp ? tu - iu : tv - iv;
        float thread = 0.8f + 0.2f * MathF.Sin(f * MathF.PI);
        float k = thread * (0.9f + Fbm(u, v, 4, 91, 2) * 0.15f);
        return Rgb(0.72f, 0.68f, 0.64f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Grass(float u, float v)
    {
        float blades = Noise(u, v * 0.25f, 128, 101);
        float patches = Fbm(u, v, 4, 102);
        float k = 0.6f + blades * 0.35f + (patches - 0.5f) * 0.4f;
        return patches < 0.35f ? Rgb(0.4f, 0.36f, 0.22f, k) : Rgb(0.3f, 0.45f, 0.18f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color Dirt(float u, float v)
    {
        float k = 0.7f + (Fbm(u, v, 4, 111) - 0.5f) * 0.5f;
        float pebble = Noise(u, v, 64, 112);
        if (pebble > 0.85f) return Rgb(0.55f, 0.52f, 0.48f, k);
        return Rgb(0.5f, 0.39f, 0.28f, k);
    }
}
