/*
 * Checks which colour the brush paints with after a tap on a swatch, the palette wheel, the eraser
 * or the brush button. PaintingRig taps panel objects by name and draws strokes on the wall, and
 * its Stamped list keeps the dots in the order they were made. Tests note the list's length
 * between two actions to split it into dots from before and after. Swatch names count from 1 and
 * SwatchColours from 0, so Swatch4 is entry 3.
 */
using System.Numerics;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.Painting;

public sealed class ChoosingAColourInThePanel : IDisposable
{
    private readonly PaintingRig _rig = new();

    [Fact]
    public void TheBrushStartsWithTheFirstSwatchsColour()
    {
        // A stroke of a single point leaves exactly one dot.
        _rig.Stroke(new Vector2(0f, 0f));

        Assert.Equal(WallPaintScene.SwatchColours[0], PaintingRig.ColourOf(Assert.Single(_rig.Stamped)));
    }

    [Fact]
    public void TappingASwatchColoursTheNextDotsAndLeavesEarlierOnesAlone()
    {
        _rig.Stroke(new Vector2(-1f, 1f), new Vector2(-0.8f, 1f));
        // Dots before this count were made with the old colour and must keep it; those after it
        // take the new one.
        var earlier = _rig.Stamped.Count;

        _rig.TapPanel("Swatch4");
        _rig.Stroke(new Vector2(1f, 1f), new Vector2(1.2f, 1f));

        Assert.All(_rig.Stamped.Take(earlier), d => Assert.Equal(WallPaintScene.SwatchColours[0], PaintingRig.ColourOf(d)));
        Assert.All(_rig.Stamped.Skip(earlier), d => Assert.Equal(WallPaintScene.SwatchColours[3], PaintingRig.ColourOf(d)));
    }

    [Fact]
    public void TappingThePalettesMiddlePicksItsMiddlePixelForTheNextDots()
    {
        _rig.Stroke(new Vector2(-1f, 1f));

        _rig.TapPanel("Palette");
        _rig.Stroke(new Vector2(1f, 1f), new Vector2(1f, 1f));

        // The marker sits on the drawn palette's top-left corner, so its middle is the texture's middle.
        Assert.Contains("clicked x128y128", _rig.Host.LogLines);
        var picker = _rig.Picker;
        // Data is one flat array with Width entries per row, so row 128, column 128 of a 256 pixel
        // wide texture is entry 32896.
        var picked = picker.Data[(128 * picker.Width) + 128];
        Assert.Equal(picked, picker.image!.Colour);
        Assert.Equal(WallPaintScene.SwatchColours[0], PaintingRig.ColourOf(_rig.Stamped[0]));
        Assert.All(_rig.Stamped.Skip(1), d => Assert.Equal(picked, PaintingRig.ColourOf(d)));
    }

    [Fact]
    public void PickingTheSameColourAgainAfterASwatchTakesItBack()
    {
        _rig.TapPanel("Palette");
        var picked = _rig.ColourSource.Colour;
        _rig.TapPanel("Swatch8");
        Assert.Equal(WallPaintScene.SwatchColours[7], _rig.ColourSource.Colour);

        // This pick yields the same colour as the first one, so it has to take effect even though
        // the picked value has not changed since then.
        _rig.TapPanel("Palette");

        Assert.Equal(picked, _rig.ColourSource.Colour);
    }

    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(0f, -70f)]
    [InlineData(-45f, 45f)]
    public void APickOnTheWheelGivesThePaintColourDrawnUnderThePointer(float ux, float uy)
    {
        var palette = _rig.Find("Palette");
        var face = _rig.Find("PaletteFace").Get<UIImage>()!;
        // The offsets are from the palette's middle, with y up.
        var at = new Vector2(palette.Position.X + ux, palette.Position.Y + uy);

        _rig.Host.TapAtUi(at);

        // Where the face is drawn, 192 canvas pixels over 256 texture pixels, top row first.
        var image = face.Sprite!.Image;
        // Offset (60, 0) falls on column 208, row 128, and (0, -70) on column 128, row 221. The
        // row is counted from 96 downward because the image starts at its top.
        var column = (int)((ux + 96f) / 192f * image.Width);
        var row = (int)((96f - uy) / 192f * image.Height);
        var shown = image.GetPixel(column, row);
        var picked = _rig.ColourSource.Colour;
        Assert.Equal(1f, picked.A);
        // The three channel differences are added up, so they share one allowance of 0.03, under 8
        // steps of 255. Alpha is not in the sum and is checked on its own.
        Assert.InRange(MathF.Abs(shown.R - picked.R) + MathF.Abs(shown.G - picked.G) + MathF.Abs(shown.B - picked.B), 0f, 0.03f);
    }

    [Fact]
    public void EraseModePaintsWithTheWallsColourAndTheBrushButtonBringsThePaintBack()
    {
        _rig.TapPanel("Swatch2");
        _rig.TapPanel("EraseBtn");
        _rig.Stroke(new Vector2(0f, 0f), new Vector2(0.2f, 0f));
        // Erasing removes no dots: it stamps more of them in the wall's colour over what is there.
        var erased = _rig.Stamped.Count;

        _rig.TapPanel("BrushBtn");
        _rig.Stroke(new Vector2(0f, 1f), new Vector2(0.2f, 1f));

        Assert.All(_rig.Stamped.Take(erased), d => Assert.Equal(WallPaintScene.WallColour, PaintingRig.ColourOf(d)));
        Assert.All(_rig.Stamped.Skip(erased), d => Assert.Equal(WallPaintScene.SwatchColours[1], PaintingRig.ColourOf(d)));
        // Erased places blend in just as long as the wall itself keeps this colour.
        Assert.Equal(WallPaintScene.WallColour, _rig.Find("Wall").Get<UIImage>()!.Colour);
    }

    [Fact]
    public void ChoosingAColourWhileErasingGoesBackToTheBrush()
    {
        _rig.TapPanel("EraseBtn");
        Assert.True(WallPaint.IsErase);

        // Choosing a swatch clears the static erase flag, with no tap on the brush button in
        // between.
        _rig.TapPanel("Swatch6");
        _rig.Stroke(new Vector2(0f, 0f));

        Assert.False(WallPaint.IsErase);
        Assert.Equal(WallPaintScene.SwatchColours[5], PaintingRig.ColourOf(Assert.Single(_rig.Stamped)));
    }

    [Fact]
    public void TheChosenModeAndSwatchAreMarked()
    {
        _rig.TapPanel("Swatch3");
        Assert.True(_rig.Find("BrushBtnChosen").ActiveSelf);
        Assert.False(_rig.Find("EraseBtnChosen").ActiveSelf);
        // The ring marks the swatch in use, so it follows the swatch's column here and is hidden
        // once erasing is chosen.
        Assert.Equal(_rig.Find("Swatch3").Position.X, _rig.Find("SelectionRing").Position.X);

        _rig.TapPanel("EraseBtn");
        _rig.Host.Step();

        Assert.False(_rig.Find("BrushBtnChosen").ActiveSelf);
        Assert.True(_rig.Find("EraseBtnChosen").ActiveSelf);
        Assert.False(_rig.Find("SelectionRing").ActiveSelf);
    }

    public void Dispose() => _rig.Dispose();
}
