/*
 * Feeds sine tones of known pitch, length and amplitude to SoundLoudness and compares the readings
 * with values that can be worked out by hand. The one-shot and loop measures are checked on the
 * same tones. Where only the shape of the ear curve matters, two readings are subtracted so that
 * the absolute level drops out.
 */
using CalmToybox.Platform.Audio;

namespace CalmToybox.Platform.Tests.Audio;

/// <summary>The loudness measure reads as broadcast meters do, so role targets mean what they say.</summary>
public class SoundLoudnessTests
{
    private const int Rate = 44100;

    private static float[] Tone(float hz, float seconds, float amplitude = 1f) =>
        [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amplitude * MathF.Sin(MathF.Tau * hz * i / Rate))];

    [Fact]
    public void A_full_scale_tone_near_1_kHz_reads_minus_3_LUFS_as_a_one_shot_and_as_a_loop()
    {
        var tone = Tone(997f, 2f);

        // A full-scale sine has a mean square of 0.5, which is -3.01 dB. Halving the amplitude
        // takes off another 6.02 dB and gives -9.03.
        Assert.Equal(-3.01, SoundLoudness.OneShot(tone, Rate), 1);
        Assert.Equal(-3.01, SoundLoudness.Loop(tone, Rate), 1);
        Assert.Equal(-9.03, SoundLoudness.OneShot(Tone(997f, 2f, 0.5f), Rate), 1);
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void The_ear_curve_is_the_same_at_any_sample_rate(int rate)
    {
        double At(float hz, int r) =>
            SoundLoudness.Loop([.. Enumerable.Range(0, 2 * r).Select(i => MathF.Sin(MathF.Tau * hz * i / r))], r);

        // The highest tone, 8000 Hz, still fits below half of the lowest rate tested, 11025 Hz.
        foreach (var hz in new[] { 60f, 997f, 3000f, 8000f })
        {
            Assert.Equal(At(hz, Rate), At(hz, rate), tolerance: 0.1);
        }
    }

    [Theory]
    [InlineData(4000f, 2.5, 4.5)]
    [InlineData(100f, -2.5, -1.0)]
    [InlineData(20f, -20, -8)]
    public void Highs_count_more_and_deep_lows_less_than_the_middle(float hz, double lowest, double highest)
    {
        var relative = SoundLoudness.Loop(Tone(hz, 2f), Rate) - SoundLoudness.Loop(Tone(1000f, 2f), Rate);

        Assert.InRange(relative, lowest, highest);
    }

    [Fact]
    public void A_short_tick_counts_for_its_energy_over_the_window_and_silence_reads_as_the_floor()
    {
        var held = SoundLoudness.OneShot(Tone(1000f, 1f), Rate);
        var tick = SoundLoudness.OneShot(Tone(1000f, 0.04f), Rate);

        // The tick's energy is spread over the whole window, so a tick filling a tenth of it would
        // read 10 dB below the held tone.
        Assert.Equal(10 * Math.Log10(0.04 / SoundLoudness.WindowSeconds), tick - held, 0.3);
        // The logarithm of zero energy has no finite value, so silence, and below it an empty
        // array, must come back as the fixed floor of -120.
        Assert.Equal(-120, SoundLoudness.OneShot(new float[4410], Rate));
        Assert.Equal(-120, SoundLoudness.Loop([], Rate));
    }

    [Fact]
    public void Small_speakers_take_the_lows_away_and_leave_the_middle()
    {
        Assert.True(SoundLoudness.SmallSpeakerLoss(Tone(60f, 0.5f), Rate) > 15);
        Assert.InRange(SoundLoudness.SmallSpeakerLoss(Tone(2000f, 0.5f), Rate), -0.2, 0.2);
        // The last argument is a number of decimals: practically the whole tone must fall inside
        // the band.
        Assert.Equal(1.0, SoundLoudness.BandShare(Tone(2000f, 0.5f), Rate, 1000, 4000), 2);
        Assert.Equal(500f, SoundLoudness.OctaveBands(Tone(500f, 0.5f), Rate).MaxBy(b => b.Share).CentreHz);
    }
}
