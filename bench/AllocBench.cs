/*
 * Builds a fresh engine for the menu and then for each built level, steps it at a fixed 1/60 s,
 * and keeps the highest bytes-per-frame figure. Run owns the temporary folder and the optional
 * sampler, and Measure does the work for one scene. With "--who", Run puts an AllocationSampler in
 * the static Sampler before the first Measure, which empties it after warm-up and lists its
 * largest types after the measured frames. Runtime events can arrive on another thread, so
 * Sampler.Bytes is used only under its own lock.
 */
using System.Globalization;
using CalmToybox.Game;
using CalmToybox.Game.Levels;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Bench;

/// <summary>
/// Garbage made by a steady frame: the menu and every built level run headless with their real art, idle
/// (no input) after a warm-up, and the bytes this thread allocates are counted over the measured frames.
/// Prints bytes per frame and gen-0 collections per scene, and last "alloc_max_bytes_per_frame: X".
/// Arguments: [--frames N] [--warmup N].
/// </summary>
internal sealed class AllocBench : IBenchmark
{
    public string Name => "alloc";

    /// <summary>
    /// Null without "--who"; Measure then skips the listing by type.
    /// </summary>
    private static AllocationSampler? Sampler { get; set; }

    public int Run(string[] args)
    {
        var frames = Option(args, "--frames", 5_000);
        using var sampler = args.Contains("--who") ? new AllocationSampler() : null;
        Sampler = sampler;
        var warmUp = Option(args, "--warmup", 2_000);
        var folder = Path.Combine(Path.GetTempPath(), "calm-toybox-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            double worst = 0;
            // Null stands for the menu and comes first; the cast to int? lets the level numbers
            // join the same sequence.
            foreach (var level in new int?[] { null }.Concat(LevelCatalog.BuiltLevels.Select(n => (int?)n)))
            {
                var perFrame = Measure(level, frames, warmUp, folder, out var gen0);
                worst = Math.Max(worst, perFrame);
                var name = level is { } n ? "level " + n.ToString(CultureInfo.InvariantCulture) : "menu";
                Console.WriteLine($"{name}: {perFrame.ToString("0.0", CultureInfo.InvariantCulture)} bytes/frame, {gen0.ToString(CultureInfo.InvariantCulture)} gen-0 collections in {frames.ToString(CultureInfo.InvariantCulture)} frames");
            }

            Console.WriteLine("alloc_max_bytes_per_frame: " + worst.ToString("0.0", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            // A folder that can't be deleted because of an IOException must not spoil figures
            // already printed.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Measure(int? level, int frames, int warmUp, string folder, out int gen0)
    {
        using var log = new GameLog(null, null);
        var input = new ScriptedInput();
        // Declared before it is built so that the audio clock's lambda can capture it; the clock
        // reads 0 until the constructor has returned.
        Engine? engine = null;
        engine = new Engine(new EngineServices
        {
            Input = input,
            Audio = new SilentAudio(() => engine?.Time.Precise ?? 0),
            Settings = new CalmToybox.Platform.Storage.SettingsStore(Path.Combine(folder, "settings-" + (level ?? 0)), log),
            Log = log,
            Art = new ArtLibrary(ArtLibrary.FindAssetsRoot(), log),
            Seed = 16,
        });
        GameSetup.Start(engine, level);
        const float dt = 1f / 60f;
        for (var i = 0; i < warmUp; i++)
        {
            engine.Frame(dt);
        }

        // Clears the warm-up's garbage first, so that it doesn't bring on collections among the
        // measured frames. The collection count is read afterwards, which leaves this forced one
        // out.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (Sampler?.Bytes ?? new object())
        {
            Sampler?.Bytes.Clear();
        }

        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(dt);
        }

        // Taken before the listing below, whose sorting and strings allocate on this same thread.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (Sampler is { } sampler)
        {
            // Held for the whole listing, because an event adding a type during the enumeration
            // would make it throw.
            lock (sampler.Bytes)
            {
                foreach (var (type, b) in sampler.Bytes.OrderByDescending(p => p.Value).Take(12))
                {
                    Console.WriteLine($"  ~{b / 1024} KB {type}");
                }

                sampler.Bytes.Clear();
            }
        }

        gen0 = GC.CollectionCount(0) - collections;
        return bytes / (double)frames;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // Only plain digits parse: "--frames 300" gives 300, while "--frames -5", or "--frames" as
        // the last argument, gives the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, for "alloc --who".</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public Dictionary<string, long> Bytes { get; } = [];

    /// <summary>
    /// The base constructor can already call this for sources that exist; Bytes is set by then, as
    /// initialisers run before it.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks are raised only at the verbose level.
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload is null)
        {
            return;
        }

        // Finds the type by its field's name rather than a fixed position; a missing field or null
        // value is counted under "?".
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Bytes)
        {
            // Each sample adds a flat estimate, so three samples of a type make 300,000 and are
            // listed as ~292 KB.
            Bytes[name] = Bytes.GetValueOrDefault(name) + 100_000;
        }
    }
}
