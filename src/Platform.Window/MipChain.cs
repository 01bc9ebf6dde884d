using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    /// Levels <paramref name="firstLevel"/> and smaller of the chain of straight-alpha <paramref name="rgba"/>, the
    /// same bytes as those levels of the whole chain. The larger levels are never held: the first level down is
    /// made two premultiplied rows at a time, and any between it and <paramref name="firstLevel"/> one after another,
    /// each freed as the next is made. Past the smallest level, the chain holds that one alone.
    /// </summary>
    public static MipChain BuildFromStraight(int width, int height, byte[] rgba, int firstLevel)
    {
        firstLevel = Math.Min(firstLevel, SampledLevels.Count(width, height) - 1);
        if (firstLevel <= 0)
        {
            return BuildFromStraight(width, height, rgba);
        }

        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var level = firstLevel == 1 ? Allocate(w, h, 4) : null;
        var made = level is null ? (byte*)NativeMemory.Alloc((nuint)((long)w * h * 4)) : null;
        var into = level is null ? new Span<byte>(made, w * h * 4) : level.Pixels;
        var rows = (byte*)NativeMemory.Alloc((nuint)((long)width * 8));
        try
        {
            var row0 = new Span<byte>(rows, width * 4);
            var row1 = new Span<byte>(rows + (width * 4), width * 4);
            for (var y = 0; y < h; y++)
            {
                RaylibRenderer.Premultiply(rgba.AsSpan(Math.Min(y * 2, height - 1) * width * 4, width * 4), row0);
                RaylibRenderer.Premultiply(rgba.AsSpan(Math.Min((y * 2) + 1, height - 1) * width * 4, width * 4), row1);
                HalveRow(row0, row1, width, into[(y * w * 4)..], 4);
            }
        }
        finally
        {
            NativeMemory.Free(rows);
        }

        for (var at = 2; at <= firstLevel; at++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = at == firstLevel ? Allocate(nw, nh, 4) : null;
            var nextMade = next is null ? (byte*)NativeMemory.Alloc((nuint)((long)nw * nh * 4)) : null;
            var nextInto = next is null ? new Span<byte>(nextMade, nw * nh * 4) : next.Pixels;
            Halve(new ReadOnlySpan<byte>(made, w * h * 4), w, h, nextInto, 4);
            NativeMemory.Free(made);
            made = nextMade;
            level = next;
            w = nw;
            h = nh;
        }

        level!.Reduce();
        return level;
    }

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

    // Fills every smaller level from the largest one at the start.
    private void Reduce()
    {
        var pixels = Pixels;
        int n = BytesPerPixel;
        var src = 0;
        var dst = Width * Height * n;
        for (int w = Width, h = Height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(pixels.Slice(src, w * h * n), w, h, pixels.Slice(dst, nw * nh * n), n);
            src = dst;
            dst += nw * nh * n;
            w = nw;
            h = nh;
        }
    }

    // The next level down: each pixel the rounded mean of the 2 × 2 above it (edge pixels repeat on odd sides).
    private static void Halve(ReadOnlySpan<byte> above, int w, int h, Span<byte> below, int n)
    {
        var nw = Math.Max(1, w / 2);
        var nh = Math.Max(1, h / 2);
        for (var y = 0; y < nh; y++)
        {
            HalveRow(above[(Math.Min(y * 2, h - 1) * w * n)..], above[(Math.Min((y * 2) + 1, h - 1) * w * n)..], w, below[(y * nw * n)..], n);
        }
    }

    // Every level of every large picture a level's first frame shows passes through here once, so this is compiled
    // optimised from its first call, and four-byte pixels are halved four at a time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalveRow(ReadOnlySpan<byte> row0, ReadOnlySpan<byte> row1, int w, Span<byte> into, int n)
    {
        var nw = Math.Max(1, w / 2);
        row0 = row0[..(w * n)];
        row1 = row1[..(w * n)];
        into = into[..(nw * n)];
        var x = 0;
        if (n == 4 && w >= 2 && Vector128.IsHardwareAccelerated)
        {
            var two = Vector128.Create((ushort)2);
            ref var above = ref MemoryMarshal.GetReference(row0);
            ref var next = ref MemoryMarshal.GetReference(row1);
            ref var to = ref MemoryMarshal.GetReference(into);

            // Four pixels out take eight from each row, all inside the row: 8 × (x + 4) ≤ 8 × nw ≤ 4 × w.
            for (; x + 4 <= nw; x += 4)
            {
                var at = (nuint)(x * 8);
                var (a0, a1) = Vector128.Widen(Vector128.LoadUnsafe(ref above, at));
                var (a2, a3) = Vector128.Widen(Vector128.LoadUnsafe(ref above, at + 16));
                var (b0, b1) = Vector128.Widen(Vector128.LoadUnsafe(ref next, at));
                var (b2, b3) = Vector128.Widen(Vector128.LoadUnsafe(ref next, at + 16));

                // Each sum holds two neighbouring pixels' channels (rows added): the left one low, the right one high.
                Vector128<ushort> s0 = a0 + b0, s1 = a1 + b1, s2 = a2 + b2, s3 = a3 + b3;
                var first = Vector128.Create(s0.GetLower(), s1.GetLower()) + Vector128.Create(s0.GetUpper(), s1.GetUpper());
                var second = Vector128.Create(s2.GetLower(), s3.GetLower()) + Vector128.Create(s2.GetUpper(), s3.GetUpper());
                Vector128.Narrow((first + two) >>> 2, (second + two) >>> 2).StoreUnsafe(ref to, (nuint)(x * 4));
            }
        }

        for (; x < nw; x++)
        {
            var a = Math.Min(x * 2, w - 1) * n;
            var b = Math.Min((x * 2) + 1, w - 1) * n;
            var o = x * n;
            for (var k = 0; k < n; k++)
            {
                into[o + k] = (byte)((row0[a + k] + row0[b + k] + row1[a + k] + row1[b + k] + 2) >> 2);
            }
        }
    }
}
