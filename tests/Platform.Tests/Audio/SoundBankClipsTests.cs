/*
 * Measures the clips that SoundBank.Make produces from the bank's table, with tests picked by
 * whether an entry is looped and by its role. The member data is read from the table itself, so a
 * new entry is tested without touching this class. Most tests read finished clips from one shared
 * dictionary and compare them with the limits in SoundLevels and SoundFinish. The last two go
 * further: one plays clips through SoundMixer, the other feeds deliberately rough makers to
 * SoundBank.Make.
 */
using CalmToybox.Platform.Audio;

namespace CalmToybox.Platform.Tests.Audio;

/// <summary>Every clip of the sound bank, as the game gets it: levelled to its role, clean at its ends, clear on small speakers.</summary>
public class SoundBankClipsTests
{
    /// <summary>
    /// Made once and shared by the test cases, which must therefore leave the sample arrays
    /// unchanged.
    /// </summary>
    private static readonly Dictionary<string, SoundClip> s_clips = SoundBank.Table.ToDictionary(kv => kv.Key, kv => SoundBank.Make(kv.Value));

    public static TheoryData<string> All() => [.. SoundBank.Table.Keys];

    public static TheoryData<string> OneShots() => [.. SoundBank.Table.Where(kv => !kv.Value.Looped).Select(kv => kv.Key)];

    public static TheoryData<string> Loops() => [.. SoundBank.Table.Where(kv => kv.Value.Looped).Select(kv => kv.Key)];

    public static TheoryData<string> Beds() => [.. SoundBank.Table.Where(kv => kv.Value.Role == SoundRole.Ambient).Select(kv => kv.Key)];

    /// <summary>
    /// Assert.Subset takes the larger set first, so the table may hold more than these twelve names
    /// but may not lack one.
    /// </summary>
    [Fact]
    public void The_bank_holds_every_effect_the_toys_ask_for() =>
        Assert.Subset(
            SoundBank.Table.Keys.ToHashSet(),
            new HashSet<string> { "click", "tap", "chop", "thud", "brush", "water", "peel", "scrape", "chime", "pop", "whoosh", "recolour" });

    [Theory]
    [MemberData(nameof(All))]
    public void Every_clip_is_levelled_to_its_role_within_a_loudness_unit_and_a_half_and_keeps_its_headroom(string name)
    {
        var entry = SoundBank.Table[name];
        var clip = s_clips[name];

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
        var loudness = SoundLoudness.Of(clip, entry.Looped);
        Assert.InRange(loudness, SoundLevels.Target(entry.Role) - 1.5, SoundLevels.Target(entry.Role) + 1.5);
        // The lower bound rules out a clip that is practically silent. The upper one depends on
        // the kind of clip, as loops and one-shots have separate peak limits.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.01f, entry.Looped ? SoundLevels.Ceiling : SoundFinish.PeakBudget);
    }

    /// <summary>
    /// Compares the shared clip with a second making, so a maker drawing on unseeded randomness or
    /// on state left by an earlier run fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void The_same_clip_comes_out_sample_for_sample_every_time(string name) =>
        Assert.Equal(s_clips[name].Samples, SoundBank.Make(SoundBank.Table[name]).Samples);

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_starts_and_ends_on_silence_and_has_rung_out_50_ms_before_its_end(string name)
    {
        var s = s_clips[name].Samples;

        Assert.InRange(s_clips[name].Seconds, 0.1f, 3f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // At 44100 samples a second, 2205 samples are 50 ms, and an amplitude of 0.001 is -60
        // dBFS.
        var tail = s[^2205..].Max(MathF.Abs);
        Assert.True(tail < 0.001f, $"{name} is at {20 * Math.Log10(tail):F1} dBFS in its last 50 ms");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_loses_little_on_small_speakers_and_an_impact_bites_between_1_and_4_kHz(string name)
    {
        var clip = s_clips[name];

        var loss = SoundLoudness.SmallSpeakerLoss(clip.Samples, clip.SampleRate);
        Assert.True(loss <= 5, $"{name} is {loss:F1} LU quieter without its lows");
        // Impacts alone must also carry at least a tenth of their sound between 1 and 4 kHz.
        if (SoundBank.Table[name].Role == SoundRole.Impact)
        {
            Assert.True(SoundLoudness.BandShare(clip.Samples, clip.SampleRate, 1000, 4000) >= 0.1, $"{name} has no bite");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_starts_and_ends_on_silence_and_runs_from_its_last_sample_into_its_first_without_a_jump(string name)
    {
        var s = s_clips[name].Samples;
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);

        // Holds the jumps between neighbouring samples, one fewer than there are samples. Once
        // sorted, the value 99% of the way up stands for an ordinary large step and is not set by
        // a few extreme ones.
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        var usual = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{name}'s seam jumps further than 99% of its steps ({usual})");

        // Loudness either side of the seam matches, so no dip or bump is heard as it wraps.
        const int window = 2205;
        // Root mean square, the level of a stretch of samples whatever their sign.
        float Rms(IEnumerable<float> v) => MathF.Sqrt(v.Average(x => x * x));
        var before = Rms(s[^window..]);
        var after = Rms(s[..window]);
        // A ratio between 0.5 and 2 allows about 6 dB of difference either way.
        Assert.InRange(after / before, 0.5f, 2f);
        // The seam sits at a quiet spot of the clip's own, not in a hole the joining made.
        var windows = Enumerable.Range(0, s.Length / window).Select(k => Rms(s.Skip(k * window).Take(window))).Order().ToArray();
        // The window levels are sorted upwards, so this index picks a level that only about a
        // twentieth of the clip falls below. A 10 s clip has 200 windows and uses index 10. The
        // end of the clip may be half as loud as that, but no quieter.
        Assert.True(before >= windows[windows.Length / 20] * 0.5f, $"{name} goes quiet at its seam");
    }

    [Theory]
    [MemberData(nameof(Beds))]
    public void An_ambient_bed_is_long_and_nothing_in_its_detail_comes_round_again_within_a_turn(string name)
    {
        var clip = s_clips[name];
        Assert.True(clip.Seconds >= 10f, $"{name} repeats every {clip.Seconds:F1} s");

        // The loudness contour in 10 ms steps: a pattern repeating at some lag would correlate there.
        var hop = clip.SampleRate / 100;
        // Integer division drops an incomplete last step. At 44100 a step is 441 samples, so a 10
        // s clip gives 1000 values.
        var contour = new double[clip.Samples.Length / hop];
        for (var k = 0; k < contour.Length; k++)
        {
            contour[k] = Math.Sqrt(clip.Samples.AsSpan(k * hop, hop).ToArray().Average(v => (double)v * v));
        }

        var mean = contour.Average();
        // Without taking the mean away, the bed's steady level would correlate with itself at any
        // lag and hide the pattern being looked for.
        var centred = contour.Select(c => c - mean).ToArray();
        var power = centred.Sum(c => c * c);
        var worst = 0.0;
        // Lags start at 50 steps, half a second, because neighbouring steps resemble each other
        // anyway. They can stop at half the length because the comparison wraps round: a lag of
        // 600 in 1000 steps pairs the same values as a lag of 400.
        for (var lag = 50; lag <= contour.Length / 2; lag++)
        {
            var sum = 0.0;
            for (var k = 0; k < contour.Length; k++)
            {
                sum += centred[k] * centred[(k + lag) % contour.Length];
            }

            // Dividing by the power puts the result on a scale where a perfect repeat gives 1,
            // whatever the loudness of the bed.
            worst = Math.Max(worst, sum / power);
        }

        Assert.True(worst < 0.4, $"{name}'s contour repeats (correlation {worst:F2})");

        // A bed never drops out, and its seconds differ from one another: every one carries sound, not the same.
        var seconds = Enumerable.Range(0, contour.Length / 100).Select(k => contour.Skip(k * 100).Take(100).Average()).ToArray();
        var average = seconds.Average();
        // The quietest second must keep more than a fifth of the average level.
        Assert.True(seconds.Min() > average * 0.2, $"{name} drops out somewhere");
        // Standard deviation over mean: the level of the seconds has to vary by more than 5% of
        // their average.
        Assert.True(Math.Sqrt(seconds.Average(v => (v - average) * (v - average))) / average > 0.05, $"{name} sounds the same every second");
    }

    [Fact]
    public void Any_three_one_shots_started_together_never_reach_full_scale()
    {
        var shots = SoundBank.Table.Where(kv => !kv.Value.Looped).Select(kv => s_clips[kv.Key]).ToList();
        var worst = 0f;
        // The indices only climb, so each set of three different clips is mixed once, whatever its
        // order.
        for (var i = 0; i < shots.Count; i++)
        {
            for (var j = i + 1; j < shots.Count; j++)
            {
                for (var k = j + 1; k < shots.Count; k++)
                {
                    // A new mixer for each set keeps voices of the previous one out of the sum.
                    var mixer = new SoundMixer();
                    var length = 0;
                    foreach (var clip in new[] { shots[i], shots[j], shots[k] })
                    {
                        mixer.Play(clip, loop: false, volume: 1f, muted: false);
                        length = Math.Max(length, clip.Samples.Length);
                    }

                    var mix = new float[length];
                    mixer.Render(mix);
                    worst = MathF.Max(worst, mix.Max(MathF.Abs));
                }
            }
        }

        // The peak is read from the mixer's output, after whatever it does to hold loud sums down,
        // and not from a plain addition of the clips.
        Assert.True(worst < 1f, $"three together reach {worst}");
    }

    [Fact]
    public void A_new_clip_needs_only_its_line_in_the_table_to_be_levelled_and_finished()
    {
        // A maker that neither levels nor ends cleanly: a loud tone cut mid-wave, and a loop that starts mid-wave.
        static SoundClip Cut(string name, float seconds, float hz) =>
            new(name, [.. Enumerable.Range(0, (int)(seconds * 44100)).Select(i => 0.95f * MathF.Sin((MathF.Tau * hz * i / 44100f) + 1f))]);

        // The tone starts one radian into its wave, at about 0.95 * sin(1) = 0.8, so the zero
        // first sample asserted below has to come from the finishing.
        var shot = SoundBank.Make(new SoundBank.Entry(SoundRole.Reward, () => Cut("bell", 0.8f, 700f)));
        // And a click that is nearly all peak: a tone dying in a few milliseconds.
        var click = SoundBank.Make(new SoundBank.Entry(SoundRole.Tap, () =>
            new SoundClip("tick", [.. Enumerable.Range(0, 4410).Select(i => MathF.Sin(MathF.Tau * 3000f * i / 44100f) * MathF.Exp(-i / 176f))])));
        // The tick falls to about 37% every 176 samples, 4 ms, so it has little energy for its
        // peak. Reaching the loudness target and staying within the peak budget pull against each
        // other, and both must hold.
        Assert.InRange(SoundLoudness.OneShot(click.Samples, 44100), SoundLevels.Target(SoundRole.Tap) - 1.5, SoundLevels.Target(SoundRole.Tap) + 1.5);
        Assert.True(click.Samples.Max(MathF.Abs) <= SoundFinish.PeakBudget);
        var bed = SoundBank.Make(new SoundBank.Entry(SoundRole.Ambient, () => Cut("hum", 2f, 50f)));

        Assert.InRange(SoundLoudness.OneShot(shot.Samples, 44100), SoundLevels.Target(SoundRole.Reward) - 1.5, SoundLevels.Target(SoundRole.Reward) + 1.5);
        Assert.Equal(0f, shot.Samples[0]);
        Assert.True(shot.Samples[^2205..].Max(MathF.Abs) < 0.001f);
        Assert.InRange(SoundLoudness.Loop(bed.Samples, 44100), SoundLevels.Target(SoundRole.Ambient) - 1.5, SoundLevels.Target(SoundRole.Ambient) + 1.5);
        Assert.Equal((0f, 0f), (bed.Samples[0], bed.Samples[^1]));
        // Finishing a loop may not change its length: 2 s in, 88200 samples out.
        Assert.Equal(2 * 44100, bed.Samples.Length);
    }
}
