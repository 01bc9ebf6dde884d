using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class SampledLevelsTests
{
    [Theory]
    // A full-canvas picture at its own size: the 540 × 960 window (half zoom) never reads the full-size level.
    [InlineData(1080, 1920, 1080f, 1920f, 0f, 0.5f, 1)]
    // The same picture in a window as large as the canvas, or larger, reads it.
    [InlineData(1080, 1920, 1080f, 1920f, 0f, 1f, 0)]
    [InlineData(1080, 1920, 1080f, 1920f, 0f, 1.125f, 0)]
    // A quarter-size window skips two levels; drawn at half its size in it, three.
    [InlineData(1080, 1920, 1080f, 1920f, 0f, 0.25f, 2)]
    [InlineData(1080, 1920, 540f, 960f, 0f, 0.25f, 3)]
    // Drawn a little larger than its own size at half zoom, the full-size level is blended in.
    [InlineData(400, 400, 420f, 420f, 0f, 0.5f, 0)]
    // A turn of 45° brings texel steps along the window's axes to 1/√2: the full-size level again.
    [InlineData(400, 400, 400f, 400f, 45f, 0.5f, 0)]
    // A quarter turn changes nothing, and a sliver of a turn stays within rounding.
    [InlineData(400, 400, 400f, 400f, 90f, 0.5f, 1)]
    [InlineData(400, 400, 400f, 400f, 4f, 0.5f, 1)]
    // A picture squeezed on one axis reads by its more squeezed one.
    [InlineData(400, 400, 400f, 100f, 0f, 1f, 2)]
    // Never past the 1 × 1 level; a picture not shown needs nothing coarse.
    [InlineData(4, 4, 1f, 1f, 0f, 0.5f, 2)]
    [InlineData(400, 400, 0f, 400f, 0f, 0.5f, 0)]
    public void A_draw_reads_no_finer_than_its_texel_steps_allow(int width, int height, float drawW, float drawH, float degrees, float zoom, int finest)
    {
        Assert.Equal(finest, SampledLevels.Finest(width, height, drawW, drawH, degrees, zoom));
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.5625f, 0)]
    [InlineData(1f, 0)]
    [InlineData(2f, 0)]
    [InlineData(0.25f, 2)]
    [InlineData(0.3f, 1)]
    public void The_window_zoom_sets_what_a_picture_at_its_own_size_reads(float zoom, int level)
    {
        Assert.Equal(level, SampledLevels.ForZoom(zoom, 1080, 1920));
    }
}
