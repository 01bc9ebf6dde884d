/*
 * Pins the conversion of float samples to 16-bit PCM and the byte layout of the WAV image built
 * from such samples, reading header fields back at their fixed offsets.
 */
using CalmToybox.Platform.Audio;

namespace CalmToybox.Platform.Tests.Audio;

public class WavImageTests
{
    [Fact]
    public void Sound_samples_become_16_bit_with_out_of_range_values_clamped()
    {
        // The scale is 32767 on both sides, so -1 gives -32767 rather than short.MinValue. 0.5
        // gives 16383.5, which rounds to 16384, and NaN becomes silence.
        var pcm = WavImage.ToPcm16([0f, 1f, -1f, 0.5f, 3f, -7f, float.NaN]);

        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0], pcm);
    }

    [Fact]
    public void A_looping_clip_becomes_a_mono_16_bit_wav_image_a_sound_editor_can_read()
    {
        // Both short extremes are included because Encode must store samples unchanged, even the
        // -32768 that ToPcm16 does not give for -1.
        short[] pcm = [0, 1000, -1000, short.MaxValue, short.MinValue];

        var wav = WavImage.Encode(pcm, 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own tag and size field, 8 bytes together.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BitConverter.ToInt32(wav, 16));
        Assert.Equal([1, 1], new[] { BitConverter.ToInt16(wav, 20), BitConverter.ToInt16(wav, 22) });
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Bytes per second: 22050 samples of 2 bytes in one channel.
        Assert.Equal(44100, BitConverter.ToInt32(wav, 28));
        Assert.Equal([2, 16], new[] { BitConverter.ToInt16(wav, 32), BitConverter.ToInt16(wav, 34) });
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(pcm.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(pcm, Enumerable.Range(0, pcm.Length).Select(i => BitConverter.ToInt16(wav, 44 + (2 * i))));
    }
}
