/*
 * Checks synthesised sound clips by measuring their samples, since a test cannot listen. Clip
 * names from the bank feed the theories, and a test calls the name's maker to get a fresh clip.
 * Shared rules cover level and repeatability; after that, one-shots must fade out, while loops
 * must wrap without a jump or a change in loudness. Ambient loops must also be long and uneven.
 */
using CalmToybox.Platform.Audio;

namespace CalmToybox.Platform.Tests.Audio;

public class SoundSynthTests
{
    private static readonly IReadOnlyDictionary<string, Func<SoundClip>> s_makers = SoundBank.Makers;

    public static TheoryData<string> All() => [.. s_makers.Keys];

    /// <summary>
    /// A name not listed as a loop counts as a one-shot, so a new loop must be added to s_ambient
    /// or to the three literal names repeated here, in Loops and in ShortLoops. Otherwise it is
    /// held to the 1.5 s limit and the silent ends.
    /// </summary>
    public static TheoryData<string> OneShots() => [.. s_makers.Keys.Where(k => k is not ("brush" or "water" or "towel") && !s_ambient.Contains(k))];

    public static TheoryData<string> Loops() => ["brush", "water", "towel", .. s_ambient];

    public static TheoryData<string> ShortLoops() => ["brush", "water", "towel"];

    public static TheoryData<string> AmbientLoops() => [.. s_ambient];

    // Background air that plays for as long as a level is open.
    private static readonly string[] s_ambient = ["birds", "crickets"];

    /// <summary>
    /// Subset takes the allowed superset first, so the bank may hold more than these names, such as
    /// the ambient loops, but may not lack one.
    /// </summary>
    [Fact]
    public void The_bank_holds_every_effect_the_toys_ask_for() =>
        Assert.Subset(s_makers.Keys.ToHashSet(), new HashSet<string> { "click", "tap", "chop", "thud", "brush", "water", "peel", "scrape", "chime", "pop", "whoosh" });

    [Theory]
    [MemberData(nameof(All))]
    public void Every_clip_is_named_audible_and_peaks_softly_below_full_scale(string name)
    {
        var clip = s_makers[name]();

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.75f, 0.81f);
        var rms = MathF.Sqrt(clip.Samples.Average(v => v * v));
        Assert.True(rms > 0.03f, $"{name} is nearly silent (rms {rms})");
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void The_same_clip_comes_out_sample_for_sample_every_time(string name)
    {
        // The maker runs twice, so noise drawn from a varying seed would fail here.
        Assert.Equal(s_makers[name]().Samples, s_makers[name]().Samples);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_is_short_and_starts_and_ends_in_silence(string name)
    {
        var clip = s_makers[name]();

        Assert.InRange(clip.Seconds, 0.1f, 1.5f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{name} starts with a click");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends with a click");
        // The last 5 ms fade to nothing rather than stop mid-sound.
        var tail = clip.Samples[^220..].Max(MathF.Abs);
        // 220 samples at 44100 Hz last 4.99 ms.
        Assert.True(tail < 0.2f, $"{name} is still loud at its end ({tail})");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_runs_from_its_last_sample_into_its_first_without_a_jump(string name)
    {
        var s = s_makers[name]().Samples;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        // The 99th percentile stands for an ordinary step, so a few sharp attacks cannot excuse a
        // bad seam. With 44100 samples there are 44099 steps, the index is 43658, and 440 larger
        // steps are ignored.
        var usual = steps[(int)(steps.Length * 0.99)];
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"{name}'s seam jumps {seam}, while 99% of its steps are within {usual}");

        // Loudness either side of the seam matches, so no dip or bump is heard as it wraps.
        var window = 2205;
        float Rms(IEnumerable<float> v) => MathF.Sqrt(v.Average(x => x * x));
        // The window of 2205 samples is 50 ms at 44100 Hz.
        var before = Rms(s[^window..]);
        var after = Rms(s[..window]);
        var whole = Rms(s);
        Assert.InRange(after / before, 0.5f, 2f);
        // The ratio alone would pass two equally faint ends, so the end must also reach a fifth of
        // the whole clip's level.
        Assert.True(before > whole * 0.2f, $"{name} goes quiet at its seam");
    }

    [Theory]
    [MemberData(nameof(ShortLoops))]
    public void A_loop_lasts_one_to_two_seconds(string name)
    {
        Assert.InRange(s_makers[name]().Seconds, 1f, 2f);
    }

    [Theory]
    [MemberData(nameof(AmbientLoops))]
    public void An_ambient_loop_is_long_and_no_stretch_of_it_repeats_another(string name)
    {
        var clip = s_makers[name]();
        Assert.InRange(clip.Seconds, 20f, 40f);

        // Loudness over each second: the calls come at uneven times, so the seconds differ from one another.
        var second = clip.SampleRate;
        // Integer division drops a last partial second, which would otherwise skew the levels.
        var levels = Enumerable.Range(0, clip.Samples.Length / second)
            .Select(k => MathF.Sqrt(clip.Samples.Skip(k * second).Take(second).Average(v => v * v)))
            .ToArray();
        var mean = levels.Average();
        // Standard deviation over mean, so overall volume does not matter: levels of 0.1 and 0.2
        // give 0.05 / 0.15, about 0.33.
        var spread = MathF.Sqrt(levels.Average(l => (l - mean) * (l - mean))) / mean;
        Assert.True(spread > 0.05f, $"{name} sounds the same every second (spread {spread})");
        Assert.True(levels.Min() > mean * 0.2f, $"{name} drops out somewhere");
    }
}
