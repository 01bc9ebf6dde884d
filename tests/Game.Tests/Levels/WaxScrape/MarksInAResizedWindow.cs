using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The marks as the window keeps them: one picture the size it is shown, baked anew when the window grows.</summary>
public sealed class MarksInAResizedWindow : IDisposable
{
    private readonly ToyHarness _toy = new(10);

    private SceneObject Marks => _toy.Engine.FindByName("Level10")!.Find("Marks")!;

    [Fact]
    public void ScratchesAndShotsStayWhereTheyWereWhenTheWindowGoesFullscreen()
    {
        var layers = _toy.Host.RecordLayers(540, 960);
        Mark(0);
        Mark(1);
        Mark(2);
        var small = layers.Shown()!;
        Assert.Equal(3, Marks.ChildCount);
        AssertHoldsEveryMark(small);

        layers.WindowSize = (1920, 1080);
        Mark(3);
        Mark(4);

        var large = layers.Shown()!;
        Assert.Equal(5, Marks.ChildCount);
        Assert.True(small.Freed);
        Assert.Equal((608, 1080), (large.Width, large.Height));
        Assert.Equal(1, layers.Rebakes);
        AssertHoldsEveryMark(large);

        var whole = Assert.Single(layers.Screenshot());
        Assert.Equal((Canvas.Width, Canvas.Height), (whole.Width, whole.Height));
        AssertHoldsEveryMark(whole);
    }

    // Board and glass in turn, a little apart, after the board's lock has passed.
    private void Mark(int n)
    {
        var at = (n % 2 == 0 ? ScratchMarksScene.BoardCentre : ScratchMarksScene.PaneCentre) + new Vector2((n * 0.5f) - 1f, 0.3f);
        _toy.Host.TapAt(at);
        _toy.Host.StepSeconds(Level10.LockSeconds + 0.1f);
    }

    // Each mark's pictures in turn (a scratch's gouge; a shot's cracks, then its chip), where the mark lies.
    private void AssertHoldsEveryMark(RecordedPicture picture)
    {
        var expected = new List<(string Image, Vector2 At)>();
        foreach (var mark in Marks.Children)
        {
            var at = picture.FromCanvas(Canvas.WorldToCanvas(new Vector2(mark.Position.X, mark.Position.Y)));
            expected.AddRange(mark.Children.Select(part => (part.Get<SpriteRenderer>()!.Sprite!.Image.Name, at)));
        }

        Assert.Equal(expected.Select(e => e.Image), picture.Drawn.Select(d => d.Image));
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector2.Distance(expected[i].At, picture.Drawn[i].Centre) < 1e-3f, $"picture {i} drawn at {picture.Drawn[i].Centre}, lies at {expected[i].At}");
        }
    }

    public void Dispose() => _toy.Dispose();
}
