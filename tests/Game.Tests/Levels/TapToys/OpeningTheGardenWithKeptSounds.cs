/*
 * Checks that sounds read from the disk cache match freshly made ones, by comparing samples across
 * four harnesses that open level 3 with the same seed. The first runs without a cache and gives
 * the reference, the next fills the folder, the third reads it back, and the last meets damaged
 * files. The order matters, since each cached opening depends on what the one before left on disk.
 */
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;

namespace CalmToybox.Game.Tests.Levels.TapToys;

/// <summary>
/// The garden's sounds come through the cache on disk: a second opening plays exactly what the first
/// made, and a cache full of damaged entries is made again, one log line a clip, and still plays the same.
/// </summary>
public sealed class OpeningTheGardenWithKeptSounds : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps runs from seeing one another's entries.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "calm-toybox-tests", "garden-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    [Fact]
    public void The_second_opening_and_one_after_damage_play_the_clips_sample_for_sample_as_made_fresh()
    {
        Dictionary<string, float[]> fresh;
        using (var uncached = new ToyHarness(3, seed: 4))
        {
            fresh = Clips(uncached);
        }

        Assert.Contains("birds", fresh.Keys);
        Assert.Contains("crickets", fresh.Keys);
        using (var first = new ToyHarness(3, seed: 4, artCacheFolder: _cache))
        {
            Assert.Equal(fresh, Clips(first));
        }

        var entries = Directory.GetFiles(_cache, "*.clip");
        Assert.Equal(fresh.Count, entries.Length);
        using (var second = new ToyHarness(3, seed: 4, artCacheFolder: _cache))
        {
            second.Host.Step(10);
            Assert.Equal(fresh, Clips(second));
            // No cache log line may appear here, so the intact entries were accepted and not made
            // again.
            Assert.DoesNotContain(second.Host.LogLines, l => l.StartsWith("sound cache", StringComparison.Ordinal));
            Assert.Contains(second.Host.SoundEvents, e => e.Kind == SoundEventKind.Started && e.ClipName == "birds" && e.Loop);
        }

        // The fixed seed makes the damage the same on each run. Only the second half of each file
        // is overwritten and its length stays the same, so neither the size nor the opening bytes
        // give it away.
        var noise = new Random(7);
        foreach (var entry in entries)
        {
            var bytes = File.ReadAllBytes(entry);
            noise.NextBytes(bytes.AsSpan(bytes.Length / 2));
            File.WriteAllBytes(entry, bytes);
        }

        using var damaged = new ToyHarness(3, seed: 4, artCacheFolder: _cache);
        damaged.Host.Step(10);
        Assert.Equal(fresh, Clips(damaged));
        foreach (var name in fresh.Keys)
        {
            Assert.Single(damaged.Host.LogLines, l => l == "sound cache: damaged entry for " + name + " made again");
        }
    }

    /// <summary>
    /// Several sources may share a clip, and ToDictionary throws on a repeated key, so duplicates
    /// by name are dropped first; sources with no SoundClip are left out.
    /// </summary>
    private static Dictionary<string, float[]> Clips(ToyHarness toy) =>
        toy.Host.SoundSources
            .Select(s => s.Source.Clip)
            .OfType<SoundClip>()
            .DistinctBy(c => c.Name)
            .ToDictionary(c => c.Name, c => c.Samples);
}
