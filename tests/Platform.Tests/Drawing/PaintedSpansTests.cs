using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>Only the tiles of a clear picture that hold something are laid over, and every such pixel is in one.</summary>
public sealed class PaintedSpansTests
{
    public static TheoryData<int, int, int, (int X, int Y)[], (int X, int Y, int W, int H)[]> Cases => new()
    {
        // width, height, tile, painted pixels, expected runs
        { 8, 8, 4, [], [] },
        { 8, 8, 4, [(0, 0)], [(0, 0, 4, 4)] },
        { 8, 8, 4, [(3, 3), (4, 3)], [(0, 0, 8, 4)] },
        { 8, 8, 4, [(7, 7)], [(4, 4, 4, 4)] },
        { 12, 4, 4, [(0, 1), (9, 2)], [(0, 0, 4, 4), (8, 0, 4, 4)] },
        // Edges that do not fall on a tile are cut at the picture's edge.
        { 10, 6, 4, [(9, 5), (0, 5)], [(0, 4, 4, 2), (8, 4, 2, 2)] },
        { 10, 6, 4, [(5, 0), (9, 1)], [(4, 0, 6, 4)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_cover_the_tiles_that_hold_anything_and_no_others(int width, int height, int tile, (int X, int Y)[] painted, (int X, int Y, int W, int H)[] expected)
    {
        var rgba = new byte[width * height * 4];
        foreach (var (x, y) in painted)
        {
            rgba[(((y * width) + x) * 4) + 3] = 1;
        }

        var runs = new List<(int X, int Y, int W, int H)> { (99, 99, 1, 1) };
        PaintedSpans.Find(rgba, width, height, tile, runs);
        Assert.Equal(expected, runs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pixel_with_colour_but_no_cover_still_counts(int channel)
    {
        // Light added without cover (a glow drawn additively) changes what is under it.
        var rgba = new byte[4 * 4 * 4];
        rgba[(((2 * 4) + 1) * 4) + channel] = 7;
        var runs = new List<(int X, int Y, int W, int H)>();
        PaintedSpans.Find(rgba, 4, 4, 2, runs);
        Assert.Equal([(0, 2, 2, 2)], runs);
    }
}
