namespace CalmToybox.Platform.Audio;

/// <summary>Marks left on surfaces: a gouge dragged through varnished wood and a shot cracking a pane.</summary>
public static partial class SoundSynth
{
    /// <summary>A claw dragged through varnished wood: a gritty, falling stick-slip rasp (0.36 s).</summary>
    public static SoundClip Scratch()
    {
        const float length = 0.36f;
        var s = new float[Samples(length)];
        var noise = new Noise(1111);
        var grains = new Noise(1112);
        var band = new Biquad();
        var low = Biquad.BandPass(650f, 2.2f);
        var grain = 0f;
        var next = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var u = t / length;

            // Stick and slip: the tip catches and lets go some 70 times a second, each let-go a tiny burst.
            if (i >= next)
            {
                grain = 0.5f + (0.5f * grains.Unit());
                next = i + (int)(SampleRate / (55f + (35f * grains.Unit())));
            }

            var catchUp = MathF.Exp(-(i - (next - (SampleRate / 70f))) / (SampleRate * 0.006f));
            band.SetBandPass(3200f - (1900f * u), 2.4f);
            var n = noise.Next();
            var env = Smooth(t / 0.012f) * Smooth((length - t) / 0.14f);
            s[i] = ((band.Run(n) * (0.45f + (0.55f * grain * Math.Min(1f, catchUp)))) + (0.35f * low.Run(n))) * env;
        }

        return Finish("scratch", s, Biquad.LowPass(7000f, 0.7f));
    }

    /// <summary>A shot hitting a window: a sharp crack, a glassy ring and a few tinkling shards (0.7 s).</summary>
    public static SoundClip Crack()
    {
        const float length = 0.7f;
        var s = new float[Samples(length)];
        var noise = new Noise(1213);
        var crackBand = Biquad.HighPass(1800f, 0.7f);
        var tick = new Noise(1214);
        (float Hz, float Gain, float Decay)[] ring = [(2870f, 0.45f, 0.07f), (4130f, 0.4f, 0.05f), (5480f, 0.3f, 0.04f), (6950f, 0.2f, 0.03f)];
        (float At, float Hz)[] shards = [(0.11f, 5900f), (0.19f, 4700f), (0.26f, 7300f), (0.37f, 5200f), (0.48f, 6600f)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var v = crackBand.Run(noise.Next()) * Hit(t, 0.0006f, 0.014f) * 1.3f;
            v += 0.5f * noise.Next() * Hit(t, 0.0004f, 0.003f);
            foreach (var (hz, gain, decay) in ring)
            {
                v += gain * MathF.Sin(Tau * hz * t) * Hit(t, 0.0008f, decay);
            }

            for (var k = 0; k < shards.Length; k++)
            {
                var d = t - shards[k].At;
                if (d > 0f)
                {
                    // Each falling shard: a tick of grit and a short glassy ping.
                    var gain = 0.22f - (k * 0.03f);
                    v += gain * ((0.8f * tick.Next() * Hit(d, 0.0003f, 0.004f)) + (MathF.Sin(Tau * shards[k].Hz * d) * Hit(d, 0.0006f, 0.014f)));
                }
            }

            s[i] = v;
        }

        return Finish("crack", s, Biquad.LowPass(11000f, 0.7f));
    }
}
