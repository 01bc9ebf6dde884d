/*
 * Drives SoundMixer by hand, calling Render with buffers of chosen lengths so that each stop, mute
 * or volume change falls on a known sample. Clicks are looked for as jumps between neighbouring
 * samples, which MaxStep measures and the tests hold against what a 3 ms ramp would allow. Most
 * tests run on one thread and are exact to the sample. The last one renders on a second thread
 * while voices come and go.
 */
using CalmToybox.Platform.Audio;

namespace CalmToybox.Platform.Tests.Audio;

/// <summary>The mixer the window plays: stops and mutes ramp instead of clicking, loops wrap exactly, the sum never clips.</summary>
public class SoundMixerTests
{
    private const int Rate = 44100;
    /// <summary>
    /// The ramp length in whole samples, rounded up, after which a stopped or muted voice must be
    /// at exact zero.
    /// </summary>
    private static readonly int s_ramp = (int)MathF.Ceiling(SoundMixer.RampSeconds * Rate);

    private static SoundClip Tone(float hz, float seconds, float amplitude = 0.8f) =>
        new("tone", [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amplitude * MathF.Sin(MathF.Tau * hz * i / Rate))]);

    /// <summary>
    /// Returns the largest jump between two neighbours, and 0 for fewer than two samples.
    /// </summary>
    private static float MaxStep(ReadOnlySpan<float> s)
    {
        var max = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        }

        return max;
    }

    public static TheoryData<string> Cases() => ["tone", "brush", "water"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_loop_stopped_mid_wave_ramps_down_with_no_step_larger_than_the_ramp_allows(string name)
    {
        var clip = name == "tone" ? Tone(440f, 1f) : SoundBank.Make(SoundBank.Table[name]);
        var mixer = new SoundMixer();
        var voice = mixer.Play(clip, loop: true, volume: 0.9f, muted: false);
        // Stop on a sample well up a wave, a little after 0.3 s.
        var peak = clip.Samples.Max(MathF.Abs);
        // Starts looking at sample 13230 and takes the first one above half the peak, since
        // stopping near zero would hide a missing ramp. The remainder keeps the index valid for
        // clips shorter than the search range.
        var at = Enumerable.Range((int)(0.3 * Rate), Rate).First(i => MathF.Abs(clip.Samples[i % clip.Samples.Length]) > 0.5f * peak);
        // One longer than the index, so that the last sample rendered before the stop is the loud
        // one just found.
        var before = new float[at + 1];
        mixer.Render(before);

        mixer.Stop(voice);
        // The voice counts as stopped at once, although its ramp has yet to be rendered. Sounding,
        // checked further down, reaches 0 after the ramp.
        Assert.False(mixer.IsPlaying(voice));
        var after = new float[Rate / 10];
        mixer.Render(after);

        // The last sample before the stop is put in front, as the step across the border is the
        // one most likely to click.
        var joined = before[^1..].Concat(after).ToArray();
        // No steeper than a 3 ms fall over the clip's own movement.
        var allowed = (MaxStep(clip.Samples) * 0.9f) + (clip.Samples.Max(MathF.Abs) * 0.9f / (0.003f * Rate)) + 1e-5f;
        // For the tone, a peak of 0.8 at volume 0.9 falls over 132.3 samples, which adds about
        // 0.0054 to the clip's own largest step.
        Assert.True(MaxStep(joined) <= allowed, $"a step of {MaxStep(joined)} where the ramp allows {allowed}");
        Assert.All(after[(s_ramp + 1)..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.Sounding);

        // The clip goes on under a gain falling in a straight line: neither cut nor left ringing.
        for (var k = 0; k < s_ramp; k++)
        {
            // The first sample after the stop is clip position at + 1, and its gain is already one
            // ramp step below full. The gain reaches 0 at the last k.
            var clipAt = clip.Samples[(at + 1 + k) % clip.Samples.Length] * 0.9f;
            var gain = MathF.Max(0f, 1f - ((k + 1f) / s_ramp));
            Assert.Equal(clipAt * gain, after[k], 0.02f * peak);
        }
    }

    [Fact]
    public void Muting_and_unmuting_mid_wave_ramp_and_the_muted_voice_keeps_its_place()
    {
        var clip = Tone(440f, 1f);
        var mixer = new SoundMixer();
        var voice = mixer.Play(clip, loop: true, volume: 1f, muted: false);
        var mix = new float[Rate];
        mixer.Render(mix.AsSpan(0, 10_000));
        mixer.SetMuted(voice, true);
        mixer.Render(mix.AsSpan(10_000, 10_000));
        mixer.SetMuted(voice, false);
        mixer.Render(mix.AsSpan(20_000));

        // All three renders go into one array, so this also covers the borders where muting and
        // unmuting took effect.
        Assert.True(MaxStep(mix) <= MaxStep(clip.Samples) + (0.8f / (0.003f * Rate)) + 1e-5f);
        Assert.All(mix[(10_000 + s_ramp + 1)..20_000], v => Assert.Equal(0f, v));
        Assert.True(mixer.IsPlaying(voice));
        // Back at full level it is where it would have been had it never been muted.
        Assert.Equal(clip.Samples[(30_000 % clip.Samples.Length)..][..100], mix[30_000..30_100]);
    }

    [Fact]
    public void A_volume_change_glides_and_a_muted_voice_takes_its_new_volume_only_when_unmuted()
    {
        // A constant clip turns the output into a direct picture of the gain: any step in the mix
        // comes from the volume and not from the sound.
        var clip = new SoundClip("level", [.. Enumerable.Repeat(0.5f, Rate)]);
        var mixer = new SoundMixer();
        var voice = mixer.Play(clip, loop: true, volume: 1f, muted: false);
        var mix = new float[4000];
        mixer.Render(mix.AsSpan(0, 1000));
        mixer.SetVolume(voice, 0.2f);
        mixer.Render(mix.AsSpan(1000, 1000));
        mixer.SetMuted(voice, true);
        mixer.SetVolume(voice, 0.6f);
        mixer.Render(mix.AsSpan(2000, 1000));
        mixer.SetMuted(voice, false);
        mixer.Render(mix.AsSpan(3000, 1000));

        // The full fall from 0.5 to 0 spread over 3 ms is about 0.0038 a sample.
        Assert.True(MaxStep(mix) <= 0.5f / (0.003f * Rate), $"a step of {MaxStep(mix)}");
        // Each check reads the last sample of its stretch, when the glide has ended: 0.5 * 0.2 =
        // 0.1, then 0 while muted, although the volume was set to 0.6, then 0.5 * 0.6 = 0.3 once
        // unmuted.
        Assert.Equal(0.1f, mix[1999], 4);
        Assert.Equal(0f, mix[2999]);
        Assert.Equal(0.3f, mix[3999], 4);
    }

    [Fact]
    public void A_loop_wraps_sample_exact_and_a_one_shot_ends_and_frees_its_voice()
    {
        var mixer = new SoundMixer();
        var loop = Tone(300f, 0.1f);
        var loopVoice = mixer.Play(loop, loop: true, volume: 1f, muted: false);
        var mix = new float[(int)(loop.Samples.Length * 2.5)];
        mixer.Render(mix);
        // The loop has 4410 samples and the mix 11025, so two whole turns and 2205 samples of a
        // third must match exactly, with nothing dropped or doubled at the wrap.
        Assert.Equal([.. loop.Samples, .. loop.Samples, .. loop.Samples[..(mix.Length - (2 * loop.Samples.Length))]], mix);

        mixer.Stop(loopVoice);
        var shot = mixer.Play(Tone(500f, 0.05f), loop: false, volume: 0.5f, muted: false);
        // 0.1 s outlasts both the 0.05 s shot and the ramp of the stopped loop, so no voice may
        // remain.
        mixer.Render(new float[Rate / 10]);

        Assert.False(mixer.IsPlaying(shot));
        Assert.Equal(0, mixer.Sounding);
    }

    [Fact]
    public void Stopping_everything_ramps_every_voice_out()
    {
        var mixer = new SoundMixer();
        var voices = new[] { mixer.Play(Tone(200f, 1f), loop: true, volume: 1f, muted: false), mixer.Play(Tone(300f, 1f), loop: false, volume: 1f, muted: false) };
        mixer.Render(new float[1000]);

        mixer.StopAll();
        var tail = new float[2000];
        mixer.Render(tail);

        Assert.All(voices, v => Assert.False(mixer.IsPlaying(v)));
        // The first sample after the stop is still loud, which tells a ramp from a cut to zero.
        Assert.True(MathF.Abs(tail[0]) > 0.1f);
        Assert.All(tail[(s_ramp + 1)..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_sum_never_reaches_full_scale_and_a_quiet_mix_passes_untouched()
    {
        var mixer = new SoundMixer();
        for (var k = 0; k < 3; k++)
        {
            mixer.Play(Tone(220f, 0.5f, 1f), loop: false, volume: 1f, muted: false);
        }

        var loud = new float[Rate / 4];
        mixer.Render(loud);
        // Three full-scale tones in step would add up to 3. The peak must end just under 1, so the
        // sum is held down without being made needlessly quiet.
        Assert.InRange(loud.Max(MathF.Abs), 0.99f, 0.999f);

        var quiet = Tone(220f, 0.2f, 0.4f);
        mixer = new SoundMixer();
        mixer.Play(quiet, loop: false, volume: 1f, muted: false);
        mixer.Play(quiet, loop: false, volume: 1f, muted: false);
        var sum = new float[quiet.Samples.Length];
        mixer.Render(sum);
        // Two peaks of 0.4 reach 0.8 and must come out as the plain sum, bit for bit, so the
        // limiting may not touch a mix at this level.
        Assert.Equal(quiet.Samples.Select(v => v + v), sum);
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_one_shot_makes_way_and_loops_play_on()
    {
        var mixer = new SoundMixer();
        var bed = mixer.Play(Tone(100f, 0.5f), loop: true, volume: 0.2f, muted: false);
        var first = mixer.Play(Tone(400f, 2f), loop: false, volume: 0.1f, muted: false);
        // With the bed and the first shot this makes MaxVoices + 1 plays, one more than fit.
        for (var k = 0; k < SoundMixer.MaxVoices - 1; k++)
        {
            mixer.Play(Tone(400f, 2f), loop: false, volume: 0.01f, muted: false);
        }

        mixer.Render(new float[512]);

        Assert.False(mixer.IsPlaying(first));
        // The bed was started before the first shot, so age alone does not decide: a loop is
        // passed over in favour of the oldest one-shot.
        Assert.True(mixer.IsPlaying(bed));
        Assert.Equal(SoundMixer.MaxVoices, mixer.Sounding);
    }

    [Fact]
    public async Task Voices_can_be_played_and_stopped_while_the_device_thread_renders()
    {
        var mixer = new SoundMixer();
        var clip = Tone(330f, 0.2f, 0.1f);
        using var done = new CancellationTokenSource();
        // A failed assertion or an exception on this thread is kept in the task and comes out
        // where the test awaits it.
        var device = Task.Run(() =>
        {
            var buffer = new float[256];
            while (!done.IsCancellationRequested)
            {
                mixer.Render(buffer);
                Assert.All(buffer, v => Assert.InRange(v, -1f, 1f));
            }
        });

        for (var k = 0; k < 5000; k++)
        {
            var v = mixer.Play(clip, loop: k % 3 == 0, volume: 0.5f, muted: k % 5 == 0);
            mixer.SetMuted(v, k % 2 == 0);
            // Odd turns leave their voice running, some of them loops that never end by
            // themselves, so the voice limit comes under pressure during the race too.
            if (k % 2 == 0)
            {
                mixer.Stop(v);
            }
        }

        done.Cancel();
        await device;
        // One more render after the device thread has ended gives the last stopped voices 441
        // samples to ramp out before they are counted.
        mixer.Render(new float[Rate / 100]);
        Assert.True(mixer.Sounding <= SoundMixer.MaxVoices, $"{mixer.Sounding} voices sounding");
    }
}
