using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class PictureHullTests
{
    public static TheoryData<string> Pictures() => ["piece", "odd disc with faint specks", "odd disc from its second level", "wide bar"];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_point_where_smooth_sampling_reads_a_texel_that_is_not_clear_lies_inside_the_shape(string name)
    {
        var (width, height, firstLevel, rgba) = Picture(name);
        using var chain = MipChain.BuildFromStraight(width, height, rgba, firstLevel);
        var hull = PictureHull.Find(chain, width, height, chain.Levels);
        Assert.NotNull(hull);

        var checkedAny = false;
        for (var coarsest = 0; coarsest < hull.Levels; coarsest++)
        {
            // A step that makes the draw read exactly this level and the one before it (the smallest chain reads 0 alone).
            var step = coarsest == 0 ? 1f : MathF.Pow(2f, coarsest - 0.5f);
            Assert.Equal(coarsest, PictureHull.CoarsestSampled(step));
            // Drawn large enough for its corners to be cut: the box alone (drawn smaller) holds the octagon.
            {
                if (!hull.TryFor(step, 1e6f, out var shape))
                {
                    continue;
                }

                checkedAny = true;
                for (var v = 0f; v <= height; v += 0.25f)
                {
                    for (var u = 0f; u <= width; u += 0.25f)
                    {
                        for (var level = 0; level <= coarsest; level++)
                        {
                            if (ReadsPaint(chain, level, width, height, u, v))
                            {
                                Assert.True(shape.Holds(u, v), $"{name}: ({u}, {v}) reads paint on level {level}, outside the shape for level {coarsest}: {shape}");
                            }
                        }
                    }
                }
            }
        }

        Assert.True(checkedAny);
    }

    [Fact]
    public void A_piece_is_drawn_through_its_box_when_small_and_with_its_corners_cut_when_large_and_that_saves_pixels()
    {
        var (width, height, _, rgba) = Picture("piece");
        using var chain = MipChain.BuildFromStraight(width, height, rgba);
        var hull = PictureHull.Find(chain, width, height, PictureAtlas.ExactLevels)!;

        // Four texels to a window pixel, as at the smallest window: a 36 × 36 pixel draw.
        Assert.True(hull.TryFor(4f, 36f * 36f, out var small));
        Assert.True(small.IsBox);
        Assert.InRange(Area(small) / (width * height), 0.5f, 0.9f);

        Assert.True(hull.TryFor(2f, 72f * 72f, out var large));
        Assert.False(large.IsBox);
        Assert.True(Area(large) < (large.Right - large.Left) * (large.Bottom - large.Top));
        Assert.InRange(Area(large) / (width * height), 0.5f, 0.85f);

        // Coarser than the levels a cell of the atlas holds as the picture's own texture does: the whole quad.
        Assert.False(hull.TryFor(64f, 4f, out _));
    }

    [Fact]
    public void A_picture_painted_up_to_its_edges_has_no_shape_of_its_own()
    {
        var rgba = new byte[32 * 32 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 3]) = (200, 255);
        }

        using var chain = MipChain.BuildFromStraight(32, 32, rgba);
        Assert.Null(PictureHull.Find(chain, 32, 32, chain.Levels));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2f, 1)]
    [InlineData(2.01f, 1)]
    [InlineData(2.1f, 2)]
    [InlineData(3.56f, 2)]
    [InlineData(4f, 2)]
    [InlineData(4.5f, 3)]
    [InlineData(16f, 4)]
    public void The_coarsest_level_read_is_the_one_after_the_level_of_detail_unless_its_weight_is_rounding(float texelsPerPixel, int level) =>
        Assert.Equal(level, PictureHull.CoarsestSampled(texelsPerPixel));

    private static float Area(PictureHull.Octagon o) =>
        ((o.Right - o.Left) * (o.Bottom - o.Top))
        - (((o.TopLeft * o.TopLeft) + (o.TopRight * o.TopRight) + (o.BottomRight * o.BottomRight) + (o.BottomLeft * o.BottomLeft)) / 2f);

    // As the driver samples a level smoothly at (u, v) in the picture's pixels: the level spread over the whole
    // picture, the 2 × 2 texels round the point, edges clamped; true when one with any weight is not clear.
    private static bool ReadsPaint(MipChain chain, int level, int width, int height, float u, float v)
    {
        int w = chain.Width, h = chain.Height, offset = 0;
        for (var i = 0; i < level; i++)
        {
            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        var s = (u / width * w) - 0.5f;
        var t = (v / height * h) - 0.5f;
        var x0 = (int)MathF.Floor(s);
        var y0 = (int)MathF.Floor(t);
        var fx = s - x0;
        var fy = t - y0;
        var pixels = chain.Pixels;
        for (var dy = 0; dy < 2; dy++)
        {
            if ((dy == 0 ? 1f - fy : fy) <= 0f)
            {
                continue;
            }

            for (var dx = 0; dx < 2; dx++)
            {
                if ((dx == 0 ? 1f - fx : fx) <= 0f)
                {
                    continue;
                }

                var x = Math.Clamp(x0 + dx, 0, w - 1);
                var y = Math.Clamp(y0 + dy, 0, h - 1);
                var at = offset + (((y * w) + x) * 4);
                if ((pixels[at] | pixels[at + 1] | pixels[at + 2] | pixels[at + 3]) != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static (int Width, int Height, int FirstLevel, byte[] Rgba) Picture(string name)
    {
        switch (name)
        {
            case "piece":
                // A rounded square with a soft edge and a clear margin, as the sorting pieces are.
                return (144, 144, 0, Paint(144, 144, (x, y) => RoundedBox(x, y, 10, 8, 134, 136, 32)));
            case "odd disc with faint specks":
            case "odd disc from its second level":
                // Sides that halve unevenly, and lone texels so faint the next level down rounds them away.
                var disc = Paint(150, 90, (x, y) => Disc(x, y, 80, 44, 30));
                foreach (var (x, y) in new[] { (12, 40), (139, 77), (70, 5) })
                {
                    disc[(((y * 150) + x) * 4) + 3] = 1;
                    disc[((y * 150) + x) * 4] = 255;
                }

                return (150, 90, name == "odd disc with faint specks" ? 0 : 1, disc);
            default:
                // Painted right up to the left and right edges: the box meets the quad there.
                return (96, 48, 0, Paint(96, 48, (x, y) => y is >= 14 and < 31 ? 1f : 0f));
        }
    }

    private static byte[] Paint(int width, int height, Func<float, float, float> coverage)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var a = (byte)Math.Clamp((int)MathF.Round(coverage(x + 0.5f, y + 0.5f) * 255f), 0, 255);
                var i = ((y * width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (230, 200, 120, a);
            }
        }

        return rgba;
    }

    private static float RoundedBox(float x, float y, float left, float top, float right, float bottom, float radius)
    {
        var cx = Math.Clamp(x, left + radius, right - radius);
        var cy = Math.Clamp(y, top + radius, bottom - radius);
        var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }

    private static float Disc(float x, float y, float cx, float cy, float radius) =>
        Math.Clamp(radius - MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) + 0.5f, 0f, 1f);
}
