/*
 * Tests the folder of drawn pictures that lets a later start skip drawing them. Each step makes a
 * new ArtLibrary, which holds nothing in memory, so a second one on the same cache folder stands
 * for the next launch. The pattern is to draw once to write the entry, change its file or the SVG,
 * ask again and compare pixels. Where log lines are collected, silence means that the entry was
 * accepted.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Tests.Art;

public sealed class RasterCacheTests : IDisposable
{
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='4' height='4' fill='#ff0000'/></svg>";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ct-raster-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void A_second_start_reads_the_same_pixels_back_from_the_cache()
    {
        var lines = new List<string>();
        var log = new GameLog();
        log.Written += lines.Add;
        var first = new ArtLibrary(_folder, log, Path.Combine(_folder, "cache")).FromSvg("probe", Svg);
        // One picture leaves one file, which the other tests rely on when they take the folder's
        // single file as the entry.
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "cache")));

        var second = new ArtLibrary(_folder, log, Path.Combine(_folder, "cache")).FromSvg("probe", Svg);
        Assert.Equal(first.Image.Rgba, second.Image.Rgba);
        Assert.Equal((8, 4), (second.Image.Width, second.Image.Height));
        Assert.Empty(lines);
    }

    /// <summary>
    /// An empty file and two short ones. The pixels alone take 8 x 4 x 4 = 128 bytes, so even 40
    /// bytes cannot be a whole entry.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(40)]
    public void A_damaged_cache_file_is_ignored_and_the_picture_drawn_again(int keepBytes)
    {
        var cache = Path.Combine(_folder, "cache");
        var log = new GameLog();
        var good = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg);
        var file = Directory.GetFiles(cache).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..keepBytes]);

        var again = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg);
        Assert.False(again.Image.IsPlaceholder);
        Assert.Equal(good.Image.Rgba, again.Image.Rgba);
    }

    [Theory]
    [InlineData("pixels overwritten with noise")]
    [InlineData("one pixel changed")]
    [InlineData("another picture's entry under this name")]
    public void A_cache_entry_with_an_intact_header_but_wrong_pixels_is_drawn_again_once_with_one_log_line(string damage)
    {
        var cache = Path.Combine(_folder, "cache");
        var lines = new List<string>();
        var log = new GameLog();
        log.Written += lines.Add;
        var good = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg);
        var file = Directory.GetFiles(cache).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "pixels overwritten with noise":
                // Overwrites just the final 128 bytes, which are the pixels, and leaves the header
                // in front of them alone.
                new Random(7).NextBytes(bytes.AsSpan(bytes.Length - (8 * 4 * 4)));
                break;
            case "one pixel changed":
                // Flips one bit in the last pixel, so a check of size and length alone would let
                // it through.
                bytes[^3] ^= 0x40;
                break;
            default:
                // Also 8 x 4, so the entry is valid and of the right size, only for another
                // picture. It is drawn into a cache of its own, so that this one still has a
                // single file.
                const string other = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='8' height='4' fill='#00ff00'/></svg>";
                var otherCache = Path.Combine(_folder, "other");
                new ArtLibrary(_folder, log, otherCache).FromSvg("other", other);
                bytes = File.ReadAllBytes(Directory.GetFiles(otherCache).Single());
                break;
        }

        File.WriteAllBytes(file, bytes);
        // Drops whatever the set-up logged, so the single line expected below can only come from
        // the next library.
        lines.Clear();

        var again = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg);
        Assert.Equal(good.Image.Rgba, again.Image.Rgba);
        var line = Assert.Single(lines);
        Assert.Contains("probe", line, StringComparison.Ordinal);

        // The entry was written anew: the next start reads it without a word.
        lines.Clear();
        var third = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg);
        Assert.Equal(good.Image.Rgba, third.Image.Rgba);
        Assert.Empty(lines);
    }

    [Fact]
    public void Changed_art_does_not_reuse_an_old_picture()
    {
        var cache = Path.Combine(_folder, "cache");
        var log = new GameLog();
        var red = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg);
        // The name is the same and only the colour differs, so the cache must go by the SVG text.
        // A second library is needed, because one library remembers by name and would return the
        // red picture.
        var blue = new ArtLibrary(_folder, log, cache).FromSvg("probe", Svg.Replace("#ff0000", "#0000ff", StringComparison.Ordinal));
        Assert.NotEqual(red.Image.Rgba, blue.Image.Rgba);
    }
}
