/*
 * Exercises the sound bank's disk cache by opening several banks over one temporary folder, each
 * new bank standing for a new start of the game. Clips read back are compared with a reference set
 * made directly from the table, without any cache. The log lines of all banks collect in one list,
 * so a test can assert both that a rebuild was reported and that a clean read stayed quiet.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Tests.Storage;

namespace CalmToybox.Platform.Tests.Audio;

/// <summary>The sound bank keeps its finished clips beside the art cache, reads them back as made, and makes a damaged one again.</summary>
public sealed class KeptClipsTests : IDisposable
{
    /// <summary>
    /// Static, so the costly synthesis runs once for the class rather than for each test case.
    /// </summary>
    private static readonly Dictionary<string, SoundClip> s_fresh = SoundBank.Table.ToDictionary(kv => kv.Key, kv => SoundBank.Make(kv.Value));
    private readonly TempFolder _folder = new();
    private readonly List<string> _lines = [];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Clips_made_in_the_background_are_read_back_on_the_next_start_sample_for_sample_without_a_word()
    {
        // Awaited so that the entries are on disk before the second bank looks for them.
        await Bank().PrepareInBackground();
        Assert.Equal(SoundBank.Table.Count, Directory.GetFiles(_folder.Path, "*.clip").Length);

        var next = Bank();
        foreach (var name in SoundBank.Table.Keys)
        {
            var clip = next.Get(name);
            Assert.Equal(name, clip.Name);
            Assert.Equal(s_fresh[name].SampleRate, clip.SampleRate);
            Assert.Equal(s_fresh[name].Samples, clip.Samples);
        }

        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("samples overwritten with noise")]
    [InlineData("one sample changed")]
    [InlineData("another clip's entry under this name")]
    public void A_damaged_entry_is_made_again_with_one_log_line_and_written_whole(string damage)
    {
        var first = Bank();
        first.Get("birds");
        first.Get("chime");
        var files = Directory.GetFiles(_folder.Path, "*.clip");
        // Entry file names are not relied on: birds is recognised as the one file above 1,000,000
        // bytes. Single throws if a change in clip length or format breaks that, or if a third
        // file appears.
        var birds = files.Single(f => new FileInfo(f).Length > 1_000_000);
        var chime = files.Single(f => f != birds);
        var bytes = File.ReadAllBytes(birds);
        switch (damage)
        {
            case "cut short":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "samples overwritten with noise":
                // The first 40 bytes stay as they were and the seed is fixed, so the same noise is
                // written on each run.
                new Random(3).NextBytes(bytes.AsSpan(40));
                break;
            case "one sample changed":
                // Flips one bit near the end and leaves the length alone, so neither a size check
                // nor a look at the start of the file can catch it.
                bytes[^7] ^= 0x10;
                break;
            default:
                // This file is intact but belongs to chime, so the bank must also notice that an
                // entry is not the clip it asked for.
                bytes = File.ReadAllBytes(chime);
                break;
        }

        File.WriteAllBytes(birds, bytes);

        var again = Bank().Get("birds");
        Assert.Equal(s_fresh["birds"].Samples, again.Samples);
        Assert.Equal(["sound cache: damaged entry for birds made again"], _lines);

        // A third bank reads the entry the second one rewrote. The log still holding one line
        // shows that the replacement was accepted as whole.
        Assert.Equal(s_fresh["birds"].Samples, Bank().Get("birds").Samples);
        Assert.Single(_lines);
    }

    [Fact]
    public async Task A_clip_asked_for_while_the_background_makes_it_is_made_once_and_is_the_same_clip()
    {
        var bank = Bank();
        var preparing = bank.PrepareInBackground();
        // The background walks the table from its first line; asked for from its end and its start, the two threads meet on a clip.
        var crickets = bank.Get("crickets");
        var tap = bank.Get("tap");
        await preparing;

        // Asking again after the background work has ended must return the same object, so the
        // background may not replace a clip already handed out.
        Assert.Same(crickets, bank.Get("crickets"));
        Assert.Same(tap, bank.Get("tap"));
        Assert.Equal(s_fresh["crickets"].Samples, crickets.Samples);
        Assert.Equal(SoundBank.Table.Count, Directory.GetFiles(_folder.Path, "*.clip").Length);
        // A leftover temporary file would mean that a write was started and not carried through to
        // its final name.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
        Assert.Empty(_lines);
    }

    [Fact]
    public async Task A_bank_whose_cache_cannot_be_written_still_plays_every_clip_and_says_so_once()
    {
        // A directory cannot be created beneath a plain file, which makes the cache folder
        // impossible without relying on access rights.
        File.WriteAllText(Path.Combine(_folder.Path, "blocked"), "a file where the folder should be");
        var bank = Bank(Path.Combine(_folder.Path, "blocked", "cache"));
        await bank.PrepareInBackground();

        Assert.Equal(s_fresh["water"].Samples, bank.Get("water").Samples);
        Assert.Single(_lines, l => l.StartsWith("art cache unavailable", StringComparison.Ordinal));
        // Together with the line before, this allows one message in total, however many clips
        // failed to be stored.
        Assert.Single(_lines);
    }

    private SoundBank Bank(string? folder = null)
    {
        // Each call builds a new log, cache and bank, so nothing held in memory carries over. What
        // two banks share is the folder and the list of lines.
        var log = new GameLog();
        log.Written += _lines.Add;
        return new SoundBank(log, new RasterCache(folder ?? _folder.Path, log));
    }
}
