/*
 * Samples single pixels of the two generated palette images at the size the scene uses. Each case
 * gives a point as fractions of the image and names the zone it should fall in, and the switch
 * applies that zone's checks to the rim and face pixels together.
 */
using CalmToybox.Game.Levels.Painting;

namespace CalmToybox.Game.Tests.Levels.Painting;

/// <summary>The palette's two pictures: one wheel, the same on both, and a white rim only on the lower one.</summary>
public sealed class ThePalettesPictures
{
    private const int Size = WallPaintScene.PaletteTextureSize;

    /// <summary>
    /// Distance from the middle sets the zone: the wheel points lie about 0.3 of the width out, the
    /// rim points 0.47, and the corner point 0.68, beyond both discs.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "white middle")]
    [InlineData(0.5f, 0.2f, "wheel")]
    [InlineData(0.8f, 0.5f, "wheel")]
    [InlineData(0.3f, 0.7f, "wheel")]
    [InlineData(0.5f, 0.03f, "rim")]
    [InlineData(0.97f, 0.5f, "rim")]
    [InlineData(0.02f, 0.02f, "outside")]
    public void Rim_and_face_share_the_wheel_and_differ_only_round_it(float u, float v, string where)
    {
        var (rim, face) = WallPaintScene.PaletteImages(Size);
        var x = (int)(u * Size);
        var y = (int)(v * Size);
        var r = rim.GetPixel(x, y);
        var f = face.GetPixel(x, y);

        switch (where)
        {
            case "white middle":
                Assert.Equal((1f, 1f), (r.A, f.A));
                Assert.True(f.R > 0.95f && f.G > 0.95f && f.B > 0.95f, "the middle is near white");
                Assert.Equal(f, r);
                break;
            case "wheel":
                Assert.Equal(1f, f.A);
                Assert.Equal(f, r);
                // The gap between the strongest and weakest channel is near zero for white or
                // grey, so 0.2 demands a real hue.
                Assert.True(MathF.Max(f.R, MathF.Max(f.G, f.B)) - MathF.Min(f.R, MathF.Min(f.G, f.B)) > 0.2f, "the wheel is coloured there");
                break;
            case "rim":
                Assert.Equal(0f, f.A);
                Assert.Equal(1f, r.A);
                Assert.Equal((1f, 1f, 1f), (r.R, r.G, r.B));
                break;
            default:
                Assert.Equal((0f, 0f), (r.A, f.A));
                break;
        }
    }
}
