/*
 * Checks when an image agrees to drop its pixels and what it gives when they are read again. One
 * test drops them, leaves, deletes or damages the only cache entry, and compares the pixels made
 * anew with a copy; the other checks the images that must refuse.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Tests.Art;

/// <summary>
/// Once the window holds its own copy, a library picture gives up its pixels and makes the same ones again for
/// the next reader, from the cache entry or, when that has gone, from its SVG; code-free stand-ins keep theirs.
/// </summary>
public sealed class LettingPixelsGoTests : IDisposable
{
    /// <summary>
    /// The right half is partly transparent, so the picture is not opaque and blended pixels have
    /// to come back exactly too.
    /// </summary>
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='4' height='4' fill='#ff0000'/><rect x='4' width='4' height='4' fill='#00ff0080'/></svg>";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ct-let-go-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Theory]
    [InlineData("entry kept", false, false)]
    [InlineData("entry deleted", true, false)]
    [InlineData("entry damaged", false, true)]
    public void Pixels_let_go_come_back_the_same(string _, bool delete, bool damage)
    {
        var cache = Path.Combine(_folder, "cache");
        var image = new ArtLibrary(_folder, new GameLog(), cache).FromSvg("probe", Svg).Image;
        // A copy, so the comparison does not lean on the image's own array.
        var before = image.Rgba.ToArray();
        var opaque = image.IsOpaque;

        Assert.True(image.DropPixels());
        Assert.False(image.HoldsPixels);
        var file = Directory.GetFiles(cache).Single();
        if (delete)
        {
            File.Delete(file);
        }
        else if (damage)
        {
            var bytes = File.ReadAllBytes(file);
            // Flips the last byte only; length and header still look right.
            bytes[^1] ^= 0xff;
            File.WriteAllBytes(file, bytes);
        }

        // Must be answered without the pixels, so it is checked before Rgba, whose reading brings
        // them back.
        Assert.Equal(opaque, image.IsOpaque);
        Assert.False(image.HoldsPixels);
        Assert.Equal(before, image.Rgba);
        Assert.True(image.HoldsPixels);
    }

    [Fact]
    public void Pictures_that_cannot_be_made_again_keep_their_pixels()
    {
        var uncached = new ArtLibrary(_folder, new GameLog()).FromSvg("probe", Svg).Image;
        // This library does have a cache folder, so the refusal comes from being a placeholder.
        var placeholder = new ArtLibrary(_folder, new GameLog(), Path.Combine(_folder, "cache")).Sprite("no/such/picture").Image;

        Assert.False(uncached.DropPixels());
        Assert.False(placeholder.DropPixels());
        Assert.True(uncached.HoldsPixels);
        Assert.True(placeholder.HoldsPixels);
    }
}
