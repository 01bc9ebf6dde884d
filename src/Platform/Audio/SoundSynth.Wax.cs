namespace CalmToybox.Platform.Audio;

/// <summary>The wax level's own clips: the towel's rubbing and the dab of wax a strip leaves.</summary>
public static partial class SoundSynth
{
    /// <summary>A soft towel rubbed to and fro over skin, two strokes a loop; loops seamlessly (1.6 s).</summary>
    public static SoundClip Towel()
    {
        const float seconds = 1.6f;
        var s = Loop(seconds, 0.15f, (n, i) =>
        {
            var t = i / (float)SampleRate;
            // Each stroke swells and fades; the swell repeats exactly, so only the noise needs the crossfade.
            // The loop begins part-way into a stroke, so its seam is not in a lull.
            var stroke = MathF.Sin((MathF.PI * 2f * t / seconds) + (MathF.PI / 4f));
            var swell = stroke * stroke;
            return n * (0.1f + (0.9f * swell * swell));
        }, 1101, Biquad.BandPass(950f, 0.5f), Biquad.LowPass(2600f, 0.7f));
        return Normalise("towel", s);
    }

    /// <summary>A dab of warm wax pressed onto skin: a small, soft, sticky blip (0.14 s).</summary>
    public static SoundClip Smear()
    {
        var s = new float[Samples(0.14f)];
        var noise = new Noise(1202);
        var band = Biquad.BandPass(900f, 1.3f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 180f + (220f * MathF.Exp(-t / 0.02f));
            phase += Tau * f / SampleRate;
            var blob = MathF.Sin(phase) * Hit(t, 0.006f, 0.03f);
            var stick = band.Run(noise.Next()) * Hit(t, 0.004f, 0.018f);
            s[i] = (0.8f * blob) + (0.9f * stick);
        }

        return Finish("smear", s, Biquad.LowPass(3000f, 0.7f));
    }
}
