/*
 * Checks the recorded picture that holds the painted dots, both as shown in the window and as
 * taken for a screenshot. RecordLayers has to be called before painting, so that the drawing is
 * recorded from the first dot. Tests then paint through PaintingRig and compare the picture with
 * the rig's own list of dots in AssertHoldsEveryDot.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Tests.Levels.Painting;

/// <summary>The painted wall as the window keeps it: one picture the size it is shown, baked anew when the window grows.</summary>
public sealed class PaintingInAResizedWindow : IDisposable
{
    private readonly PaintingRig _rig = new();

    /// <summary>
    /// The picture keeps the canvas's tall shape: in a window 1080 high it is 1080 * 9 / 16 = 607.5
    /// wide, rounded to 608.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1920, 1080, 608, 1080)]
    public void PaintKeepsEveryDotInItsPlaceWhenTheWindowGrowsMidStroke(int width, int height, int shownWidth, int shownHeight)
    {
        var layers = _rig.Host.RecordLayers(540, 960);
        _rig.Stroke(new Vector2(-2f, 2f), new Vector2(-1f, 2.4f), new Vector2(0f, 2f), new Vector2(1f, 2.6f));
        _rig.Host.PressAt(new Vector2(-2f, 0f));
        _rig.Host.DragTo(new Vector2(-1.5f, 0.3f));
        var small = layers.Shown()!;
        Assert.Equal((540, 960), (small.Width, small.Height));
        AssertHoldsEveryDot(small);

        // The press from above is still held, so the new size arrives in the middle of a stroke.
        layers.WindowSize = (width, height);
        _rig.Host.DragTo(new Vector2(-0.5f, 0.6f));
        _rig.Host.DragTo(new Vector2(0.5f, 0.2f));
        _rig.Host.Release();
        _rig.TapPanel("Swatch5");
        _rig.Stroke(new Vector2(1.5f, -1f), new Vector2(0.5f, -0.5f));

        var large = layers.Shown()!;
        Assert.True(small.Freed);
        Assert.Equal((shownWidth, shownHeight), (large.Width, large.Height));
        // One clear, together with exactly one drawing per dot, shows that the new picture was
        // rebuilt once and then added to.
        Assert.Equal(1, large.Clears);
        AssertHoldsEveryDot(large);
    }

    [Fact]
    public void AScreenshotHoldsEveryDotAtCanvasSize()
    {
        var layers = _rig.Host.RecordLayers(540, 960);
        _rig.Stroke(new Vector2(-2f, 2f), new Vector2(-1f, 2.4f), new Vector2(0f, 2f), new Vector2(1f, 2.4f), new Vector2(2f, 2f));

        var whole = Assert.Single(layers.Screenshot());

        Assert.Equal((Canvas.Width, Canvas.Height), (whole.Width, whole.Height));
        AssertHoldsEveryDot(whole);
        // Taking the screenshot must leave the shown picture complete and without repeats.
        AssertHoldsEveryDot(layers.Shown()!);
    }

    /// <summary>
    /// Compares dot by dot in stamping order, which matters because later dots cover earlier ones.
    /// Equal counts rule out a dot drawn twice or left out.
    /// </summary>
    private void AssertHoldsEveryDot(RecordedPicture picture)
    {
        var dots = _rig.Stamped;
        Assert.True(dots.Count > 10);
        Assert.Equal(dots.Count, picture.Drawn.Count);
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            var drawn = picture.Drawn[i];
            // From world to canvas and then to this picture's own pixels, so the same check works
            // at any picture size.
            var at = picture.FromCanvas(Canvas.WorldToCanvas(new Vector2(dot.Position.X, dot.Position.Y)));
            Assert.Equal(dot.Get<UIImage>()!.Sprite!.Image.Name, drawn.Image);
            Assert.Equal(PaintingRig.ColourOf(dot), drawn.Tint);
            Assert.True(Vector2.Distance(at, drawn.Centre) < 1e-3f, $"dot {i} drawn at {drawn.Centre}, lies at {at}");
        }
    }

    public void Dispose() => _rig.Dispose();
}
