/*
 * Plays level 8 through the shell game, so the brush takes its colour from the level host's own
 * panel and not from a bare toy harness. The constructor enters the level, each test taps panel
 * objects by name and then strokes the wall, and the stamped dots are read back as the children of
 * the brush's parent object.
 */
using System.Numerics;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.Painting;

/// <summary>The painting level reached from the menu, with the palette in the level host's own colour panel.</summary>
public sealed class PaintingInTheLevelHost : IDisposable
{
    private readonly ShellGame _game = new(seed: 5);

    public PaintingInTheLevelHost() => _game.StartLevel(8);

    private WallPaint Brush => _game.Find("Brush").Get<WallPaint>()!;

    private IReadOnlyList<Platform.Core.SceneObject> Stamped => Brush.ParentGameObject!.Children;

    [Fact]
    public void TappingThePalettesMiddleInThePanelColoursTheNextDotsWithItsMiddlePixel()
    {
        _game.Tap("Palette");
        _game.Host.PressAt(new Vector2(0f, 1f));
        _game.Host.DragTo(new Vector2(0.2f, 1f));
        _game.Host.Release();

        var picker = _game.Find("Palette").Get<ColorPicker>()!;
        Assert.Contains("clicked x128y128", _game.Host.LogLines);
        // Data is row-major, so row 128 and column 128 sit at 128 * Width + 128.
        var middle = picker.Data[(128 * picker.Width) + 128];
        // The press stamps one dot and the single drag frame three more; the release adds none.
        Assert.Equal(4, Stamped.Count);
        Assert.All(Stamped, d => Assert.Equal(middle, d.Get<UIImage>()!.Colour));
    }

    [Fact]
    public void ReplayingInEraseModeStartsAgainWithTheBrushAndTheFirstSwatch()
    {
        // Choosing another swatch first makes a colour kept across the replay show up in the dots.
        _game.Tap("Swatch3");
        _game.Tap("EraseBtn");
        _game.Host.Step();
        Assert.True(WallPaint.IsErase);

        _game.Tap("ReplayBtn");
        _game.Host.PressAt(new Vector2(0f, 1f));
        _game.Host.Step();
        _game.Host.Release();

        Assert.False(WallPaint.IsErase);
        Assert.Equal(4, Stamped.Count);
        Assert.All(Stamped, d => Assert.Equal(WallPaintScene.SwatchColours[0], d.Get<UIImage>()!.Colour));
    }

    public void Dispose() => _game.Dispose();
}
