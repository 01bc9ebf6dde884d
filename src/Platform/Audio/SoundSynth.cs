namespace CalmToybox.Platform.Audio;

/// <summary>
/// The game's sound effects, made in code at load: 44 100 Hz mono, soft attacks and decays that ring
/// out to silence. Noise comes from fixed seeds, so every call gives the same samples. <see cref="Brush"/>,
/// <see cref="Scrape"/> and <see cref="Water"/> loop seamlessly (their seam is crossfaded). Each call builds a new clip at a
/// peak of about 0.8; the game plays them through <see cref="SoundBank"/>, which levels them by loudness.
/// </summary>
public static partial class SoundSynth
{
    /// <summary>Samples per second of every clip made here.</summary>
    public const int SampleRate = 44100;

    private const float Peak = 0.8f;
    private const float Tau = MathF.PI * 2f;

    /// <summary>A pen's button: a small, rounded click and its softer return (0.2 s).</summary>
    public static SoundClip Click()
    {
        var s = new float[Samples(0.2f)];
        var noise = new Noise(101);
        var band = Biquad.BandPass(2600f, 1.4f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = band.Run(noise.Next());
            var first = Hit(t, 0.0015f, 0.012f) * ((n * 0.7f) + (0.5f * MathF.Sin(Tau * 1800f * t)));
            var t2 = t - 0.075f;
            var second = t2 > 0f ? 0.45f * Hit(t2, 0.0015f, 0.010f) * ((n * 0.7f) + (0.5f * MathF.Sin(Tau * 2300f * t2))) : 0f;
            s[i] = Saturate(first + second, 2.2f);
        }

        return Finish("click", s, Biquad.LowPass(6000f, 0.7f));
    }

    /// <summary>A fingertip on a hollow toy: a short, woody knock (0.22 s).</summary>
    public static SoundClip Tap()
    {
        var s = new float[Samples(0.22f)];
        var noise = new Noise(202);
        var band = Biquad.BandPass(1400f, 1.0f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 520f + (260f * MathF.Exp(-t / 0.01f));
            phase += Tau * f / SampleRate;
            var body = MathF.Sin(phase) * Hit(t, 0.002f, 0.045f);
            var knock = band.Run(noise.Next()) * Hit(t, 0.001f, 0.008f);
            s[i] = Saturate(body + (0.8f * knock), 1.6f);
        }

        return Finish("tap", s, Biquad.LowPass(4500f, 0.7f));
    }

    /// <summary>
    /// An axe biting into a log: the blade's bright, woody crack (1 to 4 kHz, so it reads on small
    /// speakers), the knock of the log's wood and a short fibrous split, over a dull low thunk (0.7 s).
    /// </summary>
    public static SoundClip Chop()
    {
        var s = new float[Samples(0.7f)];
        var noise = new Noise(303);
        var crack = Biquad.BandPass(2300f, 1.1f);
        var split = Biquad.BandPass(1500f, 1.8f);
        var air = Biquad.HighPass(900f, 0.7f);
        // The log's own ring: a few damped wooden modes, high ones dying first.
        (float Hz, float Gain, float Decay)[] modes = [(610f, 0.55f, 0.05f), (1270f, 0.45f, 0.03f), (2140f, 0.4f, 0.022f), (3350f, 0.22f, 0.014f)];
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 85f + (110f * MathF.Exp(-t / 0.025f));
            phase += Tau * f / SampleRate;
            var thunk = MathF.Sin(phase) * Hit(t, 0.004f, 0.085f);
            var n = noise.Next();
            var bite = crack.Run(n) * Hit(t, 0.0006f, 0.018f) * 2.2f;
            var edge = air.Run(n) * Hit(t, 0.0003f, 0.004f) * 0.9f;
            // Fibres parting just after the bite: grainy, fading over a tenth of a second.
            var grain = 0.5f + (0.5f * MathF.Sin(Tau * 57f * t) * MathF.Sin(Tau * 23f * t));
            var fibres = split.Run(n) * Hit(t - 0.012f, 0.01f, 0.06f) * grain * 0.9f;
            var wood = 0f;
            foreach (var (hz, gain, decay) in modes)
            {
                wood += gain * MathF.Sin(Tau * hz * t) * Hit(t, 0.0008f, decay);
            }

            s[i] = Saturate((0.5f * thunk) + bite + edge + fibres + wood, 1.6f);
        }

        return Finish("chop", s, Biquad.LowPass(7000f, 0.7f));
    }

    /// <summary>
    /// A fist on a punching bag: the leathery slap of the glove on the cover (a bright, papery smack
    /// that carries on small speakers) over the bag's deep, padded body (0.6 s).
    /// </summary>
    public static SoundClip Thud()
    {
        var s = new float[Samples(0.6f)];
        var noise = new Noise(404);
        var puffFilter = Biquad.LowPass(320f, 0.8f);
        var slapFilter = Biquad.BandPass(1800f, 0.9f);
        var smackFilter = Biquad.BandPass(820f, 2.2f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 58f + (52f * MathF.Exp(-t / 0.035f));
            phase += Tau * f / SampleRate;
            var tone = MathF.Sin(phase) * Hit(t, 0.006f, 0.12f);
            var n = noise.Next();
            var puff = puffFilter.Run(n) * Hit(t, 0.002f, 0.05f) * 2f;
            // Leather: a noise smack with a short hollow ring in the cover, a few milliseconds long.
            var slap = slapFilter.Run(n) * Hit(t, 0.0005f, 0.012f) * 3.4f;
            var smack = smackFilter.Run(n) * Hit(t, 0.001f, 0.03f) * 3f;
            s[i] = Saturate((0.5f * tone) + (0.7f * puff) + slap + smack, 1.8f);
        }

        return Finish("thud", s, Biquad.LowPass(6000f, 0.7f));
    }

    /// <summary>
    /// A paint brush stroking a wall: eight strokes a loop, each of its own length, weight and swell, as a
    /// hand paints; loops seamlessly (6 s).
    /// </summary>
    public static SoundClip Brush()
    {
        const float seconds = 6f;
        const int count = 8;
        var rng = new Noise(506);
        var lengths = new float[count];
        var weights = new float[count];
        var crests = new float[count];
        for (var k = 0; k < count; k++)
        {
            lengths[k] = 0.55f + (0.4f * rng.Unit());
            weights[k] = 0.75f + (0.25f * rng.Unit());
            crests[k] = 0.35f + (0.25f * rng.Unit());
        }

        var scale = seconds / lengths.Sum();
        var starts = new float[count + 1];
        for (var k = 0; k < count; k++)
        {
            starts[k + 1] = starts[k] + (lengths[k] * scale);
        }

        var total = Samples(seconds);
        var s = Loop(seconds, 0.12f, (n, i) =>
        {
            // Strokes laid end to end over exactly one turn, so the swell comes round at the seam.
            var t = i % total / (float)SampleRate;
            var k = 0;
            while (k < count - 1 && starts[k + 1] <= t)
            {
                k++;
            }

            var u = (t - starts[k]) / (starts[k + 1] - starts[k]);
            var c = crests[k];
            var w = u < c ? 0.5f * u / c : 0.5f + (0.5f * (u - c) / (1f - c));
            var swell = MathF.Sin(MathF.PI * w);
            return n * (0.15f + (0.85f * weights[k] * swell * swell));
        }, 505, Biquad.BandPass(1900f, 0.6f), Biquad.LowPass(4200f, 0.7f));
        return Normalise("brush", s);
    }

    /// <summary>
    /// Running water with bubbles; loops seamlessly (16 s). The stream's colour and level drift on slow
    /// cycles and the bubbles come at seeded, uneven times in runs and lulls, so nothing is heard to repeat
    /// within a turn of the loop.
    /// </summary>
    public static SoundClip Water()
    {
        const float seconds = 16f;
        var total = Samples(seconds);
        var fade = Samples(0.25f);
        var raw = new float[total + fade];
        var noise = new Noise(606);
        var low = new Biquad();
        var high = Biquad.HighPass(120f, 0.7f);
        var wobble = new Biquad();
        var rng = new Noise(607);
        // Slow drifts built from whole cycles per loop, so they come round exactly at the seam.
        // Few cycles a turn: a drift any quicker is heard as a pulse.
        int[] cycles = [1, 2, 3, 5];
        var drift = new (int Cycles, float Phase)[cycles.Length];
        for (var d = 0; d < drift.Length; d++)
        {
            drift[d] = (cycles[d], rng.Unit() * Tau);
        }

        float Drift(float t, int a, int b)
        {
            var x = MathF.Sin((Tau * drift[a].Cycles * t / seconds) + drift[a].Phase);
            var y = MathF.Sin((Tau * drift[b].Cycles * t / seconds) + drift[b].Phase);
            return 0.5f * (x + y);
        }

        float wobbleGain = 0f, level = 0f;
        for (var i = 0; i < raw.Length + 2048; i++)
        {
            // The drifts are slow, so the filters are retuned every 32 samples.
            if (i % 32 == 0)
            {
                var t = Math.Max(0, i - 2048) % total / (float)SampleRate;
                low.SetLowPass(900f + (250f * Drift(t, 0, 2)), 0.7f);
                wobble.SetBandPass(450f + (120f * Drift(t, 1, 3)), 2f);
                wobbleGain = 0.6f + (0.25f * Drift(t, 3, 0));
                level = 0.85f + (0.15f * Drift(t, 2, 1));
            }

            var n = noise.Next();
            var v = (high.Run(low.Run(n)) * 0.9f) + (wobble.Run(n) * wobbleGain);
            if (i >= 2048)
            {
                raw[i - 2048] = v * level;
            }
        }

        var s = CloseLoop(raw, total, fade);

        // Bubbles: runs and lulls, each a short rising blip, laid round the loop (one near the end wraps to the start).
        var at = 0f;
        while (at < seconds)
        {
            var busy = 0.5f + (0.5f * Drift(at, 1, 2));
            at += 0.05f + (rng.Unit() * rng.Unit() * (0.9f - (0.6f * busy)));
            var start = Samples(at);
            var freq = 380f + (rng.Unit() * rng.Unit() * 1100f);
            var len = Samples(0.03f + (rng.Unit() * 0.06f));
            var gain = (0.12f + (rng.Unit() * 0.3f)) * (0.6f + (0.4f * busy));
            var bubble = 0f;
            for (var k = 0; k < len; k++)
            {
                var u = k / (float)len;
                bubble += Tau * freq * (1f + (0.9f * u)) / SampleRate;
                s[(start + k) % total] += gain * MathF.Sin(bubble) * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
            }
        }

        return Normalise("water", s);
    }

    /// <summary>A wax strip pulled off: a rising, crackling rip (0.6 s).</summary>
    public static SoundClip Peel()
    {
        var s = new float[Samples(0.6f)];
        var noise = new Noise(707);
        var grains = new Noise(708);
        var grain = 1f;
        var band = new Biquad();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var u = t / 0.6f;
            if (i % 220 == 0)
            {
                grain = 0.45f + (0.55f * grains.Unit());
            }

            band.SetBandPass(700f + (2300f * u * u), 1.1f);
            var env = Smooth(t / 0.03f) * Smooth((0.6f - t) / 0.15f) * (0.55f + (0.45f * u));
            s[i] = band.Run(noise.Next()) * env * grain;
        }

        return Finish("peel", s, Biquad.LowPass(6000f, 0.7f));
    }

    /// <summary>
    /// A scraper dragged across a surface: a soft, grainy rasp that swells and eases as the blade catches;
    /// loops seamlessly, for as long as the scraping lasts (1.5 s).
    /// </summary>
    public static SoundClip Scrape()
    {
        const float seconds = 1.5f;
        var total = Samples(seconds);
        var fade = Samples(0.12f);
        var raw = new float[total + fade];
        var noise = new Noise(808);
        var band = Biquad.BandPass(1150f, 1.6f);
        var body = Biquad.BandPass(420f, 2.5f);
        var polish = Biquad.LowPass(5000f, 0.7f);
        for (var i = 0; i < 2048; i++)
        {
            var n = noise.Next();
            polish.Run(band.Run(n) + body.Run(n));
        }

        for (var i = 0; i < raw.Length; i++)
        {
            var t = i % total / (float)SampleRate;
            // Whole cycles per loop, so the grain and the catches come round exactly at the seam.
            var rasp = 0.65f + (0.35f * MathF.Sin(Tau * 38f * t));
            var catches = 0.75f + (0.25f * MathF.Sin((Tau * 3f * t / seconds) + (0.8f * MathF.Sin(Tau * 2f * t / seconds))));
            var n = noise.Next();
            raw[i] = polish.Run(((band.Run(n) * rasp) + (0.6f * body.Run(n))) * catches);
        }

        return Normalise("scrape", CloseLoop(raw, total, fade));
    }

    /// <summary>A small, clear bell for a solved toy; it rings out to silence (2.6 s).</summary>
    public static SoundClip Chime()
    {
        const float seconds = 2.6f;
        var s = new float[Samples(seconds)];
        (float Ratio, float Gain, float Decay)[] partials =
        [
            (1f, 1f, 0.55f), (2.0f, 0.45f, 0.35f), (2.76f, 0.3f, 0.25f), (4.07f, 0.12f, 0.15f), (5.4f, 0.06f, 0.1f),
        ];
        const float root = 1046.5f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            foreach (var (ratio, gain, decay) in partials)
            {
                v += gain * MathF.Sin(Tau * root * ratio * t) * MathF.Exp(-t / decay);
            }

            s[i] = v * Smooth(t / 0.004f) * RingOut(t, 1.3f, seconds - 0.05f);
        }

        return Finish("chime", s, Biquad.LowPass(9000f, 0.7f));
    }

    /// <summary>
    /// A target of the sorting board taking a new colour: three glassy notes of a major triad struck one
    /// after another, each with a quiet octave and twelfth, ringing into each other and out (1.6 s).
    /// </summary>
    public static SoundClip Recolour()
    {
        const float seconds = 1.6f;
        var s = new float[Samples(seconds)];
        (float Start, float Hz, float Gain)[] notes = [(0f, 880f, 0.8f), (0.085f, 1108.7f, 0.75f), (0.17f, 1318.5f, 0.9f)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            foreach (var (start, hz, gain) in notes)
            {
                var u = t - start;
                if (u <= 0f)
                {
                    continue;
                }

                var body = MathF.Exp(-u / 0.24f);
                var shimmer = MathF.Exp(-u / 0.09f);
                v += gain * Smooth(u / 0.006f) * ((MathF.Sin(Tau * hz * u) * body) + (0.25f * MathF.Sin(Tau * hz * 2f * u) * shimmer) + (0.12f * MathF.Sin(Tau * hz * 3f * u) * shimmer));
            }

            s[i] = v * RingOut(t, 0.8f, seconds - 0.05f);
        }

        return Finish("recolour", s, Biquad.LowPass(9000f, 0.7f));
    }

    /// <summary>A bubble or pin popping free: a quick upward blip (0.16 s).</summary>
    public static SoundClip Pop()
    {
        var s = new float[Samples(0.16f)];
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 320f + (700f * Smooth(t / 0.05f));
            phase += Tau * f / SampleRate;
            s[i] = Saturate(MathF.Sin(phase) * Hit(t, 0.003f, 0.035f), 1.4f);
        }

        return Finish("pop", s, Biquad.LowPass(3500f, 0.7f));
    }

    /// <summary>Air moved by a swing or a sliding panel: a soft swell of breath (0.6 s).</summary>
    public static SoundClip Whoosh()
    {
        var s = new float[Samples(0.6f)];
        var noise = new Noise(909);
        var band = new Biquad();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var u = t / 0.6f;
            var swell = MathF.Sin(MathF.PI * u);
            band.SetBandPass(350f + (1300f * swell * swell), 0.8f);
            s[i] = band.Run(noise.Next()) * swell * swell;
        }

        return Finish("whoosh", s, Biquad.LowPass(4000f, 0.7f));
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    // A struck sound's envelope: a short raised-cosine rise, then an exponential fall.
    private static float Hit(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? Smooth(t / attack) : MathF.Exp(-(t - attack) / decay);

    // Soft saturation: rounds the tallest peaks of a hit, so it sounds fuller at the same peak, and
    // adds overtones that let a low body be heard on speakers too small to play it.
    private static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / drive;

    // A late fall that speeds a natural decay to silence between `from` and `to` seconds.
    private static float RingOut(float t, float from, float to)
    {
        var u = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return 0.5f + (0.5f * MathF.Cos(MathF.PI * u));
    }

    private static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - (2f * u));
    }

    // Runs the final filter, makes the last few milliseconds fall to silence, and sets the peak.
    private static SoundClip Finish(string name, float[] s, Biquad polish)
    {
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = polish.Run(s[i]);
        }

        var tail = Math.Min(s.Length, Samples(0.012f));
        for (var k = 0; k < tail; k++)
        {
            s[s.Length - 1 - k] *= Smooth(k / (float)tail);
        }

        var head = Math.Min(s.Length, Samples(0.001f));
        for (var k = 0; k < head; k++)
        {
            s[k] *= k / (float)head;
        }

        return Normalise(name, s);
    }

    private static SoundClip Normalise(string name, float[] s)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0f)
        {
            var gain = Peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= gain;
            }
        }

        return new SoundClip(name, s, SampleRate);
    }

    // Filtered noise shaped per sample, rendered a crossfade longer than the loop and closed on itself.
    private static float[] Loop(float seconds, float fadeSeconds, Func<float, int, float> shape, int seed, Biquad colour, Biquad polish)
    {
        var total = Samples(seconds);
        var fade = Samples(fadeSeconds);
        var noise = new Noise(seed);
        // Let the filters settle so the loop's material is steady from its first sample.
        for (var i = 0; i < 2048; i++)
        {
            polish.Run(colour.Run(noise.Next()));
        }

        var raw = new float[total + fade];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = shape(polish.Run(colour.Run(noise.Next())), i);
        }

        return CloseLoop(raw, total, fade);
    }

    // raw holds total + fade samples; the extra fade is blended (equal power) over the start, so the
    // last sample of the loop runs straight on into its first.
    private static float[] CloseLoop(float[] raw, int total, int fade)
    {
        var s = new float[total];
        Array.Copy(raw, s, total);
        for (var k = 0; k < fade; k++)
        {
            var u = (k + 0.5f) / fade;
            s[k] = (raw[k] * MathF.Sin(0.5f * MathF.PI * u)) + (raw[total + k] * MathF.Cos(0.5f * MathF.PI * u));
        }

        return s;
    }

    // A small xorshift source: fast, and the same numbers for the same seed on every machine.
    private sealed class Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u | 1u;

        public float Next() => (Unit() * 2f) - 1f;

        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }
    }

    // A second-order filter (RBJ cookbook forms), direct form I.
    private sealed class Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public static Biquad LowPass(float hz, float q)
        {
            var f = new Biquad();
            var (cos, alpha) = Prepare(hz, q);
            f.Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
            return f;
        }

        // May be retuned every sample for sweeps.
        public void SetLowPass(float hz, float q)
        {
            var (cos, alpha) = Prepare(hz, q);
            Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        }

        public static Biquad HighPass(float hz, float q)
        {
            var f = new Biquad();
            var (cos, alpha) = Prepare(hz, q);
            f.Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
            return f;
        }

        public static Biquad BandPass(float hz, float q)
        {
            var f = new Biquad();
            f.SetBandPass(hz, q);
            return f;
        }

        // Constant peak gain band pass; may be retuned every sample for sweeps.
        public void SetBandPass(float hz, float q)
        {
            var (cos, alpha) = Prepare(hz, q);
            Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
        }

        public float Run(float x)
        {
            var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }

        private static (float Cos, float Alpha) Prepare(float hz, float q)
        {
            var w = Tau * hz / SampleRate;
            return (MathF.Cos(w), MathF.Sin(w) / (2f * q));
        }

        private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
        {
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = a1 / a0;
            _a2 = a2 / a0;
        }
    }
}
