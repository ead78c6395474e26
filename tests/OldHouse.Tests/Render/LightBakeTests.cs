using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Render;

public class LightBakeTests
{
    static readonly BakeLight Bulb = new(new Vector3(0, 2, 0), new Vector3(4.5f, 2.5f, 1f), 6f);

    // A floor point under the bulb, facing up, at horizontal distance x; and what light it should get.
    [Theory]
    [InlineData(0f, 1f, true)]      // straight under it
    [InlineData(3f, 1f, true)]      // off to the side, still in range
    [InlineData(5.9f, 1f, false)]   // 6.2 m away: past the range
    [InlineData(0f, -1f, false)]    // facing away from it
    public void A_light_reaches_points_in_range_that_face_it(float x, float facing, bool lit)
    {
        var c = LightBake.Contribution(Bulb, new Vector3(x, 0, 0), new Vector3(0, facing, 0));
        Assert.Equal(lit, c.X > 0);
        Assert.True(c.X >= 0 && c.Y >= 0 && c.Z >= 0);
    }

    [Fact]
    public void Light_falls_off_smoothly_to_nothing_at_the_range()
    {
        float last = float.MaxValue;
        for (float x = 0; x <= 6f; x += 0.25f)
        {
            var p = new Vector3(x, 0, 0);
            var e = LightBake.Contribution(Bulb, p, Vector3.UnitY).X;
            Assert.True(e <= last, $"light grew at x={x}");
            last = e;
        }
        // Just inside the range it is already almost nothing, so a pool has no hard edge.
        var edge = LightBake.Contribution(Bulb, new Vector3(MathF.Sqrt(36f - 4f) - 0.05f, 0, 0), Vector3.UnitY).X;
        Assert.InRange(edge, 0f, 0.002f);
    }

    [Fact]
    public void Ambient_adds_to_every_light_that_reaches()
    {
        var ambient = new Vector3(0.05f);
        var other = Bulb with { position = new Vector3(1, 2, 0) };
        var p = new Vector3(0.5f, 0, 0);
        var both = LightBake.Irradiance([ShadowedLight.Unshadowed(Bulb), ShadowedLight.Unshadowed(other)], LightOccluders.None, ambient, p, Vector3.UnitY);
        var sum = ambient + LightBake.Contribution(Bulb, p, Vector3.UnitY) + LightBake.Contribution(other, p, Vector3.UnitY);
        Assert.Equal(sum.X, both.X, 5);
        Assert.Equal(ambient.Y, LightBake.Irradiance([], LightOccluders.None, ambient, p, Vector3.UnitY).Y, 5);
    }

    // The baked factor times the mean texel is what the lit shader shows for that texel:
    // sqrt(tonemap((texel * tint)^2 * light * exposure)), and the byte form keeps it within a step.
    [Theory]
    [InlineData(0.05f, 0.8f, 0.7f)]
    [InlineData(0.6f, 0.5f, 0.3f)]
    [InlineData(3f, 1f, 0.85f)]
    [InlineData(40f, 0.2f, 0.4f)]
    public void Baked_factor_reproduces_the_shaders_displayed_colour(float light, float tint, float mean)
    {
        float exposure = 1.1f;
        float k = LightBake.Factor(new Vector3(light), new Vector3(tint), new Vector3(mean), exposure, emissive: false).X;
        float b = mean * tint;
        float shown = MathF.Sqrt(LightBake.ToneMap(b * b * light * exposure));
        Assert.Equal(shown, mean * k, 4);
        Assert.True(mean * k < 1f, "a displayed colour stays below white");
        float fromByte = LightBake.ToByte(k) / 255f * LightBake.Scale;
        Assert.InRange(mean * fromByte, shown - 0.5f / 255f * LightBake.Scale * mean - 1e-4f, shown + 0.5f / 255f * LightBake.Scale * mean + 1e-4f);
    }

    [Fact]
    public void Emissive_surfaces_ignore_the_light()
    {
        var dark = LightBake.Factor(Vector3.Zero, new Vector3(0.9f, 0.8f, 0.5f), new Vector3(0.7f), 1f, emissive: true);
        var lit = LightBake.Factor(new Vector3(10f), new Vector3(0.9f, 0.8f, 0.5f), new Vector3(0.7f), 1f, emissive: true);
        Assert.Equal(dark, lit);
        Assert.True(dark.X > 0.5f);
    }

    [Fact]
    public void Packed_rectangles_stay_inside_and_apart()
    {
        var rng = new System.Random(7);
        var sizes = new (int w, int h)[300];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (rng.Next(1, 40), rng.Next(1, 40));
        var at = new (int x, int y)[sizes.Length];
        var (width, height) = ShelfPacker.Fit(sizes, 2048, at);
        Assert.True(width > 0 && height > 0);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = at[i];
            var (w, h) = sizes[i];
            Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"rectangle {i} leaves the atlas");
            // No two touch: bilinear filtering at one face's edge must not pick up its neighbour.
            for (int j = 0; j < i; j++)
            {
                var (x2, y2) = at[j];
                var (w2, h2) = sizes[j];
                bool apart = x + w + 1 <= x2 || x2 + w2 + 1 <= x || y + h + 1 <= y2 || y2 + h2 + 1 <= y;
                Assert.True(apart, $"rectangles {j} and {i} touch");
            }
        }
        // Not wastefully large: the next smaller atlas would not hold them.
        var (smallerW, smallerH) = width == height ? (width, height / 2) : (height, height);
        Assert.False(ShelfPacker.Pack(sizes, smallerW, smallerH, new (int, int)[sizes.Length]));
    }

    [Fact]
    public void A_rectangle_larger_than_the_largest_atlas_does_not_fit()
    {
        var at = new (int x, int y)[2];
        Assert.Equal((0, 0), ShelfPacker.Fit([(10, 10), (3000, 4)], 2048, at));
    }
}
