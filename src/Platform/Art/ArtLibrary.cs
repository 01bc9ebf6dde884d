using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Art;

/// <summary>
/// The game's vector art: SVG files under <c>assets/art/</c>, rasterised on first use and kept while
/// something holds the sprite (or image): the scene that shows it. A picture nothing holds any more (its
/// scene has ended) is let go with the next collection, and asking for it again reads it back from the
/// on-disk raster cache, so visiting level after level does not pile up their pictures. Sizes are canvas pixels: an SVG's width and height attributes are the canvas
/// pixels it covers at scale 1, so with the default 192 pixels per world unit a 192-wide SVG is one world
/// unit wide. A missing, broken or out-of-bounds asset never stops the game: it becomes a soft pink
/// "missing art" tile (<see cref="Image.IsPlaceholder"/>) and one log line per asset name. Main thread only.
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>Side of the placeholder tile in pixels (one world unit at the default scale).</summary>
    public const int PlaceholderSize = 192;

    private readonly string _artRoot;
    private readonly GameLog _log;
    private const int SweepEvery = 64;
    private readonly Dictionary<(string Name, float Resolution), WeakReference<Image>> _images = [];
    private readonly Dictionary<(string Name, float Resolution, float PixelsPerUnit), WeakReference<Sprite>> _sprites = [];
    private readonly Dictionary<string, WeakReference<Sprite>> _codeSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image> _placeholders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly RasterCache? _cache;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, string> _entryKeys = [];
    private int _addsSinceSweep;

    /// <summary>A library over <paramref name="assetsRoot"/> (the folder holding <c>art/</c>), logging failures to <paramref name="log"/>.</summary>
    public ArtLibrary(string assetsRoot, GameLog log)
        : this(assetsRoot, log, null)
    {
    }

    /// <summary>A library that also keeps rasterised pictures in <paramref name="cacheFolder"/> between runs (null: no cache).</summary>
    public ArtLibrary(string assetsRoot, GameLog log, string? cacheFolder)
        : this(assetsRoot, log, cacheFolder, null)
    {
    }

    /// <summary>
    /// As the other, taking the pictures of <paramref name="readAhead"/> (begun on the same cache folder before the
    /// library was made, while the window opened) as they are asked for; see <see cref="ReadAhead"/>.
    /// </summary>
    public ArtLibrary(string assetsRoot, GameLog log, string? cacheFolder, ArtReadAhead? readAhead)
    {
        ArgumentNullException.ThrowIfNull(assetsRoot);
        ArgumentNullException.ThrowIfNull(log);
        AssetsRoot = Path.GetFullPath(assetsRoot);
        _artRoot = Path.Combine(AssetsRoot, "art");
        _log = log;
        _cache = cacheFolder is null ? null : new RasterCache(cacheFolder, log);
        if (_cache is not null && readAhead is { Finished: false } && readAhead.Folder == cacheFolder)
        {
            _cache.Ahead = readAhead;
        }

        WarmUpUnlessCached(cacheFolder);
    }

    /// <summary>
    /// Starts the vector library's warm-up (<see cref="SvgRasterizer.StartWarmUp"/>) when the raster cache in
    /// <paramref name="cacheFolder"/> holds nothing yet (a first start, or a cleared cache), when every picture must be drawn
    /// from SVG. Otherwise the pictures are mostly read back, and a start that draws nothing from SVG never loads the
    /// library, its XML reader and its native graphics library (about 11 MB of memory kept for the whole run); a picture
    /// not cached yet then pays the library's start-up once, when it is first drawn.
    /// </summary>
    public static void WarmUpUnlessCached(string? cacheFolder)
    {
        if (cacheFolder is null || RasterCache.EntryCount(cacheFolder) == 0)
        {
            SvgRasterizer.StartWarmUp();
        }
    }

    /// <summary>
    /// Begins reading, on worker threads, the cached pictures <paramref name="set"/> (a screen, named by the game) asked
    /// for the last time, and notes what it asks for now, until <see cref="FinishReadAhead"/>. Nothing when there is no
    /// cache or that set is being read already; a set begun before is finished first.
    /// </summary>
    public void ReadAhead(string set)
    {
        if (_cache is null || _cache.Ahead is { Finished: false } current && current.Set == set)
        {
            return;
        }

        FinishReadAhead();
        _cache.Ahead = ArtReadAhead.Start(_cache.Folder, set);
    }

    /// <summary>Ends the set being read ahead: what it read and nobody asked for is let go, and its list is kept for next time.</summary>
    public void FinishReadAhead()
    {
        if (_cache?.Ahead is not { } ahead)
        {
            return;
        }

        _cache.Ahead = null;
        ahead.Finish(_cache.Write);
    }

    /// <summary>Where the game keeps its raster cache for the current user.</summary>
    public static string DefaultCacheFolder => Path.Combine(Storage.UserFolders.State, "art-cache");

    /// <summary>The on-disk cache of rasters (and of what is derived from them, like outlines); null when there is none.</summary>
    internal RasterCache? Cache => _cache;

    /// <summary>The full path of the assets folder.</summary>
    public string AssetsRoot { get; }

    /// <summary>
    /// The assets folder of this installation: <c>assets</c> beside the program when it is there, else the
    /// bundle's <c>Contents/Resources/assets</c> (a macOS app), else the nearest folder holding
    /// <c>assets/art</c> found walking up from the program's folder (a build run from the source tree).
    /// When none exists, <c>assets</c> beside the program, so all art shows as placeholders.
    /// </summary>
    public static string FindAssetsRoot() => FindAssetsRoot(AppContext.BaseDirectory);

    /// <summary><see cref="FindAssetsRoot()"/> for a program in <paramref name="baseDir"/>.</summary>
    public static string FindAssetsRoot(string baseDir)
    {
        var beside = Path.Combine(baseDir, "assets");
        if (Directory.Exists(beside))
        {
            return Path.GetFullPath(beside);
        }

        var bundled = Path.Combine(baseDir, "..", "Resources", "assets");
        if (Directory.Exists(bundled))
        {
            return Path.GetFullPath(bundled);
        }

        for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "art")))
            {
                return candidate;
            }
        }

        return Path.GetFullPath(beside);
    }

    /// <summary>
    /// The sprite of <c>assets/art/NAME.svg</c> (NAME may hold '/'). <paramref name="resolution"/> scales the
    /// texture's pixels, not its world size: at 2 the image has twice the pixels and twice the pixels per unit.
    /// Cached per name and resolution.
    /// </summary>
    public Sprite Sprite(string name, float pixelsPerUnit = Canvas.PixelsPerUnit, float resolution = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(resolution);
        var key = (name, resolution, pixelsPerUnit);
        if (_sprites.TryGetValue(key, out var cached) && cached.TryGetTarget(out var held))
        {
            StillHeld(held.Image);
            return held;
        }

        var image = LoadImage(name, resolution);
        var sprite = new Sprite(image, image.IsPlaceholder ? pixelsPerUnit : pixelsPerUnit * resolution, name);
        Keep(_sprites, key, sprite);
        return sprite;
    }

    /// <summary>A sprite from SVG text made in code, rasterised at the SVG's own size; cached by name (later text for a cached name is ignored).</summary>
    public Sprite FromSvg(string name, string svgText, float pixelsPerUnit = Canvas.PixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        if (_codeSprites.TryGetValue(name, out var cached) && cached.TryGetTarget(out var held))
        {
            StillHeld(held.Image);
            return held;
        }

        var image = RasterizeCached(name, svgText, 1f);
        var sprite = new Sprite(image, pixelsPerUnit, name);
        Keep(_codeSprites, name, sprite);
        return sprite;
    }

    /// <summary>Pictures (images and sprites) still held by someone and so still known to the library; for leak checks.</summary>
    public int LiveCount
    {
        get
        {
            Sweep();
            return _images.Count + _sprites.Count + _codeSprites.Count;
        }
    }

    /// <summary>The "missing art" tile for an asset name (<see cref="PlaceholderSize"/> square, one per name); logs nothing.</summary>
    public Image Placeholder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_placeholders.TryGetValue(name, out var image))
        {
            image = PlaceholderArt.Draw(name, PlaceholderSize);
            _placeholders[name] = image;
        }

        return image;
    }

    private Image LoadImage(string name, float resolution)
    {
        var key = (name, resolution);
        if (_images.TryGetValue(key, out var cached) && cached.TryGetTarget(out var held))
        {
            StillHeld(held);
            return held;
        }

        var image = ReadAndRasterize(name, resolution);
        Keep(_images, key, image);
        return image;
    }

    private void Keep<TKey, TValue>(Dictionary<TKey, WeakReference<TValue>> map, TKey key, TValue value)
        where TKey : notnull
        where TValue : class
    {
        if (map.TryGetValue(key, out var weak))
        {
            weak.SetTarget(value);
            return;
        }

        map[key] = new WeakReference<TValue>(value);
        if (++_addsSinceSweep >= SweepEvery)
        {
            Sweep();
        }
    }

    // Entries whose picture has gone are dropped now and then, so the maps stay the size of what is held.
    private void Sweep()
    {
        _addsSinceSweep = 0;
        Drop(_images);
        Drop(_sprites);
        Drop(_codeSprites);

        static void Drop<TKey, TValue>(Dictionary<TKey, WeakReference<TValue>> map)
            where TKey : notnull
            where TValue : class
        {
            foreach (var (key, weak) in map)
            {
                if (!weak.TryGetTarget(out _))
                {
                    map.Remove(key);
                }
            }
        }
    }

    private Image ReadAndRasterize(string name, float resolution)
    {
        var path = ResolvePath(name);
        if (path is null)
        {
            return Missing(name, "name leaves the assets folder");
        }

        if (name.Length == 0 || name.Split('/').Any(part => part is "" or "."))
        {
            return Missing(name, "not an asset name");
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Missing(name, "file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Missing(name, "unreadable: " + e.Message);
        }

        return RasterizeCached(name, text, resolution);
    }

    private Image RasterizeCached(string name, string svgText, float resolution)
    {
        var key = _cache is null ? null : RasterCache.KeyOf(svgText, "x" + resolution.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (key is not null && _cache!.TryLoad(name, key) is { } hit)
        {
            return Reloadable(hit, key, svgText, resolution);
        }

        try
        {
            var image = SvgRasterizer.Rasterize(name, svgText, resolution);
            if (key is not null)
            {
                _cache!.Store(key, image);
                return Reloadable(image, key, svgText, resolution);
            }

            return image;
        }
        catch (InvalidDataException e)
        {
            return Missing(name, "broken svg: " + (e.InnerException?.Message ?? e.Message));
        }
    }

    // A cached picture can let its pixels go once the window has them: they come back from the cache entry, or
    // are drawn again from the same SVG text when the entry has gone since.
    private Image Reloadable(Image image, string key, string svgText, float resolution)
    {
        var cache = _cache!;
        var name = image.Name;
        _entryKeys.AddOrUpdate(image, key);
        image.CanReload(() => cache.TryLoad(name, key)?.Rgba ?? SvgRasterizer.Rasterize(name, svgText, resolution).Rgba);
        return image;
    }

    // A picture still held from an earlier screen is asked for without a read: the set being read ahead still notes it,
    // so its list stays whole for the next start, when nothing is held.
    private void StillHeld(Image image)
    {
        if (_cache?.Ahead is { } ahead && _entryKeys.TryGetValue(image, out var key))
        {
            ahead.Asked(image.Name, key);
        }
    }

    private string? ResolvePath(string name)
    {
        if (Path.IsPathRooted(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal)
            || name.Split('/').Contains(".."))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_artRoot, name + ".svg"));
        return full.StartsWith(_artRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private Image Missing(string name, string reason)
    {
        if (_reported.Add(name))
        {
            _log.Line("art missing: " + name + " (" + reason + ")");
        }

        return Placeholder(name);
    }
}
