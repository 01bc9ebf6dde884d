using System.Runtime.InteropServices;
using CalmToybox.Platform.Drawing;
using SkiaSharp;
using Svg.Skia;

namespace CalmToybox.Platform.Art;

/// <summary>
/// Turns SVG text into an <see cref="Image"/> through Svg.Skia: the SVG becomes a Skia picture, drawn
/// anti-aliased into a transparent bitmap, read back as straight-alpha RGBA, top row first.
/// </summary>
public static class SvgRasterizer
{
    // Touches the features the game's art uses, so the first real picture finds the code ready.
    private const string WarmUpSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8' viewBox='0 0 8 8'><defs>" +
        "<linearGradient id='l'><stop offset='0' stop-color='#fff'/><stop offset='1' stop-color='#000' stop-opacity='0.5'/></linearGradient>" +
        "<radialGradient id='r' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#f00'/><stop offset='1' stop-color='#00f'/></radialGradient>" +
        "<clipPath id='c'><circle cx='4' cy='4' r='3'/></clipPath></defs>" +
        "<g clip-path='url(#c)' transform='rotate(10 4 4) translate(0.5 0) scale(0.9)'><rect x='1' y='1' width='6' height='6' rx='2' fill='url(#l)'/>" +
        "<ellipse cx='4' cy='4' rx='2' ry='1' fill='url(#r)' fill-opacity='0.5'/></g>" +
        "<path d='M1 1 C2 3 4 3 5 1 L7 7 a1 1 0 0 1 -1 1 H1 V2 Z' fill='none' stroke='#123' stroke-width='1' stroke-linecap='round' stroke-linejoin='round'/></svg>";

    /// <summary>Longest side of a rasterised picture in pixels: what every GPU takes as one texture.</summary>
    public const int MaxSidePixels = 8192;

    private static Task? s_warmUp;

    /// <summary>
    /// Starts, once per process, a background rasterisation of a tiny SVG, so the SVG library's one-off
    /// start-up cost (about 0.3–0.4 s on first use) overlaps the window's creation. Later calls do nothing;
    /// <see cref="Rasterize(string, string, int?, int?)"/> waits for it rather than run beside it.
    /// </summary>
    public static void StartWarmUp()
    {
        // A start that loads the library leaves no note of its code (see StartupCode).
        Hosting.StartupCode.StopNoting();
        s_warmUp ??= Task.Run(() =>
        {
            try
            {
                RasterizeNow("warm-up", WarmUpSvg, 1f, null, null);
            }
            catch (InvalidDataException)
            {
                // The first real picture reports the problem.
            }
        });
    }

    /// <summary>
    /// Rasterises <paramref name="svgText"/>. Without a size the SVG's own width and height (or its
    /// viewBox) are used; with only one of them the other keeps the SVG's aspect ratio. The picture is
    /// stretched to fill the requested size. Throws <see cref="InvalidDataException"/> for text that is
    /// not a drawable SVG or one larger than <see cref="MaxSidePixels"/> a side.
    /// </summary>
    public static Image Rasterize(string name, string svgText, int? widthPx = null, int? heightPx = null)
    {
        if (widthPx is <= 0 || heightPx is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(widthPx), "sizes must be positive");
        }

        return Rasterize(name, svgText, 1f, widthPx, heightPx);
    }

    /// <summary>Rasterises at the SVG's own size times <paramref name="scale"/>, reading the text once.</summary>
    internal static Image Rasterize(string name, string svgText, float scale) => Rasterize(name, svgText, scale, null, null);

    private static Image Rasterize(string name, string svgText, float scale, int? widthPx, int? heightPx)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        Hosting.StartupCode.StopNoting();
        if (s_warmUp is { IsCompleted: false } warmUp)
        {
            warmUp.Wait();
        }

        return RasterizeNow(name, svgText, scale, widthPx, heightPx);
    }

    // Kept out of its callers, so the library it uses is loaded when it is first called, after the note has ended.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Image RasterizeNow(string name, string svgText, float scale, int? widthPx, int? heightPx)
    {

        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"svg '{name}' could not be read: {e.Message}", e);
        }

        if (picture is null)
        {
            throw new InvalidDataException($"svg '{name}' could not be read: it holds no drawable picture");
        }

        var bounds = picture.CullRect;
        if (!(bounds.Width > 0f && bounds.Height > 0f) && (widthPx is null || heightPx is null))
        {
            throw new InvalidDataException($"svg '{name}' has no size: give it width and height or a viewBox");
        }

        // Worked out in doubles: a file may claim any size, and only a sane one becomes a bitmap.
        var (wantW, wantH) = (widthPx, heightPx) switch
        {
            (int w, int h) => ((double)w, (double)h),
            (int w, null) => (w, Math.Max(1.0, Math.Round(w * (double)bounds.Height / bounds.Width))),
            (null, int h) => (Math.Max(1.0, Math.Round(h * (double)bounds.Width / bounds.Height)), h),
            _ => (Math.Max(1.0, Math.Ceiling((bounds.Width * (double)scale) - 0.001)), Math.Max(1.0, Math.Ceiling((bounds.Height * (double)scale) - 0.001))),
        };
        if (!(wantW <= MaxSidePixels && wantH <= MaxSidePixels))
        {
            throw new InvalidDataException(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"svg '{name}' is too large: {wantW:G6}×{wantH:G6} pixels (at most {MaxSidePixels} a side)"));
        }

        var (width, height) = ((int)wantW, (int)wantH);

        var rgba = new byte[width * height * 4];
        using (var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                if (bounds.Width > 0f && bounds.Height > 0f)
                {
                    canvas.Scale(width / bounds.Width, height / bounds.Height);
                    canvas.Translate(-bounds.Left, -bounds.Top);
                }

                canvas.DrawPicture(picture);
                canvas.Flush();
            }

            // Skia draws premultiplied; the game's images carry straight alpha, so convert on the read.
            var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = bitmap.PeekPixels();
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                if (!pixmap.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                {
                    throw new InvalidDataException($"svg '{name}' could not be read back from Skia");
                }
            }
            finally
            {
                handle.Free();
            }
        }

        return new Image(name, width, height, rgba);
    }
}
