namespace CalmToybox.Platform.Audio;

// The one-tap toys' own sounds: the garden's day and night air, a wall switch, and a pen's two clicks.
public static partial class SoundSynth
{
    /// <summary>Length of each ambient loop in seconds: long enough that a minute holds under three passes.</summary>
    public const float AmbientLoopSeconds = 24f;

    /// <summary>A garden by day: a soft, gusting breeze with birds calling now and then; loops seamlessly (24 s).</summary>
    public static SoundClip Birds()
    {
        var total = Samples(AmbientLoopSeconds);
        var fade = Samples(1.2f);
        var raw = new float[total + fade];
        var noise = new Noise(1101);
        var low = Biquad.LowPass(520f, 0.6f);
        var high = Biquad.HighPass(70f, 0.7f);
        var rustle = Biquad.BandPass(1800f, 1.2f);
        var soften = Biquad.LowPass(3000f, 0.7f);
        for (var i = 0; i < 4096; i++)
        {
            var n = noise.Next();
            high.Run(low.Run(n));
            rustle.Run(n);
        }

        // Gusts: a few slow swells of seeded length and depth, so the breeze never breathes in a fixed rhythm.
        var gusts = new Noise(1102);
        var swells = new List<(float Centre, float Width, float Depth)>();
        for (var at = 0f; at < AmbientLoopSeconds + 1.2f; at += 2.5f + (gusts.Unit() * 3.5f))
        {
            swells.Add((at, 1.2f + (gusts.Unit() * 2.2f), 0.35f + (gusts.Unit() * 0.65f)));
        }

        // The gusts change slowly, so their strength is worked out every few milliseconds and eased between.
        const int block = 256;
        float GustAt(int sample)
        {
            var t = sample / (float)SampleRate;
            var g = 0.35f;
            foreach (var (centre, width, depth) in swells)
            {
                var u = (t - centre) / width;
                g += depth * MathF.Exp(-u * u);
            }

            return g;
        }

        var gustFrom = GustAt(0);
        var gustTo = GustAt(block);
        for (var i = 0; i < raw.Length; i++)
        {
            if (i % block == 0 && i > 0)
            {
                gustFrom = gustTo;
                gustTo = GustAt(i + block);
            }

            var gust = gustFrom + ((gustTo - gustFrom) * (i % block) / block);
            var n = noise.Next();
            // Leaves stir only when the gusts are strong.
            raw[i] = (high.Run(low.Run(n)) * 0.55f * gust) + (soften.Run(rustle.Run(n)) * 0.03f * gust * gust * gust);
        }

        // Birds: calls of three kinds at seeded times, none at the seam, so no two passes of a minute sound alike.
        var rng = new Noise(1103);
        var edge = Samples(0.6f);
        var at2 = 0.9f;
        while (true)
        {
            at2 += 0.45f + (rng.Unit() * 1.9f);
            var start = Samples(at2);
            if (start > total - edge - Samples(1.2f))
            {
                break;
            }

            var kind = (int)(rng.Unit() * 3f);
            // Some birds sing close by, others farther off and softer.
            var gain = rng.Unit() < 0.35f ? 0.1f + (rng.Unit() * 0.12f) : 0.3f + (rng.Unit() * 0.5f);
            var pitch = 0.85f + (rng.Unit() * 0.35f);
            switch (kind)
            {
                case 0:
                    // A run of quick rising tweets.
                    var count = 2 + (int)(rng.Unit() * 4f);
                    for (var k = 0; k < count; k++)
                    {
                        Chirp(raw, start + Samples(k * (0.11f + (rng.Unit() * 0.03f))), 0.07f, 2900f * pitch, 4300f * pitch, gain);
                    }

                    break;
                case 1:
                    // A two-note call, high then a little lower.
                    Chirp(raw, start, 0.22f, 3600f * pitch, 3500f * pitch, gain);
                    Chirp(raw, start + Samples(0.3f), 0.26f, 2950f * pitch, 2800f * pitch, gain * 0.85f);
                    break;
                default:
                    // A warbling trill.
                    Warble(raw, start, 0.5f + (rng.Unit() * 0.4f), 3300f * pitch, gain * 0.8f);
                    break;
            }
        }

        return Normalise("birds", CloseLoop(raw, total, fade));
    }

    /// <summary>A summer night: crickets chirping at their own pitches and paces over a hush; loops seamlessly (24 s).</summary>
    public static SoundClip Crickets()
    {
        var total = Samples(AmbientLoopSeconds);
        var fade = Samples(1.2f);
        var raw = new float[total + fade];
        var noise = new Noise(1201);
        var hush = Biquad.LowPass(300f, 0.6f);
        for (var i = 0; i < 4096; i++)
        {
            hush.Run(noise.Next());
        }

        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = hush.Run(noise.Next()) * 0.12f;
        }

        // Each cricket chirps three or four pulses at a time, at a pace of its own that drifts a little.
        (float Pitch, float Gain, float Gap, int Pulses)[] crickets =
        [
            (4700f, 0.55f, 0.62f, 3), (4250f, 0.35f, 0.81f, 4), (5200f, 0.22f, 0.47f, 3), (3900f, 0.28f, 1.13f, 4),
        ];
        var rng = new Noise(1202);
        var last = raw.Length - Samples(0.2f);
        foreach (var (pitch, gain, gap, pulses) in crickets)
        {
            var at = rng.Unit() * gap;
            while (Samples(at) < last)
            {
                var start = Samples(at);
                var loud = gain * (0.7f + (0.3f * rng.Unit()));
                for (var p = 0; p < pulses; p++)
                {
                    Pulse(raw, start + Samples(p * 0.032f), 0.018f, pitch, loud);
                }

                // Now and then a cricket pauses for a breath.
                at += (gap * (0.9f + (0.2f * rng.Unit()))) + (rng.Unit() < 0.08f ? 1.5f + (rng.Unit() * 2f) : 0f);
            }
        }

        return Normalise("crickets", CloseLoop(raw, total, fade));
    }

    /// <summary>A wall switch flipped: a crisp plastic snap with a small hollow knock (0.16 s).</summary>
    public static SoundClip Switch()
    {
        var s = new float[Samples(0.16f)];
        var noise = new Noise(1301);
        var snap = Biquad.BandPass(3200f, 1.2f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            phase += Tau * (900f + (500f * MathF.Exp(-t / 0.006f))) / SampleRate;
            var knock = MathF.Sin(phase) * Hit(t, 0.0008f, 0.018f) * 0.6f;
            s[i] = (snap.Run(noise.Next()) * Hit(t, 0.0005f, 0.006f)) + knock;
        }

        return Finish("switch", s, Biquad.LowPass(7000f, 0.7f));
    }

    /// <summary>A pen's button pushed in: a bright click as the tip locks out, with a spring's small ring (0.18 s).</summary>
    public static SoundClip PenIn() => PenClick("pen_in", 1401, 3400f, 2900f, 0.05f, 0.55f);

    /// <summary>A pen's button let back: a lower, softer click as the tip slides home (0.18 s).</summary>
    public static SoundClip PenOut() => PenClick("pen_out", 1402, 2300f, 1900f, 0.035f, 0.4f);

    private static SoundClip PenClick(string name, int seed, float snapHz, float ringHz, float gap, float second)
    {
        var s = new float[Samples(0.18f)];
        var noise = new Noise(seed);
        var band = Biquad.BandPass(snapHz, 1.5f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = band.Run(noise.Next());
            var first = Hit(t, 0.0006f, 0.005f) * ((n * 0.9f) + (0.35f * MathF.Sin(Tau * ringHz * t)));
            var t2 = t - gap;
            var latch = t2 > 0f ? second * Hit(t2, 0.0006f, 0.004f) * ((n * 0.9f) + (0.3f * MathF.Sin(Tau * ringHz * 1.3f * t2))) : 0f;
            var spring = 0.05f * MathF.Sin(Tau * 5200f * t) * Hit(t, 0.002f, 0.03f);
            s[i] = first + latch + spring;
        }

        return Finish(name, s, Biquad.LowPass(9000f, 0.7f));
    }

    // One bird note: a sine sliding from one pitch to another with a soft swell, and a faint overtone.
    private static void Chirp(float[] into, int start, float seconds, float fromHz, float toHz, float gain)
    {
        var len = Samples(seconds);
        var phase = 0f;
        for (var k = 0; k < len && start + k < into.Length; k++)
        {
            var u = k / (float)len;
            phase += Tau * (fromHz + ((toHz - fromHz) * u)) / SampleRate;
            var env = MathF.Sin(MathF.PI * u);
            env *= env;
            into[start + k] += gain * env * (MathF.Sin(phase) + (0.12f * MathF.Sin(2f * phase)));
        }
    }

    // A trill: the pitch wobbles quickly about a centre while the note swells and fades.
    private static void Warble(float[] into, int start, float seconds, float hz, float gain)
    {
        var len = Samples(seconds);
        var phase = 0f;
        for (var k = 0; k < len && start + k < into.Length; k++)
        {
            var u = k / (float)len;
            var t = k / (float)SampleRate;
            phase += Tau * hz * (1f + (0.09f * MathF.Sin(Tau * 23f * t))) / SampleRate;
            var env = MathF.Sin(MathF.PI * u) * (0.6f + (0.4f * MathF.Sin(Tau * 11.5f * t)));
            into[start + k] += gain * env * MathF.Sin(phase);
        }
    }

    // One cricket pulse: a pure, high tone under a short raised-cosine envelope.
    private static void Pulse(float[] into, int start, float seconds, float hz, float gain)
    {
        var len = Samples(seconds);
        for (var k = 0; k < len && start + k < into.Length; k++)
        {
            var u = k / (float)len;
            var env = 0.5f - (0.5f * MathF.Cos(Tau * u));
            into[start + k] += gain * env * MathF.Sin(Tau * hz * k / SampleRate);
        }
    }
}
