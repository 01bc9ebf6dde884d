/*
 * Runs WindowIcon.RasteriseAsync twice over one cache folder and checks that the second run reuses
 * the stored entry, or draws afresh when its bytes are damaged. The constructor lays out a small
 * assets folder with an SVG in a temporary place of its own, and Dispose removes it along with the
 * cache.
 */
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

/// <summary>The window's icon is kept in the art cache, so a later start reads it back instead of drawing it from SVG.</summary>
public sealed class WindowIconTests : IDisposable
{
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><circle cx='4' cy='4' r='3' fill='#3080ff'/></svg>";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ct-icon-" + Guid.NewGuid().ToString("N"));

    public WindowIconTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "assets", "icon"));
        File.WriteAllText(Path.Combine(_folder, "assets", WindowIcon.RelativePath), Svg);
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public async Task A_second_start_reads_the_icon_from_the_cache_with_the_same_pixels()
    {
        var assets = Path.Combine(_folder, "assets");
        var cache = Path.Combine(_folder, "cache");

        var (first, _) = await WindowIcon.RasteriseAsync(assets, cache, new GameLog());
        // Single also checks that the first run stored exactly one entry.
        var entry = Directory.GetFiles(cache, "*.rgba").Single();
        // A date long past marks the entry: were it written again, its time would jump to the
        // present. Equal pixels alone could not tell a read from a second drawing.
        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(entry, written);
        var (second, problem) = await WindowIcon.RasteriseAsync(assets, cache, new GameLog());

        // Read back, not drawn and stored again.
        Assert.Equal([entry], Directory.GetFiles(cache, "*.rgba"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(entry));
        Assert.Null(problem);
        Assert.Equal(first!.Rgba, second!.Rgba);
        // The icon comes out at 64 × 64 although the SVG states 8 × 8.
        Assert.Equal((64, 64), (second.Width, second.Height));
    }

    [Fact]
    public async Task A_damaged_entry_is_drawn_again_from_the_svg()
    {
        var assets = Path.Combine(_folder, "assets");
        var cache = Path.Combine(_folder, "cache");
        var (first, _) = await WindowIcon.RasteriseAsync(assets, cache, new GameLog());
        var entry = Directory.GetFiles(cache, "*.rgba").Single();
        var bytes = File.ReadAllBytes(entry);
        // Flipping all bits of the last byte is sure to change it while the file keeps its length,
        // so a check of size alone would miss the damage.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(entry, bytes);

        var lines = new List<string>();
        var log = new GameLog();
        log.Written += line =>
        {
            // The list is locked because the log may raise its event on another thread during the
            // asynchronous work.
            lock (lines)
            {
                lines.Add(line);
            }
        };
        var (again, _) = await WindowIcon.RasteriseAsync(assets, cache, log);

        Assert.Equal(first!.Rgba, again!.Rgba);
        // The log line shows that the entry was found and rejected, which equal pixels would not:
        // a missed entry would give them too.
        Assert.Contains(lines, l => l.Contains("damaged entry for window icon", StringComparison.Ordinal));
    }
}
