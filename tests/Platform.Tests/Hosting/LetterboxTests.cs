/*
 * Checks the arithmetic that fits the canvas into a window and takes window points back to canvas
 * points. Canvas.Letterbox gives a scale and the offset of the canvas's corner; a canvas point is
 * drawn at offset + point * scale, and Canvas.WindowToCanvas must undo exactly that. One shared
 * table of window sizes feeds three of the tests, so a new size there is tried against all three.
 */
using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Hosting;

public class LetterboxTests
{
    /// <summary>
    /// Besides common shapes, the table holds extreme ones and 0 × 0, which must still give a
    /// usable scale above zero.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 540, 960 },
        { 1080, 1920 },
        { 1920, 1080 },
        { 1, 1 },
        { 100, 100 },
        { 3000, 200 },
        { 200, 3000 },
        { 541, 960 },
        { 7, 1333 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_canvas_stays_nine_by_sixteen_centred_and_inside_the_window(int width, int height)
    {
        var (scale, offset) = Canvas.Letterbox(width, height);
        // An empty window counts as 1 × 1, so the expected sizes are clamped the same way before
        // comparing.
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var shown = new Vector2(Canvas.Width * scale, Canvas.Height * scale);

        Assert.True(scale > 0f);
        Assert.Equal(9f / 16f, shown.X / shown.Y, 4);
        Assert.True(shown.X <= w + 0.01f && shown.Y <= h + 0.01f);
        // One side fills the window exactly; the bars share the other side equally.
        Assert.True(MathF.Abs(shown.X - w) < 0.01f || MathF.Abs(shown.Y - h) < 0.01f);
        // What is left after the canvas and the first bar is the second bar: at 1920 × 1080 that
        // is 1920 - 607.5 - 656.25 = 656.25.
        Assert.Equal(w - shown.X - offset.X, offset.X, 2);
        Assert.Equal(h - shown.Y - offset.Y, offset.Y, 2);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Corners_and_centre_of_the_letterbox_map_to_the_canvas_corners_and_centre(int width, int height)
    {
        var (scale, offset) = Canvas.Letterbox(width, height);
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var far = offset + new Vector2(Canvas.Width * scale, Canvas.Height * scale);

        AssertNear(Vector2.Zero, Canvas.WindowToCanvas(offset, w, h));
        AssertNear(new Vector2(Canvas.Width, Canvas.Height), Canvas.WindowToCanvas(far, w, h));
        AssertNear(new Vector2(Canvas.Width, 0), Canvas.WindowToCanvas(new Vector2(far.X, offset.Y), w, h));
        AssertNear(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), Canvas.WindowToCanvas(new Vector2(w / 2f, h / 2f), w, h));
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_canvas_point_drawn_into_the_window_maps_back_to_itself(int width, int height)
    {
        var (scale, offset) = Canvas.Letterbox(width, height);
        foreach (var canvas in new[] { new Vector2(0, 0), new Vector2(123.5f, 1800), new Vector2(1079, 1), new Vector2(540, 960) })
        {
            var window = offset + (canvas * scale);
            // The raw size goes in here, so WindowToCanvas has to treat 0 × 0 just as Letterbox
            // does or the round trip fails.
            AssertNear(canvas, Canvas.WindowToCanvas(window, width, height));
        }
    }

    [Fact]
    public void A_point_in_a_bar_maps_outside_the_canvas()
    {
        // 1920 × 1080: the canvas is 607.5 wide in the middle; x = 10 is in the left bar.
        var p = Canvas.WindowToCanvas(new Vector2(10, 540), 1920, 1080);

        // The scale is 1080 / 1920 = 0.5625, so x becomes (10 - 656.25) / 0.5625, about -1149: the
        // result is not clamped to the canvas edge.
        Assert.True(p.X < 0f);
        Assert.Equal(Canvas.Height / 2f, p.Y, 2);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // A canvas pixel shrinks to 1/1920 of a window pixel at 1 × 1, so compare relative to the canvas.
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
