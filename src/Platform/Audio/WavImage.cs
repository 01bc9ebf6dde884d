namespace CalmToybox.Platform.Audio;

/// <summary>Clips as 16-bit PCM and mono WAV file images (for the device, and for listening to renders).</summary>
public static class WavImage
{
    /// <summary>A mono 16-bit PCM WAV file image of the samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var dataBytes = pcm.Length * 2;
        var file = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(file));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var sample in pcm)
        {
            w.Write(sample);
        }

        return file;
    }

    /// <summary>A mono 16-bit PCM WAV file image of float samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate) => Encode(ToPcm16(samples), sampleRate);

    /// <summary>Float samples in [-1, 1] to 16-bit PCM, clamping anything outside.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }

        return pcm;
    }
}
