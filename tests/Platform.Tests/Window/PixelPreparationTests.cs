using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class PixelPreparationTests
{
    [Fact]
    public void Premultiplying_scales_colour_by_alpha_so_clear_pixels_cannot_darken_an_edge()
    {
        byte[] rgba = [255, 128, 0, 255, 255, 255, 255, 0, 200, 100, 50, 128];

        var result = RaylibRenderer.Premultiply(rgba);

        Assert.Equal([255, 128, 0, 255, 0, 0, 0, 0, 100, 50, 25, 128], result);
        Assert.Equal(200, rgba[8]);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f, 1f, 255, 128, 64, 255)]
    [InlineData(1f, 1f, 1f, 0.5f, 128, 128, 128, 128)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)]
    [InlineData(1f, 1f, 1f, 0f, 0, 0, 0, 0)]
    public void Tints_are_premultiplied_and_clamped(float r, float g, float b, float a, byte er, byte eg, byte eb, byte ea)
    {
        var c = RaylibRenderer.Premultiplied(new Colour(r, g, b, a));

        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(256, 1, 9)]
    [InlineData(2048, 1024, 12)]
    public void The_mip_chain_runs_down_to_one_pixel(int width, int height, int levels)
    {
        using var chain = MipChain.Build(width, height, new byte[width * height * 4]);

        Assert.Equal(levels, chain.Levels);
        long expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += (long)w * h * 4;
        }

        Assert.Equal(expected, chain.Pixels.Length);
    }

    [Fact]
    public void Each_mip_level_averages_the_pixels_above_it()
    {
        // 2 × 2: opaque red, clear, clear, opaque white (premultiplied).
        byte[] rgba = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 255, 255, 255, 255];

        using var chain = MipChain.Build(2, 2, rgba);

        Assert.Equal(rgba, chain.Pixels[..16].ToArray());
        Assert.Equal([128, 64, 64, 128], chain.Pixels[16..].ToArray());
    }

    [Fact]
    public void A_straight_alpha_picture_is_premultiplied_on_its_way_into_the_chain_and_left_as_it_was()
    {
        // 2 × 2 straight alpha: half-clear white, clear red, opaque blue, opaque black.
        byte[] rgba = [255, 255, 255, 128, 255, 0, 0, 0, 0, 0, 255, 255, 0, 0, 0, 255];
        var copy = rgba.ToArray();

        using var chain = MipChain.BuildFromStraight(2, 2, rgba);
        using var fromPremultiplied = MipChain.Build(2, 2, RaylibRenderer.Premultiply(copy));

        Assert.Equal(RaylibRenderer.Premultiply(copy), chain.Pixels[..16].ToArray());
        Assert.Equal(fromPremultiplied.Pixels.ToArray(), chain.Pixels.ToArray());
        Assert.Equal(copy, rgba);
    }

    [Fact]
    public void A_font_atlas_keeps_its_coverage_at_two_bytes_a_pixel_averaged_like_any_chain()
    {
        // 2 × 2 gray-alpha: the first byte of each pixel is ignored, the second is the coverage.
        byte[] grayAlpha = [255, 0, 255, 64, 0, 200, 255, 255];

        using var chain = MipChain.BuildFromCoverage(2, 2, grayAlpha);

        Assert.Equal((2, 2), (chain.BytesPerPixel, chain.Levels));
        Assert.Equal([0, 0, 64, 64, 200, 200, 255, 255, 130, 130], chain.Pixels.ToArray());
    }

    [Theory]
    [InlineData(8, 8, 1)]
    [InlineData(8, 8, 3)]
    [InlineData(275, 275, 1)]
    [InlineData(275, 137, 2)]
    [InlineData(1, 9, 2)]
    [InlineData(442, 1584, 3)]
    [InlineData(6, 2, 5)]
    public void A_chain_made_from_a_smaller_level_holds_the_same_bytes_as_those_levels_of_the_whole_chain(int width, int height, int first)
    {
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 16)
        {
            rgba[i] = (byte)(i % 2 == 0 ? 0 : 255);
        }

        using var whole = MipChain.BuildFromStraight(width, height, rgba);
        using var part = MipChain.BuildFromStraight(width, height, rgba, first);

        var skipped = 0;
        int w = width, h = height, level = 0;
        for (; level < Math.Min(first, whole.Levels - 1); level++)
        {
            skipped += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        Assert.Equal((w, h, whole.Levels - level), (part.Width, part.Height, part.Levels));
        Assert.Equal(whole.Pixels[skipped..].ToArray(), part.Pixels.ToArray());
    }
}
