namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Readable RGBA pixels (8 bits a channel, straight alpha), stored row by row from the top row down.
/// Images are shared assets: never changed after creation, so backends may cache a texture per image.
/// </summary>
public sealed class Image
{
    private static int s_nextId;

    /// <summary>Wraps pixels; <paramref name="rgba"/> must hold width × height × 4 bytes.</summary>
    public Image(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        _rgba = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Process-unique id, for backends' texture caches.</summary>
    public int Id { get; }
    /// <summary>Asset name, for logs.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The pixels, top row first, 4 bytes (R, G, B, A) each (made again on reading if they were let go).</summary>
    public byte[] Rgba => _rgba ??= Reload();

    /// <summary>True while the pixels are held here (not let go to the window's copy).</summary>
    internal bool HoldsPixels => _rgba is not null;

    private byte[]? _rgba;
    private Func<byte[]>? _reload;

    /// <summary>Lets <see cref="DropPixels"/> give the pixels up: <paramref name="reload"/> makes the same pixels again.</summary>
    internal void CanReload(Func<byte[]> reload) => _reload = reload;

    /// <summary>
    /// Gives up the pixels once the window holds its own copy, when they can be made again (art from the
    /// library; code-made pictures keep theirs). The few readers (outlines, hit tests, the colour picker)
    /// get them back on their next read. Returns whether they were let go.
    /// </summary>
    internal bool DropPixels()
    {
        if (_reload is null || _rgba is null)
        {
            return false;
        }

        _opaque ??= AllOpaque(_rgba);
        _rgba = null;
        return true;
    }

    private byte[] Reload()
    {
        var rgba = _reload!();
        if (rgba.Length != Width * Height * 4)
        {
            throw new InvalidOperationException("the pixels of " + Name + " came back at another size");
        }

        return rgba;
    }
    /// <summary>True for the stand-in image made when an asset could not be loaded.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>True when no pixel is see-through at all (worked out on first asking).</summary>
    public bool IsOpaque => _opaque ??= AllOpaque(Rgba);

    private bool? _opaque;

    private static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The pixel in column x, row y counted from the top.</summary>
    public Colour GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Colour.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>All pixels as colours, row by row starting with the bottom row, each row left to right.</summary>
    public Colour[] GetPixelsBottomUp()
    {
        var result = new Colour[Width * Height];
        for (var row = 0; row < Height; row++)
        {
            var y = Height - 1 - row;
            for (var x = 0; x < Width; x++)
            {
                result[(row * Width) + x] = GetPixel(x, y);
            }
        }

        return result;
    }

    /// <summary>A solid image, handy for plain rectangles and tests.</summary>
    public static Image Solid(string name, int width, int height, Colour colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }

        return new Image(name, width, height, px);
    }
}
