using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Premultiplied RGBA (or coverage) pixels with every smaller level down to 1×1 appended, each a 2×2 box average
/// of the one above. Built on the CPU because it can then run off the window thread, and because
/// software GL takes a long time over its first mipmap generation. The pixels live outside the managed
/// heap and are freed as soon as the driver has its copy (dispose after upload), so opening a level
/// leaves no heap of spent chains waiting for a collection.
/// </summary>
internal sealed unsafe class MipChain : IDisposable
{
    private byte* _pixels;

    private MipChain(int width, int height, int levels, int bytesPerPixel, byte* pixels, int length)
    {
        BytesPerPixel = bytesPerPixel;
        Width = width;
        Height = height;
        Levels = levels;
        _pixels = pixels;
        Length = length;
    }

    ~MipChain() => Free();

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public int Length { get; }

    /// <summary>4 for RGBA; 2 for a coverage chain (gray and alpha, both the coverage).</summary>
    public int BytesPerPixel { get; }

    /// <summary>Every level's pixels, largest first; valid until disposed.</summary>
    public Span<byte> Pixels => _pixels is null ? throw new ObjectDisposedException(nameof(MipChain)) : new Span<byte>(_pixels, Length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }

    /// <summary>The chain of <paramref name="rgba"/> (premultiplied, <paramref name="width"/> × <paramref name="height"/>).</summary>
    public static MipChain Build(int width, int height, byte[] rgba) => Build(width, height, rgba, straight: false);

    /// <summary>
    /// The chain of straight-alpha <paramref name="rgba"/>, premultiplied on the way into the chain's own
    /// buffer, so a picture is copied once on its way to the driver instead of twice.
    /// </summary>
    public static MipChain BuildFromStraight(int width, int height, byte[] rgba) => Build(width, height, rgba, straight: true);

    /// <summary>
    /// The chain of a white picture whose coverage is the second byte of each 2-byte pixel (a font atlas),
    /// kept at two bytes a pixel: premultiplied, gray and alpha are both the coverage, and the window reads
    /// gray as red, green and blue alike, so it draws the same as a four-byte chain at half the memory.
    /// </summary>
    public static MipChain BuildFromCoverage(int width, int height, ReadOnlySpan<byte> grayAlpha)
    {
        var chain = Allocate(width, height, 2);
        var pixels = chain.Pixels;
        for (var i = 0; i < width * height; i++)
        {
            pixels[i * 2] = pixels[(i * 2) + 1] = grayAlpha[(i * 2) + 1];
        }

        chain.Reduce();
        return chain;
    }

    private static MipChain Build(int width, int height, byte[] rgba, bool straight)
    {
        var chain = Allocate(width, height, 4);
        var pixels = chain.Pixels;
        if (straight)
        {
            RaylibRenderer.Premultiply(rgba, pixels);
        }
        else
        {
            rgba.AsSpan().CopyTo(pixels);
        }

        chain.Reduce();
        return chain;
    }

    private static MipChain Allocate(int width, int height, int bytesPerPixel)
    {
        var levels = 1;
        long total = (long)width * height * bytesPerPixel;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * bytesPerPixel;
        }

        return new MipChain(width, height, levels, bytesPerPixel, (byte*)NativeMemory.Alloc((nuint)total), (int)total);
    }

    // Fills every smaller level from the full-size one at the start.
    private void Reduce()
    {
        var pixels = Pixels;
        int width = Width, height = Height, n = BytesPerPixel;
        var src = 0;
        var dst = width * height * n;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(y * 2, h - 1);
                var y1 = Math.Min((y * 2) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(x * 2, w - 1);
                    var x1 = Math.Min((x * 2) + 1, w - 1);
                    var a = src + (((y0 * w) + x0) * n);
                    var b = src + (((y0 * w) + x1) * n);
                    var c = src + (((y1 * w) + x0) * n);
                    var d = src + (((y1 * w) + x1) * n);
                    var o = dst + (((y * nw) + x) * n);
                    for (var k = 0; k < n; k++)
                    {
                        pixels[o + k] = (byte)((pixels[a + k] + pixels[b + k] + pixels[c + k] + pixels[d + k] + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += nw * nh * n;
            w = nw;
            h = nh;
        }
    }
}
