namespace CalmToybox.Platform.Audio;

/// <summary>The last touches every clip of the sound bank gets, so none starts, stops or wraps with a click.</summary>
internal static class SoundFinish
{
    /// <summary>Level below which a one-shot's last 50 ms must lie (-60 dBFS).</summary>
    public const float Quiet = 0.001f;

    /// <summary>How long the end of a one-shot must be quiet, in seconds.</summary>
    public const float QuietEndSeconds = 0.05f;

    /// <summary>Highest peak a levelled one-shot keeps (about -6 dBFS): sounds on top of each other stay clear of the limiter.</summary>
    public const float PeakBudget = 0.5f;

    private const float PeakKnee = 0.35f;
    private const float GuardFadeSeconds = 0.15f;
    private const float EdgeSeconds = 0.002f;
    private const float DipSeconds = 0.002f;

    /// <summary>
    /// Makes a one-shot start and end on exact zero; one still sounding in its last 50 ms is faded over
    /// its last 150 ms, falling below -60 dBFS 50 ms before the end (a quick ring-out, not a cut).
    /// </summary>
    public static void EndInSilence(float[] s, int sampleRate)
    {
        if (s.Length == 0)
        {
            return;
        }

        var quietEnd = Math.Min(s.Length, (int)(QuietEndSeconds * sampleRate));
        if (MaxAbs(s.AsSpan(s.Length - quietEnd)) >= Quiet * 0.5f)
        {
            var fade = Math.Min(s.Length, (int)(GuardFadeSeconds * sampleRate));
            var reach = fade - quietEnd;
            for (var k = 0; k < fade; k++)
            {
                // An exponential fall of 66 dB over the first two thirds (a short room's decay), then nothing.
                var u = k / (float)Math.Max(1, reach);
                var g = u >= 1f ? 0f : MathF.Exp(-7.6f * u) * (1f - (u * u * u));
                s[s.Length - fade + k] *= g;
            }
        }

        var edge = Math.Min(s.Length / 2, (int)(EdgeSeconds * sampleRate));
        for (var k = 0; k < edge; k++)
        {
            var g = k / (float)edge;
            s[k] *= g;
            s[s.Length - 1 - k] *= g;
        }
    }

    /// <summary>
    /// Rounds a one-shot's few tallest peaks so none passes <see cref="PeakBudget"/>: anything under
    /// the knee is untouched, above it the level bends smoothly towards the budget. On a click or a
    /// crack this touches a handful of samples and is not heard; it saves the headroom they would take.
    /// </summary>
    public static void TamePeaks(float[] s)
    {
        const float room = PeakBudget - PeakKnee;
        for (var i = 0; i < s.Length; i++)
        {
            var a = MathF.Abs(s[i]);
            if (a > PeakKnee)
            {
                s[i] = MathF.CopySign(PeakKnee + (room * MathF.Tanh((a - PeakKnee) / room)), s[i]);
            }
        }
    }

    /// <summary>
    /// Turns a seamless loop so it begins at its quietest zero crossing, and eases the two samples either
    /// side of that crossing to exact zero: the loop then starts and stops on silence and still wraps
    /// without a jump.
    /// </summary>
    public static void TurnLoop(float[] s, int sampleRate)
    {
        var n = s.Length;
        var dip = Math.Max(2, (int)(DipSeconds * sampleRate));
        if (n < 4 * dip)
        {
            return;
        }

        // Energy in a window around each point, read circularly, to find the quietest crossing.
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + ((double)s[i] * s[i]);
        }

        double Around(int i)
        {
            var lo = i - dip;
            var hi = i + dip;
            var sum = 0.0;
            if (lo < 0)
            {
                sum += prefix[n] - prefix[n + lo];
                lo = 0;
            }

            if (hi > n)
            {
                sum += prefix[hi - n];
                hi = n;
            }

            return sum + prefix[hi] - prefix[lo];
        }

        var best = 0;
        var bestEnergy = double.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var before = s[(i + n - 1) % n];
            if ((before <= 0f) == (s[i] <= 0f) && s[i] != 0f)
            {
                continue;
            }

            var e = Around(i);
            if (e < bestEnergy)
            {
                bestEnergy = e;
                best = i;
            }
        }

        var turned = new float[n];
        for (var i = 0; i < n; i++)
        {
            turned[i] = s[(i + best) % n];
        }

        // A dip to zero a few milliseconds wide either side of the new seam: at a quiet crossing it is inaudible.
        for (var k = 0; k < dip; k++)
        {
            var g = Smooth(k / (float)dip);
            turned[k] *= g;
            turned[n - 1 - k] *= g;
        }

        Array.Copy(turned, s, n);
    }

    private static float MaxAbs(ReadOnlySpan<float> s)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        return max;
    }

    private static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - (2f * u));
    }
}
