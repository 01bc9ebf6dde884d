/*
 * The test builds the pin board once to fill a private art cache, spoils the contents of the
 * cached files, and builds the board again from the same folder and seed. The second build must
 * give the same pixels and usable colliders, and report each damaged picture once. Dispose removes
 * the folder afterwards.
 */
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.HiddenPin;

/// <summary>
/// The pin board opens whatever the art cache on disk holds: entries whose headers are whole but whose
/// contents are garbage are drawn and traced again, each with one log line, and the board deals as usual.
/// </summary>
public sealed class OpeningTheBoardWithADamagedCacheTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so runs cannot read one
    /// another's entries.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "calm-toybox-tests", "pin-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    [Fact]
    public void Garbage_behind_whole_headers_is_drawn_again_and_the_board_deals_its_fifty_pins()
    {
        byte[][] fresh;
        // The first toy is disposed before its cache files are rewritten; only the copied list of
        // pixel arrays is needed later.
        using (var first = new ToyHarness(11, seed: 5, artCacheFolder: _cache))
        {
            fresh = PinPictures(first);
        }

        var entries = Directory.GetFiles(_cache, "*.rgba").Concat(Directory.GetFiles(_cache, "*.outline")).ToList();
        Assert.Contains(entries, e => e.EndsWith(".outline", StringComparison.Ordinal));
        var noise = new Random(9);
        foreach (var entry in entries)
        {
            var bytes = File.ReadAllBytes(entry);
            // The start of each file is left whole: a 1000-byte file is overwritten from byte 40,
            // a 60-byte file from byte 30.
            noise.NextBytes(bytes.AsSpan(Math.Min(40, bytes.Length / 2)));
            File.WriteAllBytes(entry, bytes);
        }

        using var toy = new ToyHarness(11, seed: 5, artCacheFolder: _cache);
        toy.Host.Step(30);

        Assert.Equal(fresh, PinPictures(toy));
        var pins = PinBoardProbe.Pins(toy);
        Assert.Equal(50, pins.Count);
        Assert.All(pins, pin => Assert.NotEmpty(pin.Get<PolygonCollider>()!.ConvexParts));
        for (var i = 0; i < 8; i++)
        {
            Assert.Single(toy.Host.LogLines, l => l == "art cache: damaged entry for hidden_pin/pin" + i + " drawn again");
        }

        Assert.DoesNotContain(toy.Host.LogLines, l => l.StartsWith("outline of", StringComparison.Ordinal));
    }

    private static byte[][] PinPictures(ToyHarness toy) =>
        PinBoardProbe.Board(toy).PinSprite.Select(s => s.Image.Rgba).ToArray();
}
