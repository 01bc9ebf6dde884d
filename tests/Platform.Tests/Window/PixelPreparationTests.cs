/*
 * Checks the pixel work done before a picture becomes a texture: colours are multiplied by alpha,
 * then averaged into ever smaller mip levels. Premultiply and MipChain are held against plain,
 * slow reference sums written out in the tests, over every colour and alpha pair and over odd,
 * thin and single-pixel sizes. The chain's entry points (premultiplied, straight alpha, coverage
 * only, and starting from a smaller level) are then tied to each other or to bytes worked out by
 * hand.
 */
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

        // The clear white pixel becomes all zero. In the last one 200 × 128 / 255 = 100.4 gives
        // 100, and alpha itself stays 128.
        Assert.Equal([255, 128, 0, 255, 0, 0, 0, 0, 100, 50, 25, 128], result);
        // The result is a new array; the caller's bytes are not touched.
        Assert.Equal(200, rgba[8]);
    }

    [Fact]
    public void Every_colour_at_every_alpha_is_premultiplied_to_the_nearest_step()
    {
        // Every (colour, alpha) pair once in red, in reverse in green, scrambled in blue; three pixels more so the
        // length is no multiple of the four pixels done at a time.
        const int pixels = (256 * 256) + 3;
        var rgba = new byte[pixels * 4];
        for (var k = 0; k < pixels; k++)
        {
            var c = k % 256;
            rgba[k * 4] = (byte)c;
            rgba[(k * 4) + 1] = (byte)(255 - c);
            rgba[(k * 4) + 2] = (byte)((c * 37) + (k / 256));
            rgba[(k * 4) + 3] = (byte)(k / 256 % 256);
        }

        var result = RaylibRenderer.Premultiply(rgba);

        for (var i = 0; i < rgba.Length; i++)
        {
            // Clearing the low two bits of i gives the first byte of its pixel, and 3 more its
            // alpha: byte 6 belongs to the pixel at 4, whose alpha is byte 7.
            var a = rgba[(i & ~3) + 3];
            // A product of whole numbers divided by 255 never ends in exactly one half, as 255 is
            // odd, so the rounding mode cannot change the expected value.
            var expected = i % 4 == 3 ? a : (int)Math.Round(rgba[i] * a / 255.0, MidpointRounding.AwayFromZero);
            // Compared by hand so the message is built only on a mismatch, not for each of the
            // 262,156 bytes.
            if (result[i] != expected)
            {
                Assert.Fail($"byte {i} ({rgba[i]} at alpha {a}): {result[i]}, not {expected}");
            }
        }
    }

    /// <summary>
    /// Alpha is clamped before it multiplies: in the third row 0.5 at alpha 1.5 gives 128, where an
    /// unclamped product of 0.75 would give 191. Halves round up, so 127.5 is 128.
    /// </summary>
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
        // Sides halve rounding down and stop at 1, each on its own: 5 × 3 goes to 2 × 1 and 1 × 1,
        // three levels and (15 + 2 + 1) × 4 = 72 bytes. Only sizes matter here, so the picture is
        // left blank.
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
        // Each channel is averaged alone: red (255 + 0 + 0 + 255) / 4 = 127.5 rounds to 128, green
        // 255 / 4 = 63.75 to 64.
        Assert.Equal([128, 64, 64, 128], chain.Pixels[16..].ToArray());
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    [InlineData(9, 5)]
    [InlineData(16, 16)]
    [InlineData(17, 2)]
    [InlineData(33, 7)]
    [InlineData(64, 3)]
    [InlineData(1, 20)]
    [InlineData(20, 1)]
    [InlineData(255, 4)]
    public void Every_level_of_a_chain_is_the_rounded_mean_of_the_two_by_two_above_it(int width, int height)
    {
        // The seed comes from the size, so a failing row fails again with the same bytes.
        var random = new Random((width * 131) + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);

        using var chain = MipChain.Build(width, height, rgba);

        var pixels = chain.Pixels.ToArray();
        int w = width, h = height, at = 0;
        for (var level = 1; level < chain.Levels; level++)
        {
            // Levels lie end to end without padding, so the next one begins right after this one's
            // w × h × 4 bytes.
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2), below = at + (w * h * 4);
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        // The clamp matters only for a side of 1, where the single row or column
                        // is counted twice. An odd side drops its last one: with w = 9 there are
                        // four texels below, reading columns 0 to 7.
                        int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min((x * 2) + 1, w - 1), y0 = Math.Min(y * 2, h - 1), y1 = Math.Min((y * 2) + 1, h - 1);
                        var sum = pixels[at + (((y0 * w) + x0) * 4) + k] + pixels[at + (((y0 * w) + x1) * 4) + k]
                            + pixels[at + (((y1 * w) + x0) * 4) + k] + pixels[at + (((y1 * w) + x1) * 4) + k];
                        // The mean is taken from the stored level above, already rounded, and not
                        // from the full-size picture, so rounding carries down the chain.
                        var expected = (int)Math.Round(sum / 4.0, MidpointRounding.AwayFromZero);
                        var got = pixels[below + (((y * nw) + x) * 4) + k];
                        if (got != expected)
                        {
                            Assert.Fail($"level {level} pixel ({x}, {y}) channel {k}: {got}, not {expected}");
                        }
                    }
                }
            }

            // The level just checked becomes the source for the next.
            at = below;
            w = nw;
            h = nh;
        }

        Assert.Equal(rgba, pixels[..rgba.Length]);
    }

    [Fact]
    public void A_straight_alpha_picture_is_premultiplied_on_its_way_into_the_chain_and_left_as_it_was()
    {
        // 2 × 2 straight alpha: half-clear white, clear red, opaque blue, opaque black.
        byte[] rgba = [255, 255, 255, 128, 255, 0, 0, 0, 0, 0, 255, 255, 0, 0, 0, 255];
        // The expected bytes are worked out from this copy, so a build that wrote into its input
        // could not alter both sides of the comparison.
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
        // Coverage fills both bytes of a pixel, as white premultiplied by it would be. The last
        // level is (0 + 64 + 200 + 255) / 4 = 129.75, rounded to 130.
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
        // A first level past the end stops at the last one: 6 × 2 has three levels, so asking for
        // 5 leaves just the 1 × 1 level.
        for (; level < Math.Min(first, whole.Levels - 1); level++)
        {
            skipped += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        Assert.Equal((w, h, whole.Levels - level), (part.Width, part.Height, part.Levels));
        // Starting lower must skip bytes and change none, so the part equals the tail of the whole
        // chain.
        Assert.Equal(whole.Pixels[skipped..].ToArray(), part.Pixels.ToArray());
    }
}
