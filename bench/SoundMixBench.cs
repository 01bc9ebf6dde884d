/*
 * Measures how loud the game's sounds are and what it costs to make and mix them. Run makes the
 * bank's clips into one dictionary, and the clip table, the timed mix, the overlap search and the
 * WAV files all work from it. GameUses takes another path: it starts the game for the menu and for
 * each level and reads the sound sources found there. The timed stages share one stopwatch, so
 * each must store its reading before the next restart.
 */
using System.Diagnostics;
using System.Globalization;
using CalmToybox.Game;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Bench;

/// <summary>
/// The mix: every clip of the sound bank with its loudness, peak and loudest octave band; every sound
/// source of the menu and the eleven levels with its effective loudness (clip and volume); what levelling
/// costs at load and what mixing costs per second of sound. With "--wav DIR" it also writes each clip,
/// a minute of the water loop and a stop mid-loop as WAV files there. Last line: the spread in LU between
/// the loudest and quietest one-shot as the game plays them.
/// </summary>
internal sealed class SoundMixBench : IBenchmark
{
    public string Name => "sound_mix";

    public int Run(string[] args)
    {
        // The option counts only as the first argument with a directory after it; otherwise no
        // files are written.
        var wavDir = args.Length >= 2 && args[0] == "--wav" ? args[1] : null;
        if (wavDir is not null)
        {
            Directory.CreateDirectory(wavDir);
        }

        var sw = Stopwatch.StartNew();
        var clips = new Dictionary<string, SoundClip>();
        var makeEach = new Dictionary<string, double>();
        foreach (var (name, entry) in SoundBank.Table)
        {
            // The stopwatch runs on through the whole loop, so a clip's own time is the difference
            // of two readings, and the total can be read once at the end.
            var start = sw.Elapsed.TotalMilliseconds;
            clips[name] = SoundBank.Make(entry);
            makeEach[name] = sw.Elapsed.TotalMilliseconds - start;
        }

        var makeMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        foreach (var (name, entry) in SoundBank.Table)
        {
            // Only the time matters here, so the result is dropped; the table below asks for the
            // loudness again.
            _ = SoundLoudness.Of(clips[name], entry.Looped);
        }

        var measureMs = sw.Elapsed.TotalMilliseconds;

        Console.WriteLine("clip       role     kind   seconds  loudness  target   peak    band    >250Hz  1-4kHz  small speaker");
        foreach (var (name, entry) in SoundBank.Table)
        {
            var clip = clips[name];
            var s = clip.Samples;
            var bands = SoundLoudness.OctaveBands(s, clip.SampleRate);
            var top = bands.MaxBy(b => b.Share);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-10} {entry.Role,-8} {(entry.Looped ? "loop" : "shot"),-6} {clip.Seconds,6:F2}  {SoundLoudness.Of(clip, entry.Looped),6:F1} LUFS {SoundLevels.Target(entry.Role),5:F1}  {SoundLoudness.PeakDb(s),5:F1} dB {Band(top.CentreHz),6} {SoundLoudness.BandShare(s, clip.SampleRate, 250, 22050) * 100,5:F0} % {SoundLoudness.BandShare(s, clip.SampleRate, 1000, 4000) * 100,5:F0} %  {-SoundLoudness.SmallSpeakerLoss(s, clip.SampleRate),6:F1} LU"));
            if (wavDir is not null)
            {
                File.WriteAllBytes(Path.Combine(wavDir, name + ".wav"), WavImage.Encode(s, clip.SampleRate));
            }
        }

        Console.WriteLine();
        Console.WriteLine("use                                                   clip       volume  effective");
        var uses = GameUses();
        foreach (var use in uses)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{use.Where,-53} {use.Clip,-10} {use.Volume,5:F2}  {use.Loudness,6:F1} LUFS{(use.Loops ? "  (loop)" : "")}"));
        }

        // Loops are left out of the spread. The Max and Min below need at least one one-shot in
        // the list.
        var shots = uses.Where(u => !u.Loops).ToList();
        var spread = shots.Max(u => u.Loudness) - shots.Min(u => u.Loudness);

        // Mixing cost: eight voices (two of them loops) for ten seconds of sound, in 512-sample buffers.
        var mixer = new SoundMixer();
        string[] voices = ["water", "brush", "chop", "thud", "chime", "tap", "click", "pop"];
        var buffer = new float[512];
        var seconds = 10;
        sw.Restart();
        // Integer division drops a last partial buffer: at 44100 samples per second, 441000 / 512
        // gives 861 buffers.
        for (var i = 0; i < seconds * mixer.SampleRate / buffer.Length; i++)
        {
            // Forty buffers are 20480 samples, 0.46 s at 44100 per second. Nothing stops the two
            // loops, so each round asks the mixer for two more on top of those already playing.
            if (i % 40 == 0)
            {
                foreach (var v in voices)
                {
                    mixer.Play(clips[v], loop: v is "water" or "brush", volume: 0.7f, muted: false);
                }
            }

            mixer.Render(buffer);
        }

        // The time covers the Play calls as well as the rendering. Spread over ten seconds of
        // sound, 5 ms in all gives 500 us per second.
        var mixUs = sw.Elapsed.TotalMilliseconds * 1000 / seconds;
        if (wavDir is not null)
        {
            WriteRenders(wavDir, clips);
        }

        var shotNames = SoundBank.Table.Where(kv => !kv.Value.Looped).Select(kv => kv.Key).ToList();
        Console.WriteLine();
        foreach (var (frames, what) in new[] { (0, "on the same sample"), (1, "on three frames running") })
        {
            // The gap is one game frame in samples, at 60 frames a second: 735 at 44100 samples
            // per second, or 0 for a common start.
            var (worst, triple) = WorstOverlap(clips, shotNames, frames * mixer.SampleRate / 60);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst peak of three one-shots at volume 1 started {what}: {worst:F2} ({20 * Math.Log10(worst):F1} dBFS, {string.Join(" + ", triple)}) before the limiter"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"make and level all {clips.Count} clips: {makeMs:F0} ms (slowest {makeEach.MaxBy(kv => kv.Value).Key} {makeEach.Values.Max():F0} ms; measuring alone: {measureMs:F1} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mix, up to {SoundMixer.MaxVoices} voices, 8 started every 0.46 s: {mixUs:F0} us per second of sound"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one-shot uses: {shots.Count}, loudest {shots.MaxBy(u => u.Loudness)!.Where} ({shots.Max(u => u.Loudness):F1}), quietest {shots.MinBy(u => u.Loudness)!.Where} ({shots.Min(u => u.Loudness):F1})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sound_mix_spread_lu: {spread:F2}"));
        return 0;
    }

    // The highest sample of any three different one-shots summed, started `gap` samples apart (in every order).
    internal static (double Peak, string[] Clips) WorstOverlap(Dictionary<string, SoundClip> clips, List<string> names, int gap)
    {
        // Stays at zero with no names if there are fewer than three clips to combine.
        var worst = (0.0, Array.Empty<string>());
        for (var a = 0; a < names.Count; a++)
        {
            for (var b = a + 1; b < names.Count; b++)
            {
                for (var c = 0; c < names.Count; c++)
                {
                    // The three clips must differ. With no gap the order makes no difference to
                    // the sum, so only a < b < c is tried and each triple is summed once.
                    if (c == a || c == b || (gap == 0 && c < b))
                    {
                        continue;
                    }

                    var (x, y, z) = (clips[names[a]].Samples, clips[names[b]].Samples, clips[names[c]].Samples);
                    // The sum runs until the last clip ends, counting its late start: three clips
                    // of 1000 samples with a gap of 735 need 1000 + 1470 = 2470.
                    var n = Math.Max(x.Length, Math.Max(y.Length + gap, z.Length + (2 * gap)));
                    // Reads silence before a clip starts and after it ends, so clips of different
                    // lengths and starts can be added without bounds checks in the loop.
                    float At(float[] v, int i) => i >= 0 && i < v.Length ? v[i] : 0f;
                    for (var i = 0; i < n; i++)
                    {
                        var sum = Math.Abs(At(x, i) + At(y, i - gap) + At(z, i - (2 * gap)));
                        // A strict comparison, so the first triple found keeps its place on a tie.
                        if (sum > worst.Item1)
                        {
                            worst = (sum, [names[a], names[b], names[c]]);
                        }
                    }
                }
            }
        }

        return worst;
    }

    /// <summary>
    /// 250 gives "250", 4000 gives "4k" and 1500 gives "1.5k".
    /// </summary>
    private static string Band(float hz) => hz >= 1000 ? (hz / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "k" : hz.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>One sound source as the game sets it up.</summary>
    internal sealed record Use(string Where, string Clip, float Volume, bool Loops, double Loudness);

    // The menu, then each level in the level host: every source there, with its clip and volume.
    private static List<Use> GameUses()
    {
        var uses = new List<Use>();
        for (var level = 0; level <= 11; level++)
        {
            // This setting is static and outlives a host, so it is put back before each start.
            MainScreen.LevelNum = 0;
            using var host = new HeadlessHost(seed: 1);
            GameSetup.Start(host.Engine, level == 0 ? null : level);
            host.Step(3);
            foreach (var (path, source) in host.SoundSources)
            {
                // A silent source has no effective loudness to report, since the logarithm of zero
                // is minus infinity.
                if (source.Clip is not { } clip || source.Volume <= 0f)
                {
                    continue;
                }

                // The slash after the number matters: without it level 1 would also claim paths
                // under "/Level11/".
                var inToy = path.Contains("/Level" + level + "/", StringComparison.Ordinal) || path.StartsWith("ColorSelectObj", StringComparison.Ordinal);
                var scope = level == 0 ? "menu" : inToy ? "level " + level : "shell";
                var where = scope + " " + path;
                // The same clip at the same volume is listed once per scope. The shell has one
                // scope for all levels, so a source that comes back in each of them gives one row.
                // The space after the scope keeps "level 1" from matching "level 11".
                if (uses.Any(u => u.Clip == clip.Name && Math.Abs(u.Volume - source.Volume) < 1e-4 && u.Where.StartsWith(scope + " ", StringComparison.Ordinal)))
                {
                    continue;
                }

                // Volume is a linear factor, so it is added as decibels: a clip at -20 LUFS played
                // at 0.5 comes to about -26. The floor of 1e-6 limits the cut to 120 dB.
                uses.Add(new Use(where, clip.Name, source.Volume, source.Loop, SoundLoudness.Of(clip, source.Loop) + (20 * Math.Log10(Math.Max(1e-6, source.Volume)))));
            }
        }

        return uses;
    }

    private static void WriteRenders(string dir, Dictionary<string, SoundClip> clips)
    {
        var mixer = new SoundMixer();
        var minute = new float[mixer.SampleRate * 60];
        mixer.Play(clips["water"], loop: true, volume: 1f, muted: false);
        mixer.Render(minute);
        File.WriteAllBytes(Path.Combine(dir, "water-minute.wav"), WavImage.Encode(minute, mixer.SampleRate));

        // The brush loop started, stopped mid-stroke, started, muted, unmuted, stopped: listen for clicks.
        mixer = new SoundMixer();
        var take = new float[mixer.SampleRate * 3];
        var brush = mixer.Play(clips["brush"], loop: true, volume: 1f, muted: false);
        var at = 0;
        // Takes a time from the start of the recording, not a duration: Until(1.1f) after
        // Until(0.73f) renders 0.37 s. Times must not go backwards or pass the three seconds of
        // the buffer, or the slice throws. A call on the mixer between two of these takes effect
        // from the sample where the last one ended.
        void Until(float seconds)
        {
            var end = (int)(seconds * mixer.SampleRate);
            mixer.Render(take.AsSpan(at, end - at));
            at = end;
        }

        Until(0.73f);
        mixer.Stop(brush);
        Until(1.1f);
        // Playing again gives a new voice, so the variable is replaced for the mute and stop calls
        // below to reach it.
        brush = mixer.Play(clips["brush"], loop: true, volume: 1f, muted: false);
        Until(1.77f);
        mixer.SetMuted(brush, true);
        Until(2.1f);
        mixer.SetMuted(brush, false);
        Until(2.6f);
        mixer.Stop(brush);
        Until(3f);
        File.WriteAllBytes(Path.Combine(dir, "brush-stops.wav"), WavImage.Encode(take, mixer.SampleRate));
    }
}
