/*
 * Checks SvgRasterizer by handing it small SVG strings and reading single pixels of the returned
 * image as red, green, blue and alpha bytes. Size, row order, straight alpha, scaling and edge
 * smoothing are each pinned by pixels whose colour follows from the drawing's own numbers. The
 * last test covers text that cannot be drawn, which must end in an exception carrying the asset's
 * name.
 */
using CalmToybox.Platform.Art;

namespace CalmToybox.Platform.Tests.Art;

public class SvgRasterizerTests
{
    /// <summary>
    /// The square covers x 10 to 30 and y 5 to 25, so the picture's centre lies inside it and its
    /// corners stay clear.
    /// </summary>
    private const string RedSquare =
        "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='30'><rect x='10' y='5' width='20' height='20' fill='#ff0000'/></svg>";

    [Fact]
    public void A_red_square_comes_out_red_inside_and_clear_outside_at_the_svgs_own_size()
    {
        var image = SvgRasterizer.Rasterize("square", RedSquare);

        Assert.Equal((40, 30), (image.Width, image.Height));
        Assert.Equal((255, 0, 0, 255), image.GetPixel(20, 15).ToBytes());
        Assert.Equal(0, image.GetPixel(0, 0).ToBytes().A);
        Assert.Equal(0, image.GetPixel(39, 29).ToBytes().A);
        Assert.False(image.IsPlaceholder);
    }

    [Fact]
    public void Rows_run_from_the_top_down()
    {
        var svg = "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10' height='3' fill='#0000ff'/></svg>";

        var image = SvgRasterizer.Rasterize("top", svg);

        // Row 1 lies in the blue strip of rows 0 to 2 and row 8 below it, so an image stored
        // bottom up would fail both checks.
        Assert.Equal(255, image.GetPixel(5, 1).ToBytes().B);
        Assert.Equal(0, image.GetPixel(5, 8).ToBytes().A);
    }

    [Fact]
    public void Half_transparent_colour_keeps_its_full_channels_in_straight_alpha()
    {
        var svg = "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10' height='10' fill='#ff8000' fill-opacity='0.5'/></svg>";

        var (r, g, b, a) = SvgRasterizer.Rasterize("half", svg).GetPixel(5, 5).ToBytes();

        // Half of 255 gives an alpha near 128. Red tells the two alpha forms apart: straight it
        // stays near 255, premultiplied it would drop to about 128, and green to about 64.
        Assert.InRange(a, 126, 129);
        Assert.InRange(r, 253, 255);
        Assert.InRange(g, 126, 130);
        Assert.Equal(0, b);
    }

    [Theory]
    [InlineData(80, 60, 80, 60)]
    [InlineData(80, null, 80, 60)]
    [InlineData(null, 15, 20, 15)]
    public void A_requested_size_scales_the_picture_to_fill_it(int? width, int? height, int expectedWidth, int expectedHeight)
    {
        var image = SvgRasterizer.Rasterize("square", RedSquare, width, height);

        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        // At 20 by 15 the square shrinks to x 5 to 15 and y 2.5 to 12.5, and integer division
        // picks pixel (10, 7), still well inside.
        Assert.Equal((255, 0, 0, 255), image.GetPixel(expectedWidth / 2, expectedHeight / 2).ToBytes());
        Assert.Equal(0, image.GetPixel(1, 1).ToBytes().A);
    }

    [Fact]
    public void Without_width_and_height_the_viewbox_gives_the_size()
    {
        var svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 24 12'><rect width='24' height='12' fill='#00ff00'/></svg>";

        var image = SvgRasterizer.Rasterize("box", svg);

        Assert.Equal((24, 12), (image.Width, image.Height));
        Assert.Equal(255, image.GetPixel(23, 11).ToBytes().G);
    }

    [Fact]
    public void Edges_are_anti_aliased()
    {
        var svg = "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='40'><circle cx='20' cy='20' r='15' fill='#000000'/></svg>";

        var image = SvgRasterizer.Rasterize("circle", svg);
        // Each pixel takes four bytes with alpha last, and since the circle is black its alpha
        // alone shows how much of a pixel it covers.
        var partial = Enumerable.Range(0, 40 * 40).Count(i => image.Rgba[(i * 4) + 3] is > 10 and < 245);

        Assert.True(partial > 20, $"only {partial} partly covered pixels on a circle's edge");
    }

    [Theory]
    [InlineData("<svg <<")]
    [InlineData("not svg at all")]
    [InlineData("")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='5' height='5'/>")]
    public void Broken_text_throws_a_clear_error_naming_the_asset(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize("pins/broken", text));

        Assert.Contains("pins/broken", e.Message, StringComparison.Ordinal);
    }
}
