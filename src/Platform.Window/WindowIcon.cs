using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The window's own icon (title bar, task switcher), rasterised from the application icon's SVG on a
/// worker while the window opens. macOS takes the icon from the app bundle instead.
/// </summary>
internal static unsafe class WindowIcon
{
    private const int SizePixels = 64;

    /// <summary>Where the icon's SVG lives under the assets folder.</summary>
    public const string RelativePath = "icon/calm-toybox.svg";

    /// <summary>
    /// Starts rasterising the icon found under <paramref name="assetsRoot"/>, or reading it from the art cache in
    /// <paramref name="cacheFolder"/> (null: none), where it is kept beside the game's pictures so a start with a
    /// warm cache does not load the vector library for it; null pixels when it cannot be read.
    /// </summary>
    public static Task<(Drawing.Image? Image, string? Problem)> RasteriseAsync(string assetsRoot, string? cacheFolder, GameLog log) => Task.Run(() =>
    {
        var path = Path.Combine(assetsRoot, RelativePath);
        try
        {
            var svg = File.ReadAllText(path);
            var cache = cacheFolder is null ? null : new RasterCache(cacheFolder, log);
            var key = RasterCache.KeyOf(svg, "icon" + SizePixels.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (cache?.TryLoad("window icon", key) is { } cached)
            {
                return (cached, (string?)null);
            }

            var image = SvgRasterizer.Rasterize("window icon", svg, SizePixels, SizePixels);
            cache?.Store(key, image);
            return (image, (string?)null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ((Drawing.Image?)null, "window icon: " + e.Message);
        }
    });

    /// <summary>Gives the open window its icon; a missing icon is logged and the window keeps the system's.</summary>
    public static void Apply(Task<(Drawing.Image? Image, string? Problem)> rasterised, GameLog log)
    {
        var (image, problem) = rasterised.GetAwaiter().GetResult();
        if (image is null)
        {
            log.Line(problem ?? "window icon: unavailable");
            return;
        }

        if (OperatingSystem.IsMacOS())
        {
            return;
        }

        fixed (byte* pixels = image.Rgba)
        {
            // The window library copies the pixels, so they need to live only through this call.
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
