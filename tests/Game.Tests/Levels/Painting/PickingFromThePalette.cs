/*
 * Tests the colour picker without the painting level, by pressing world points around tagged
 * marker colliders and reading the log line and the tint of the picker's image. A press is turned
 * into a column and row from its distance to the marker's corner, one world unit spanning the
 * whole texture. The test image stores its own coordinates in red and green, so a tint tells
 * exactly which pixel was read. The constructor registers the scene, loads it and steps once,
 * which must happen before a test touches the picker or the marker.
 */
using System.Numerics;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.Painting;

/// <summary>The picker alone, over a test palette whose every pixel names its own column and row.</summary>
public sealed class PickingFromThePalette : IDisposable
{
    private const int Side = 256;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Both fields are filled by the registered scene builder, so they stay null until the scene is
    /// loaded.
    /// </summary>
    private ColorPicker _picker = null!;
    private SceneObject _marker = null!;

    public PickingFromThePalette()
    {
        _host.Engine.Scenes.Register("Palette", e =>
        {
            var palette = e.Create("Palette");
            palette.Layer = DrawLayer.ScreenUi;
            palette.Add(new UIImage { Sprite = new Sprite(CoordinateImage(), Side), Size = new Vector2(192f, 192f) });
            _picker = palette.Add(new ColorPicker());

            // A square marker wider than the palette, so presses beside and above the corner reach the picker.
            _marker = Marker(e, "Marker", new Vector3(0.5f, 1f, 0f));
        });
        _host.Load("Palette");
        _host.Step();
    }

    /// <summary>
    /// The corner is the texture's top left, so dx = 0.25 gives column 0.25 * 256 = 64 and dy =
    /// -0.75 gives row 256 - 192 = 64. Fractions are cut towards zero before the height is added:
    /// -0.004 * 256 = -1.02 becomes -1, hence row 255, and dx = -0.002 logs column 0. Column 0 and
    /// row 0 are logged but not picked.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 128, 192, true)]
    [InlineData(0.5f, -0.5f, 128, 128, true)]
    [InlineData(0.25f, -0.75f, 64, 64, true)]
    [InlineData(0.996f, -0.004f, 254, 255, true)]
    [InlineData(0.002f, -0.5f, 0, 128, false)]
    [InlineData(-0.002f, -0.5f, 0, 128, false)]
    [InlineData(0.5f, -1.002f, 128, 0, false)]
    [InlineData(-0.25f, -0.5f, -64, 128, false)]
    [InlineData(0.5f, 0.25f, 128, 320, false)]
    [InlineData(1.25f, -0.5f, 320, 128, false)]
    public void APressLogsItsColumnAndRowAndPicksOnlyInsideTheTexture(float dx, float dy, int px, int py, bool picked)
    {
        var corner = _marker.Position;

        _host.PressAt(new Vector2(corner.X + dx, corner.Y + dy));

        Assert.Equal("clicked x" + px + "y" + py, Assert.Single(_host.LogLines));
        var tint = _picker.image!.Colour;
        if (picked)
        {
            // The test palette's red is the column and its green the row counted from the bottom.
            Assert.Equal((px, py), (Channel(tint.R), Channel(tint.G)));
        }
        else
        {
            // White is the image's untouched colour, so it means that no pixel was applied.
            Assert.Equal(Colour.White, tint);
        }
    }

    [Fact]
    public void ThePixelsAreHeldBottomRowFirst()
    {
        Assert.Equal(Side * Side, _picker.Data.Length);
        Assert.Equal((Side, Side), (_picker.Width, _picker.Height));
        var p = _picker.Data[(3 * Side) + 5];
        Assert.Equal((5, 3), (Channel(p.R), Channel(p.G)));
    }

    [Fact]
    public void ALargerPictureSwappedInLaterIsNeverReadPastThePixelsHeld()
    {
        // Coordinates now scale to 512, giving column 460 and row 461, while Data still holds 256
        // * 256 = 65536 pixels. The index falls beyond that whether the old or the new width is
        // used, so the press is logged and the tint stays white.
        _picker.image!.Sprite = new Sprite(Image.Solid("larger", 512, 512, Colour.Black), 512);
        var corner = _marker.Position;

        _host.PressAt(new Vector2(corner.X + 0.9f, corner.Y - 0.1f));

        Assert.Equal(["clicked x460y461"], _host.LogLines);
        Assert.Equal(Colour.White, _picker.image.Colour);
    }

    [Fact]
    public void APressOffEveryMarkerNeitherLogsNorTints()
    {
        // The first press hits a collider without the palette tag, the second hits no collider.
        var plain = _host.Engine.Create("Plain");
        plain.Position = new Vector3(-2f, -3f, 0f);
        plain.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        _host.Step();

        _host.PressAt(new Vector2(-2f, -3f));
        _host.PressAt(new Vector2(2f, 4f));

        Assert.Empty(_host.LogLines);
        Assert.Equal(Colour.White, _picker.image!.Colour);
    }

    [Fact]
    public void OfTwoMarkersUnderThePointerTheOneNearestTheCameraDecides()
    {
        // Nearer the camera (smaller z) and a quarter unit to the right of the first marker.
        Marker(_host.Engine, "Nearer", new Vector3(0.75f, 1f, -1f));
        // This one is nearer still and right under the press, but lacks the tag, so it must not
        // hide the markers behind it.
        var untagged = _host.Engine.Create("NearestButUntagged");
        untagged.Position = new Vector3(1f, 0.5f, -5f);
        untagged.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        _host.Step();

        _host.PressAt(new Vector2(1f, 0.5f));

        // Measured from the nearer marker, dx is 0.25 and the column 64; the first marker would
        // have given 128.
        Assert.Equal(["clicked x64y128"], _host.LogLines);
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Marker(Engine engine, string name, Vector3 corner)
    {
        var marker = engine.Create(name);
        marker.Tag = ColorPicker.PaletteTag;
        marker.Position = corner;
        // Centred half a unit right of and below the corner, the box reaches from -0.3 to 1.3
        // across and from 0.3 down to -1.3, leaving a 0.3 margin round the one-unit texture.
        marker.Add(new BoxCollider { Size = new Vector2(1.6f, 1.6f), Offset = new Vector2(0.5f, -0.5f), IsTrigger = true });
        return marker;
    }

    /// <summary>
    /// Rounds, because a byte turned into a float fraction can come back slightly under its whole
    /// number.
    /// </summary>
    private static int Channel(float v) => (int)MathF.Round(v * 255f);

    /// <summary>Red = column (0-255 from the left), green = row (0-255 from the bottom), blue = 128.</summary>
    private static Image CoordinateImage()
    {
        var px = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var i = ((y * Side) + x) * 4;
                px[i] = (byte)x;
                // Image rows run from the top, so the row is flipped to count from the bottom: y =
                // 252 gets green 3.
                px[i + 1] = (byte)(Side - 1 - y);
                px[i + 2] = 128;
                px[i + 3] = 255;
            }
        }

        return new Image("coordinates", Side, Side, px);
    }
}
