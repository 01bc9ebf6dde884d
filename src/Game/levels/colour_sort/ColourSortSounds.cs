using CalmToybox.Platform.Audio;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>The sorting board's own sound: a soft rising sparkle when an emptied target takes a new colour.</summary>
public static class ColourSortSounds
{
    private const int Rate = SoundSynth.SampleRate;
    private const float Tau = MathF.PI * 2f;
    private static readonly Lazy<SoundClip> s_recolour = new(MakeRecolour);

    /// <summary>The recolour sparkle (about 0.9 s), made once per process.</summary>
    public static SoundClip Recolour => s_recolour.Value;

    // Three glassy notes a major triad apart, each a sine with a quiet octave and a fifth above it,
    // struck softly one after another so they ring into each other.
    private static SoundClip MakeRecolour()
    {
        var seconds = 0.9f;
        var s = new float[(int)(seconds * Rate)];
        (float Start, float Hz, float Gain)[] notes = [(0f, 880f, 0.8f), (0.085f, 1108.7f, 0.75f), (0.17f, 1318.5f, 0.9f)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var v = 0f;
            foreach (var (start, hz, gain) in notes)
            {
                var u = t - start;
                if (u <= 0f)
                {
                    continue;
                }

                var attack = MathF.Min(1f, u / 0.006f);
                var body = MathF.Exp(-u / 0.22f);
                var shimmer = MathF.Exp(-u / 0.09f);
                v += gain * attack * ((MathF.Sin(Tau * hz * u) * body) + (0.25f * MathF.Sin(Tau * hz * 2f * u) * shimmer) + (0.12f * MathF.Sin(Tau * hz * 3f * u) * shimmer));
            }

            s[i] = v;
        }

        // Fade the last 20 ms to silence and set the peak to the game's usual 0.8.
        var tail = (int)(0.02f * Rate);
        for (var k = 0; k < tail; k++)
        {
            s[s.Length - 1 - k] *= k / (float)tail;
        }

        var peak = s.Max(MathF.Abs);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= 0.8f / peak;
        }

        return new SoundClip("recolour", s, Rate);
    }
}
