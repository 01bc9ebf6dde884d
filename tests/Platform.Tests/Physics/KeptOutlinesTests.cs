/*
 * Checks that traced sprite outlines survive on disk between starts and that bad entries are
 * replaced. `Outline` plays one start of the game: it makes a new log, cache and sprite over the
 * same temporary folder, so that only the files carry over from call to call. The tests call it
 * repeatedly, count or damage the files in between, and compare the outlines. Log lines from all
 * the calls gather in `_lines`, where silence means that an entry was accepted.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Storage;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>Traced outlines are kept beside the art cache, read back whole on the next start, and traced again when their entry is damaged.</summary>
public sealed class KeptOutlinesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _lines = [];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_start_reads_the_same_outline_back_without_a_word()
    {
        var first = Outline(Pin());
        Assert.Single(Directory.GetFiles(_folder.Path, "*.outline"));

        var second = Outline(Pin());
        Assert.Equal(first.ConvexParts, second.ConvexParts);
        Assert.Equal(first.Paths, second.Paths);
        Assert.Equal((first.TracedArea, first.PartsArea), (second.TracedArea, second.PartsArea));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_changed_picture_or_scale_is_traced_anew()
    {
        var pin = Outline(Pin());
        var wider = Outline(Pin(width: 60));
        var scaled = Outline(Pin(), pixelsPerUnit: 50f);

        Assert.NotEqual(pin.TracedArea, wider.TracedArea);
        // Half the pixels per unit doubles both lengths, so the area becomes four times as large.
        Assert.Equal(pin.TracedArea * 4f, scaled.TracedArea, 3);
        // Three files show that picture and scale both decide the entry; a shared name would have
        // left fewer.
        Assert.Equal(3, Directory.GetFiles(_folder.Path, "*.outline").Length);
    }

    [Theory]
    [InlineData("payload overwritten with noise")]
    [InlineData("cut short")]
    [InlineData("one byte changed")]
    [InlineData("another picture's entry under this name")]
    public void A_damaged_entry_is_traced_again_with_one_log_line_and_written_anew(string damage)
    {
        // The outline from before the damage is the reference that the new trace must equal.
        var good = Outline(Pin());
        var file = Directory.GetFiles(_folder.Path, "*.outline").Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "payload overwritten with noise":
                // The first 40 bytes are left as they were, so the entry still begins like a good
                // one.
                new Random(3).NextBytes(bytes.AsSpan(40));
                break;
            case "cut short":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "one byte changed":
                // Flips a single bit in the fifth byte from the end, the smallest damage possible.
                bytes[^5] ^= 0x10;
                break;
            default:
                // Tracing the wider pin writes a second file, whose bytes then replace the first
                // one's. The entry is whole in itself but belongs to another picture.
                Outline(Pin(width: 60));
                bytes = File.ReadAllBytes(Directory.GetFiles(_folder.Path, "*.outline").Single(f => f != file));
                break;
        }

        File.WriteAllBytes(file, bytes);
        _lines.Clear();

        var again = Outline(Pin());
        Assert.Equal(good.ConvexParts, again.ConvexParts);
        var line = Assert.Single(_lines);
        Assert.Contains("pin", line, StringComparison.Ordinal);

        _lines.Clear();
        // A further start without a log line shows that the damaged file was overwritten with a
        // good one, not merely passed over.
        Assert.Equal(good.ConvexParts, Outline(Pin()).ConvexParts);
        Assert.Empty(_lines);
    }

    /// <summary>The outline through a fresh cache object, as a new start of the game would get it.</summary>
    private SpriteOutline Outline(Image image, float pixelsPerUnit = 100f)
    {
        var log = new GameLog();
        log.Written += _lines.Add;
        return SpriteOutline.For(new Sprite(image, pixelsPerUnit, "pin"), OutlineStore.For(new RasterCache(_folder.Path, log)));
    }

    /// <summary>A pin-like picture: a round head on a long stem.</summary>
    private static Image Pin(int width = 40)
    {
        const int height = 100;
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var dx = x - (width / 2f);
                var dy = y - 20f;
                // The head has a radius of 18 pixels around row 20, so it fits the default width
                // of 40. The stem is 5 pixels wide and ends at row 94, which leaves clear rows
                // below it.
                var head = (dx * dx) + (dy * dy) < 18f * 18f;
                var stem = MathF.Abs(dx) < 3f && y < 95;
                px[(((y * width) + x) * 4) + 3] = head || stem ? (byte)255 : (byte)0;
            }
        }

        return new Image("pin", width, height, px);
    }
}
