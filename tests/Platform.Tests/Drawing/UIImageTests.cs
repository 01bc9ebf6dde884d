/*
 * Checks a UI image from two sides: the pixel data behind its sprite, and the rectangle it answers
 * for on screen. The pixel tests build an image directly, while the rectangle test registers a
 * scene, loads it on a headless host and finds the panel by name. xUnit makes a new instance for
 * each case, so no scene carries over.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>A UI image: its sprite's texture size and readable pixels, and the rectangle it covers.</summary>
public sealed class UIImageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_sprites_texture_size_and_pixels_can_be_read()
    {
        var px = new byte[3 * 2 * 4];
        px[0] = 255;
        px[3] = 255;
        // Four bytes a pixel, red, green, blue, alpha: pixel (2, 1) is number 1 * 3 + 2 = 5, so
        // its blue byte is at 22 and its alpha at 23.
        px[(5 * 4) + 2] = 255;
        px[(5 * 4) + 3] = 128;
        var image = new UIImage { Sprite = new Sprite(new Image("two-rows", 3, 2, px)) };

        Assert.Equal((3, 2), (image.TextureWidth, image.TextureHeight));
        Assert.Equal(new Colour(1f, 0f, 0f), image.Sprite!.Image.GetPixel(0, 0));
        Assert.Equal(Colour.FromBytes(0, 0, 255, 128), image.Sprite.Image.GetPixel(2, 1));

        // Bottom row first, as a texture is read from its bottom-left corner.
        var bottomUp = image.Sprite.Image.GetPixelsBottomUp();
        // Row 1 now comes first, so (2, 1) sits at index 2 and (0, 0) starts the next row at 3.
        Assert.Equal(Colour.FromBytes(0, 0, 255, 128), bottomUp[2]);
        Assert.Equal(new Colour(1f, 0f, 0f), bottomUp[3]);
    }

    [Fact]
    public void Without_a_sprite_the_texture_size_is_zero()
    {
        var image = new UIImage();

        Assert.Equal((0, 0), (image.TextureWidth, image.TextureHeight));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(99f, 0f, true)]
    [InlineData(101f, 0f, false)]
    [InlineData(0f, 49f, true)]
    [InlineData(0f, 51f, false)]
    public void It_covers_its_size_about_its_object_scaled_with_it(float x, float y, bool inside)
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            var o = e.Create("panel");
            o.Layer = DrawLayer.ScreenUi;
            o.Position = new Vector3(300f, -200f, 0f);
            // Doubling x alone makes the half-extents 100 and 50, so 99 across is inside and 101
            // outside, as are 49 and 51 upward.
            o.LocalScale = new Vector3(2f, 1f, 1f);
            o.Add<UIImage>().Size = new Vector2(100f, 100f);
        });
        _host.Load("Scene");

        var image = _host.Engine.FindByName("panel")!.Get<UIImage>()!;

        Assert.Equal(inside, image.Contains(new Vector2(300f + x, -200f + y)));
    }
}
