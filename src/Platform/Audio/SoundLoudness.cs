namespace CalmToybox.Platform.Audio;

/// <summary>
/// How loud a clip is to a listener, in LUFS (loudness units relative to full scale): the samples are
/// K-weighted (a high shelf of about +4 dB above 1.7 kHz and a high pass near 38 Hz, the ear's curve used
/// by broadcast loudness meters) and their mean square is taken over a sliding 400 ms window. A one-shot
/// is as loud as its loudest window (silence pads a clip shorter than the window, so a short tick counts
/// for its energy, not its peak); a loop is as loud as its mean over one turn.
/// </summary>
public static class SoundLoudness
{
    /// <summary>Length of the sliding window in seconds.</summary>
    public const float WindowSeconds = 0.4f;

    private const float HopSeconds = 0.01f;
    private const double Floor = -120;

    /// <summary>The loudest 400 ms window of a one-shot, in LUFS; -120 for silence.</summary>
    public static double OneShot(ReadOnlySpan<float> samples, int sampleRate)
    {
        var energy = KWeightedSquares(samples, sampleRate, loop: false);
        var window = (int)(WindowSeconds * sampleRate);
        var hop = Math.Max(1, (int)(HopSeconds * sampleRate));
        // Prefix sums over the clip padded with a window of silence each side.
        var prefix = new double[energy.Length + 1];
        for (var i = 0; i < energy.Length; i++)
        {
            prefix[i + 1] = prefix[i] + energy[i];
        }

        var best = 0.0;
        for (var end = hop; end < energy.Length + window; end += hop)
        {
            var hi = Math.Min(end, energy.Length);
            var lo = Math.Clamp(end - window, 0, energy.Length);
            best = Math.Max(best, (prefix[hi] - prefix[lo]) / window);
        }

        return ToLufs(best);
    }

    /// <summary>The mean loudness of one turn of a loop, in LUFS; the filters run in from the loop's end, as when it repeats.</summary>
    public static double Loop(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.IsEmpty)
        {
            return Floor;
        }

        var energy = KWeightedSquares(samples, sampleRate, loop: true);
        var sum = 0.0;
        foreach (var e in energy)
        {
            sum += e;
        }

        return ToLufs(sum / energy.Length);
    }

    /// <summary>
    /// How much quieter a one-shot is on a laptop's or phone's small speakers, in LU: its loudness as
    /// <see cref="OneShot"/> measures it, less its loudness with everything below about 300 Hz rolled off
    /// (a fourth-order high pass, as such speakers give out).
    /// </summary>
    public static double SmallSpeakerLoss(ReadOnlySpan<float> samples, int sampleRate)
    {
        var full = OneShot(samples, sampleRate);
        var a = HighPass(300, 0.54, sampleRate);
        var b = HighPass(300, 1.31, sampleRate);
        var small = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            small[i] = (float)b.Run(a.Run(samples[i]));
        }

        return full - OneShot(small, sampleRate);
    }

    /// <summary>A clip's loudness as it is played: a loop by <see cref="Loop"/>, a one-shot by <see cref="OneShot"/>.</summary>
    public static double Of(SoundClip clip, bool loop) =>
        loop ? Loop(clip.Samples, clip.SampleRate) : OneShot(clip.Samples, clip.SampleRate);

    /// <summary>Highest absolute sample in dBFS; -120 for silence.</summary>
    public static double PeakDb(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var v in samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        return max > 0f ? Math.Max(Floor, 20 * Math.Log10(max)) : Floor;
    }

    /// <summary>
    /// Share (0 to 1) of the clip's energy between <paramref name="lowHz"/> and <paramref name="highHz"/>,
    /// from the spectrum of the whole clip.
    /// </summary>
    public static double BandShare(ReadOnlySpan<float> samples, int sampleRate, float lowHz, float highHz)
    {
        var power = PowerSpectrum(samples, sampleRate, out var binHz);
        double band = 0, all = 0;
        for (var k = 1; k < power.Length; k++)
        {
            all += power[k];
            var hz = k * binHz;
            if (hz >= lowHz && hz < highHz)
            {
                band += power[k];
            }
        }

        return all > 0 ? band / all : 0;
    }

    /// <summary>Energy per octave band (centres 63 Hz to 16 kHz) as shares of the whole, lowest band first.</summary>
    public static (float CentreHz, double Share)[] OctaveBands(ReadOnlySpan<float> samples, int sampleRate)
    {
        float[] centres = [63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000];
        var power = PowerSpectrum(samples, sampleRate, out var binHz);
        var bands = new double[centres.Length];
        double all = 0;
        for (var k = 1; k < power.Length; k++)
        {
            all += power[k];
            var hz = k * binHz;
            var b = (int)Math.Round(Math.Log2(Math.Max(hz, 1) / 1000.0)) + 4;
            bands[Math.Clamp(b, 0, centres.Length - 1)] += power[k];
        }

        return [.. centres.Select((c, i) => (c, all > 0 ? bands[i] / all : 0))];
    }

    private static double ToLufs(double meanSquare) =>
        meanSquare > 1e-12 ? Math.Max(Floor, -0.691 + (10 * Math.Log10(meanSquare))) : Floor;

    // K-weighted samples squared. A loop's filters are first run over its last half second, so its first
    // samples are weighted as they are heard when the loop comes round.
    private static double[] KWeightedSquares(ReadOnlySpan<float> samples, int sampleRate, bool loop)
    {
        var (shelf, highPass) = KWeighting(sampleRate);
        if (loop)
        {
            var lead = Math.Min(samples.Length, sampleRate / 2);
            foreach (var v in samples[^lead..])
            {
                highPass.Run(shelf.Run(v));
            }
        }

        var energy = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var y = highPass.Run(shelf.Run(samples[i]));
            energy[i] = y * y;
        }

        return energy;
    }

    // The two stages of the K curve, designed for any sample rate from their analogue prototypes
    // (at 48 kHz they give the published coefficients).
    private static (Stage Shelf, Stage HighPass) KWeighting(int sampleRate)
    {
        const double shelfHz = 1681.974450955533, shelfDb = 3.999843853973347, shelfQ = 0.7071752369554196;
        var k = Math.Tan(Math.PI * shelfHz / sampleRate);
        var vh = Math.Pow(10, shelfDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + (k / shelfQ) + (k * k);
        var shelf = new Stage(
            (vh + (vb * k / shelfQ) + (k * k)) / a0,
            2 * ((k * k) - vh) / a0,
            (vh - (vb * k / shelfQ) + (k * k)) / a0,
            2 * ((k * k) - 1) / a0,
            (1 - (k / shelfQ) + (k * k)) / a0);

        const double passHz = 38.13547087602444, passQ = 0.5003270373238773;
        k = Math.Tan(Math.PI * passHz / sampleRate);
        a0 = 1 + (k / passQ) + (k * k);
        var highPass = new Stage(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / passQ) + (k * k)) / a0);
        return (shelf, highPass);
    }

    private static Stage HighPass(double hz, double q, int sampleRate)
    {
        var w = 2 * Math.PI * hz / sampleRate;
        var (cos, alpha) = (Math.Cos(w), Math.Sin(w) / (2 * q));
        var a0 = 1 + alpha;
        return new Stage((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static double[] PowerSpectrum(ReadOnlySpan<float> samples, int sampleRate, out double binHz)
    {
        var n = 1;
        while (n < samples.Length)
        {
            n <<= 1;
        }

        n = Math.Max(n, 2);
        var re = new double[n];
        var im = new double[n];
        // No window: a clip starts and ends on silence, and a window would hide its attack.
        for (var i = 0; i < samples.Length; i++)
        {
            re[i] = samples[i];
        }

        Fft(re, im);
        var power = new double[(n / 2) + 1];
        for (var k = 0; k < power.Length; k++)
        {
            power[k] = (re[k] * re[k]) + (im[k] * im[k]);
        }

        binHz = sampleRate / (double)n;
        return power;
    }

    // In-place iterative radix-2 transform; n is a power of two.
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            var (wr, wi) = (Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var (ar, ai) = (re[i + k], im[i + k]);
                    var (br, bi) = (re[i + k + (len / 2)], im[i + k + (len / 2)]);
                    var (tr, ti) = ((br * cr) - (bi * ci), (br * ci) + (bi * cr));
                    re[i + k] = ar + tr;
                    im[i + k] = ai + ti;
                    re[i + k + (len / 2)] = ar - tr;
                    im[i + k + (len / 2)] = ai - ti;
                    (cr, ci) = ((cr * wr) - (ci * wi), (cr * wi) + (ci * wr));
                }
            }
        }
    }

    private sealed class Stage(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Run(double x)
        {
            var y = (b0 * x) + (b1 * _x1) + (b2 * _x2) - (a1 * _y1) - (a2 * _y2);
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
