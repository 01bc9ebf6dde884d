using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Audio;

/// <summary>
/// The game's synthesised clips by name ("click", "tap", "chop", "thud", "brush", "water", "peel", "scrape",
/// "chime", "pop", "whoosh"), made once on first use. An unknown name gives a short silence and one log line.
/// </summary>
public sealed class SoundBank
{
    private static readonly Dictionary<string, Func<SoundClip>> s_makers = new()
    {
        ["click"] = SoundSynth.Click,
        ["tap"] = SoundSynth.Tap,
        ["chop"] = SoundSynth.Chop,
        ["thud"] = SoundSynth.Thud,
        ["brush"] = SoundSynth.Brush,
        ["water"] = SoundSynth.Water,
        ["peel"] = SoundSynth.Peel,
        ["scrape"] = SoundSynth.Scrape,
        ["chime"] = SoundSynth.Chime,
        ["pop"] = SoundSynth.Pop,
        ["whoosh"] = SoundSynth.Whoosh,
        ["birds"] = SoundSynth.Birds,
        ["crickets"] = SoundSynth.Crickets,
        ["switch"] = SoundSynth.Switch,
        ["pen_in"] = SoundSynth.PenIn,
        ["pen_out"] = SoundSynth.PenOut,
        ["towel"] = SoundSynth.Towel,
        ["smear"] = SoundSynth.Smear,
        ["scratch"] = SoundSynth.Scratch,
        ["crack"] = SoundSynth.Crack,
    };

    private static readonly Dictionary<string, SoundClip> s_made = [];

    /// <summary>Every clip name with the synthesiser call that makes it.</summary>
    internal static IReadOnlyDictionary<string, Func<SoundClip>> Makers => s_makers;
    private readonly GameLog _log;

    internal SoundBank(GameLog log) => _log = log;

    /// <summary>The clip with this name (shared for the process).</summary>
    public SoundClip Get(string name)
    {
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out var clip))
            {
                return clip;
            }

            if (!s_makers.TryGetValue(name, out var make))
            {
                _log.Line("sound missing: " + name + " (no such clip); playing silence");
                clip = new SoundClip(name, new float[441]);
            }
            else
            {
                clip = make();
            }

            s_made[name] = clip;
            return clip;
        }
    }
}
