using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Audio;

/// <summary>
/// The game's synthesised clips by name, made once on first use and levelled for the mix, and kept in the
/// art cache's folder when there is one (<see cref="ClipStore"/>). An unknown name gives a short silence
/// and one log line.
/// </summary>
/// <remarks>
/// To add a clip: write its maker in a SoundSynth partial file of its family, then add one line to the
/// table below with the clip's name, its <see cref="SoundRole"/> and the maker, plus <c>Loops: true</c>
/// if a source plays it looped (an ambient bed always loops). The maker only shapes the sound; its peak
/// does not matter. On first use the bank measures the clip with <see cref="SoundLoudness"/>, scales it
/// to its role's loudness (<see cref="SoundLevels.Target"/>) and finishes it:
/// <list type="bullet">
/// <item>a one-shot has its few tallest peaks rounded under -6 dBFS and starts and ends on exact silence;
/// if it still sounds in its last 50 ms it is faded over its last 150 ms (shape your own decay to ring
/// out better than that);</item>
/// <item>a loop is turned to start at its quietest zero crossing, so it starts, stops and wraps without
/// a click.</item>
/// </list>
/// The audio tests walk this table, so a new line is checked for loudness, ends and headroom without a
/// test of its own. A source playing the clip takes the game's usual volume (SoundVolume in the game's
/// shell: 1 for a toy's own sounds, a little less for buttons); the game's tests hold every source of
/// every level to one loudness spread.
/// </remarks>
public sealed class SoundBank
{
    private static readonly Dictionary<string, Entry> s_table = new()
    {
        ["click"] = new(SoundRole.Tap, SoundSynth.Click),
        ["tap"] = new(SoundRole.Tap, SoundSynth.Tap),
        ["pop"] = new(SoundRole.Tap, SoundSynth.Pop),
        ["chop"] = new(SoundRole.Impact, SoundSynth.Chop),
        ["thud"] = new(SoundRole.Impact, SoundSynth.Thud),
        ["chime"] = new(SoundRole.Reward, SoundSynth.Chime),
        ["recolour"] = new(SoundRole.Reward, SoundSynth.Recolour),
        ["brush"] = new(SoundRole.Gesture, SoundSynth.Brush, Loops: true),
        ["peel"] = new(SoundRole.Gesture, SoundSynth.Peel),
        ["scrape"] = new(SoundRole.Gesture, SoundSynth.Scrape, Loops: true),
        ["whoosh"] = new(SoundRole.Gesture, SoundSynth.Whoosh),
        ["water"] = new(SoundRole.Ambient, SoundSynth.Water),
        ["birds"] = new(SoundRole.Ambient, SoundSynth.Birds),
        ["crickets"] = new(SoundRole.Ambient, SoundSynth.Crickets),
        ["switch"] = new(SoundRole.Tap, SoundSynth.Switch),
        ["pen_in"] = new(SoundRole.Tap, SoundSynth.PenIn),
        ["pen_out"] = new(SoundRole.Tap, SoundSynth.PenOut),
        ["towel"] = new(SoundRole.Gesture, SoundSynth.Towel, Loops: true),
        ["smear"] = new(SoundRole.Tap, SoundSynth.Smear),
        ["scratch"] = new(SoundRole.Tap, SoundSynth.Scratch),
        ["crack"] = new(SoundRole.Impact, SoundSynth.Crack),
    };

    private static readonly Dictionary<string, Lazy<SoundClip>> s_shared = [];
    private readonly Dictionary<string, Lazy<SoundClip>> _made;
    private readonly ClipStore? _store;
    private readonly GameLog _log;

    /// <summary>
    /// A bank without a disk cache shares its clips with every other such bank of the process; one with a
    /// cache keeps its own, read from the cache or made and written there.
    /// </summary>
    internal SoundBank(GameLog log, RasterCache? cache = null)
    {
        _log = log;
        _store = cache is null ? null : new ClipStore(cache);
        _made = _store is null ? s_shared : [];
    }

    /// <summary>Every clip name with its role, whether it loops, and the synthesiser call that makes it.</summary>
    internal static IReadOnlyDictionary<string, Entry> Table => s_table;

    /// <summary>The role a clip name is levelled for; null for a name the bank does not hold.</summary>
    public static SoundRole? RoleOf(string name) => s_table.TryGetValue(name, out var entry) ? entry.Role : null;

    /// <summary>The clip with this name, levelled and finished; main thread only (it may write to the log).</summary>
    public SoundClip Get(string name)
    {
        if (!s_table.ContainsKey(name))
        {
            lock (_made)
            {
                if (!_made.ContainsKey(name))
                {
                    _log.Line("sound missing: " + name + " (no such clip); playing silence");
                    _made[name] = new Lazy<SoundClip>(new SoundClip(name, new float[441]));
                }
            }
        }

        var clip = Slot(name).Value;
        PassOnLines();
        return clip;
    }

    /// <summary>
    /// Makes, on a background thread, every clip the disk cache does not hold yet and writes it there, so
    /// a first start pays for the synthesis while the player is at the menu rather than when a level opens.
    /// A clip asked for meanwhile waits for the one being made rather than making its own. Without a disk
    /// cache there is nothing to do.
    /// </summary>
    public Task PrepareInBackground()
    {
        if (_store is not { } store)
        {
            return Task.CompletedTask;
        }

        var names = s_table.Keys.ToArray();
        return Task.Factory.StartNew(
            () =>
            {
                foreach (var name in names)
                {
                    if (!store.Has(name))
                    {
                        _ = Slot(name).Value;
                    }
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    private Lazy<SoundClip> Slot(string name)
    {
        lock (_made)
        {
            if (!_made.TryGetValue(name, out var slot))
            {
                slot = new Lazy<SoundClip>(() => LoadOrMake(name), LazyThreadSafetyMode.ExecutionAndPublication);
                _made[name] = slot;
            }

            return slot;
        }
    }

    private SoundClip LoadOrMake(string name)
    {
        if (_store?.TryLoad(name) is { } kept)
        {
            return kept;
        }

        var clip = Make(s_table[name]);
        _store?.Store(clip);
        return clip;
    }

    // The store's lines reach the log on the thread that asks for clips, the one the log belongs to.
    private void PassOnLines()
    {
        if (_store is null)
        {
            return;
        }

        foreach (var line in _store.TakeLines())
        {
            _log.Line(line);
        }
    }

    /// <summary>Makes, levels and finishes a fresh copy of a table entry's clip.</summary>
    internal static SoundClip Make(Entry entry)
    {
        var raw = entry.Make();
        var s = (float[])raw.Samples.Clone();
        // Finishing can take a little off the level and levelling can lift a quiet tail or a peak, so
        // each runs more than once.
        for (var pass = 0; pass < 3; pass++)
        {
            Level(s, raw.SampleRate, entry);
            if (entry.Looped)
            {
                SoundFinish.TurnLoop(s, raw.SampleRate);
            }
            else
            {
                SoundFinish.TamePeaks(s);
                SoundFinish.EndInSilence(s, raw.SampleRate);
            }
        }

        return new SoundClip(raw.Name, s, raw.SampleRate);
    }

    private static void Level(float[] s, int sampleRate, Entry entry)
    {
        var loudness = entry.Looped ? SoundLoudness.Loop(s, sampleRate) : SoundLoudness.OneShot(s, sampleRate);
        if (loudness <= -100)
        {
            return;
        }

        var gain = Math.Pow(10, (SoundLevels.Target(entry.Role) - loudness) / 20);
        // A clip too spiky to reach its loudness under the ceiling stays under it, a little quiet.
        gain = Math.Min(gain, SoundLevels.Ceiling / Math.Pow(10, SoundLoudness.PeakDb(s) / 20));
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = (float)(s[i] * gain);
        }
    }

    /// <summary>One line of the bank's table.</summary>
    internal readonly record struct Entry(SoundRole Role, Func<SoundClip> Make, bool Loops = false)
    {
        /// <summary>True when sources play the clip looped (every ambient bed does).</summary>
        public bool Looped => Loops || Role == SoundRole.Ambient;
    }
}
