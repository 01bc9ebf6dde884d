/*
 * Checks which commands Occlusion marks as visible for a given view. Each test passes Decide a
 * list in drawing order, later entries lying on top, then asks IsVisible by the index in that list
 * and BackgroundShows for whether any of the view is left uncovered. Some tests call Decide again
 * on the same object, so each call must replace the answers of the one before.
 */
using System.Drawing;
using System.Numerics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>What the window leaves undrawn: pictures wholly under later opaque ones or outside the view, never a visible one.</summary>
public sealed class OcclusionTests
{
    private static readonly RectangleF View = new(0, 0, Canvas.Width, Canvas.Height);
    private static readonly Image Opaque = Image.Solid("opaque", 4, 4, Colour.White);
    private static readonly Image SeeThrough = Image.Solid("soft", 4, 4, new Colour(1f, 1f, 1f, 0.5f));

    private static DrawCommand Quad(float x, float y, float w, float h, Image? image = null, float alpha = 1f, float rotation = 0f, float corner = 0f) =>
        new() { Kind = DrawKind.Quad, Image = image, Centre = new Vector2(x, y), Size = new Vector2(w, h), Tint = Colour.White with { A = alpha }, RotationDegrees = rotation, CornerRadius = corner };

    /// <summary>
    /// Twenty larger than the canvas each way, so it reaches 10 past each edge and, when square and
    /// unturned, covers the whole view.
    /// </summary>
    private static DrawCommand FullCanvas(Image? image = null, float alpha = 1f, float rotation = 0f, float corner = 0f) =>
        Quad(Canvas.Width / 2f, Canvas.Height / 2f, Canvas.Width + 20, Canvas.Height + 20, image, alpha, rotation, corner);

    /// <summary>
    /// The flag says whether the cover hides what is under it. Even an alpha of 0.99 lets something
    /// through and must not hide.
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> Covers => new()
    {
        { "an opaque picture", FullCanvas(Opaque), true },
        { "a square plain rectangle", FullCanvas(), true },
        { "a picture with soft pixels", FullCanvas(SeeThrough), false },
        { "an opaque picture drawn half see-through", FullCanvas(Opaque, alpha: 0.99f), false },
        { "a turned picture", FullCanvas(Opaque, rotation: 3f), false },
        { "a rounded rectangle", FullCanvas(corner: 40f), false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_backdrop_under_a_full_canvas_cover_is_left_out_only_when_the_cover_hides_it(string cover, DrawCommand top, bool hides)
    {
        var occlusion = new Occlusion();
        occlusion.Decide([FullCanvas(Opaque), Quad(300, 400, 100, 100, Opaque), top], View);

        Assert.True(occlusion.IsVisible(2), cover);
        Assert.Equal(!hides, occlusion.IsVisible(0));
        Assert.Equal(!hides, occlusion.IsVisible(1));
        // Holds for each cover, since the opaque backdrop at index 0 fills the view by itself.
        Assert.False(occlusion.BackgroundShows);
    }

    [Fact]
    public void Two_opaque_bands_together_hide_what_neither_hides_alone_and_a_gap_between_them_shows_it()
    {
        var occlusion = new Occlusion();
        // The bands span y from -2 to 1002 and from 998 to 1922, so they overlap by 4 and together
        // cover the full height of 1920.
        occlusion.Decide([FullCanvas(Opaque), Quad(540, 500, 1100, 1004, Opaque), Quad(540, 1460, 1100, 924, Opaque)], View);
        Assert.False(occlusion.IsVisible(0));
        Assert.False(occlusion.BackgroundShows);

        // The second band now starts at 1480 - 440 = 1040, which leaves a gap from 1002 to 1040
        // where the backdrop shows.
        occlusion.Decide([FullCanvas(Opaque), Quad(540, 500, 1100, 1004, Opaque), Quad(540, 1480, 1100, 880, Opaque)], View);
        Assert.True(occlusion.IsVisible(0));

        occlusion.Decide([Quad(540, 500, 1100, 1004, Opaque), Quad(540, 1480, 1100, 880, Opaque)], View);
        Assert.True(occlusion.BackgroundShows);
    }

    [Fact]
    public void Only_what_is_drawn_later_hides_and_what_lies_outside_the_view_or_is_clear_is_left_out()
    {
        var occlusion = new Occlusion();
        var card = Quad(540, 960, 800, 600, Opaque);
        var text = new DrawCommand { Kind = DrawKind.Text, Text = "a long line of text on the card", Centre = new Vector2(540, 960), Size = new Vector2(100, 40), FontSize = 40, Tint = Colour.White };
        // Index 0 lies wholly inside the later card. Index 3 starts at y 2250, below the canvas,
        // and index 4 ends at x -200, left of it.
        occlusion.Decide([Quad(540, 960, 200, 200, Opaque), card, text, Quad(540, 2400, 300, 300, Opaque), Quad(-300, 900, 200, 200), Quad(100, 100, 50, 50, alpha: 0f)], View);

        Assert.False(occlusion.IsVisible(0));
        Assert.True(occlusion.IsVisible(1));
        Assert.True(occlusion.IsVisible(2));
        Assert.False(occlusion.IsVisible(3));
        Assert.False(occlusion.IsVisible(4));
        Assert.True(occlusion.BackgroundShows);
    }

    [Fact]
    public void A_nudged_view_shows_the_strip_a_canvas_sized_cover_no_longer_reaches()
    {
        var occlusion = new Occlusion();
        var exact = Quad(Canvas.Width / 2f, Canvas.Height / 2f, Canvas.Width + 4, Canvas.Height + 4, Opaque);
        occlusion.Decide([exact], View);
        Assert.False(occlusion.BackgroundShows);

        // The cover's left edge is at x -2 while the view now begins at -12, so a strip 10 wide
        // stays bare.
        occlusion.Decide([exact], new RectangleF(-12, 0, Canvas.Width, Canvas.Height));
        Assert.True(occlusion.BackgroundShows);
    }

    [Fact]
    public void A_baked_layer_is_always_drawn()
    {
        var occlusion = new Occlusion();
        // An opaque cover lies over the layer here, which would hide an ordinary picture at index
        // 0.
        occlusion.Decide([new DrawCommand { Kind = DrawKind.BakedLayer, LayerId = 3 }, FullCanvas(Opaque)], View);
        Assert.True(occlusion.IsVisible(0));
    }

    [Fact]
    public void Liquid_has_no_box_of_its_own_and_is_always_drawn()
    {
        var occlusion = new Occlusion();
        // Neither Centre nor Size is set, so judging it by its box could wrongly drop it; only the
        // blobs say where it is.
        var water = new DrawCommand { Kind = DrawKind.Liquid, Tint = Colour.White, Blobs = [new LiquidBlob(new Vector2(500, 600), 20f, 1f)] };
        occlusion.Decide([FullCanvas(Opaque), water], View);

        Assert.True(occlusion.IsVisible(1));
    }
}
