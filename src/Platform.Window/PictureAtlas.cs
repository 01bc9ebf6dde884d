using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Small pictures packed side by side into shared textures, so quads drawn one after another from pictures
/// of the same page go to the driver as one draw instead of one each (a software driver pays for every draw).
/// Each picture sits in a square cell with a border on every side; every mip level of the cell is written
/// from the picture's own chain, its edge texels carried out across the border, so smooth sampling reads
/// exactly what the picture's own clamped texture would give on the levels a picture is drawn from here.
/// A picture's place in the atlas is exact only when its sides divide by <see cref="Border"/>, so others are
/// not taken. A cell is freed when its picture goes, a page when its last cell does.
/// </summary>
internal sealed unsafe partial class PictureAtlas : IDisposable
{
    /// <summary>The largest side taken, in source pixels.</summary>
    public const int MaxSide = 160;

    // Texels of border at the full size: one texel still at the fifth level, and the cell's corner lands on
    // whole texels down to there.
    private const int Border = 16;

    /// <summary>
    /// How many levels, from the full size, hold a picture's texels where its own texture does: down to where the
    /// border is one texel. Coarser, a cell's corner falls inside a page texel.
    /// </summary>
    public const int ExactLevels = 5;
    private const int PageSize = 512;

    private readonly List<Page> _pages = [];

    /// <summary>Pictures currently held.</summary>
    public int Count { get; private set; }

    /// <summary>Textures currently made for pages.</summary>
    public int PageCount => _pages.Count;

    /// <summary>True when a <paramref name="width"/> × <paramref name="height"/> picture can go in.</summary>
    public static bool Takes(int width, int height) =>
        width is > 0 and <= MaxSide && height is > 0 and <= MaxSide && width % Border == 0 && height % Border == 0;

    /// <summary>
    /// Puts the premultiplied <paramref name="chain"/> into a free cell and frees the chain; the page's texture and
    /// the picture's place in it are returned. Flushes the pending draws first, as a page may be among them.
    /// </summary>
    public (Texture2D Texture, Place Place) Add(MipChain chain)
    {
        using (chain)
        {
            var stride = CellStride(Math.Max(chain.Width, chain.Height));
            var page = _pages.Find(p => p.Stride == stride && p.Free.Count > 0) ?? NewPage(stride);
            var cell = page.Free.Pop();
            var perRow = PageSize / stride;
            var x = (cell % perRow) * stride;
            var y = (cell / perRow) * stride;
            Rlgl.DrawRenderBatchActive();
            Write(page.Texture, x, y, stride, chain);
            Count++;
            return (page.Texture, new Place(page.Texture.Id, cell, x + Border, y + Border));
        }
    }

    /// <summary>Lets <paramref name="place"/>'s cell go; its page goes with its last cell.</summary>
    public void Remove(Place place)
    {
        var page = _pages.Find(p => p.Texture.Id == place.PageId);
        if (page is null)
        {
            return;
        }

        page.Free.Push(place.Cell);
        Count--;
        if (page.Free.Count == page.Cells)
        {
            Raylib.UnloadTexture(page.Texture);
            _pages.Remove(page);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }

        _pages.Clear();
        Count = 0;
    }

    private Page NewPage(int stride)
    {
        var levels = 1;
        long total = (long)PageSize * PageSize * 4;
        for (var s = PageSize; s > 1; levels++)
        {
            s /= 2;
            total += (long)s * s * 4;
        }

        var clear = (byte*)NativeMemory.AllocZeroed((nuint)total);
        Texture2D texture;
        try
        {
            var image = new RlImage { Data = clear, Width = PageSize, Height = PageSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(clear);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var perRow = PageSize / stride;
        var page = new Page(texture, stride, perRow * perRow);
        for (var cell = page.Cells - 1; cell >= 0; cell--)
        {
            page.Free.Push(cell);
        }

        _pages.Add(page);
        return page;
    }

    // Every level of the cell at (x, y) to the page's texture.
    private static void Write(Texture2D texture, int x, int y, int stride, MipChain chain)
    {
        var block = new byte[stride * stride * 4];
        GlBindTexture(GlTexture2D, texture.Id);
        for (var level = 0; (PageSize >> level) >= 1; level++)
        {
            var (x0, y0, bw, bh) = CellLevel(x, y, stride, chain, level, block);
            if (bw > 0 && bh > 0)
            {
                fixed (byte* data = block)
                {
                    GlTexSubImage2D(GlTexture2D, level, x0, y0, bw, bh, GlRgba, GlUnsignedByte, data);
                }
            }
        }

        GlBindTexture(GlTexture2D, 0);
    }

    /// <summary>
    /// The texels at mip <paramref name="level"/> of the cell whose corner is (<paramref name="x"/>, <paramref name="y"/>)
    /// on the page's full size, into <paramref name="block"/> row by row: the picture's own level at the border's
    /// inset, its edge texels carried out to the cell's sides. Past the picture's smallest level, that one is used.
    /// Returns where the block goes on that level and its size (empty when the cell is under a texel there).
    /// </summary>
    internal static (int X, int Y, int Width, int Height) CellLevel(int x, int y, int stride, MipChain chain, int level, Span<byte> block)
    {
        var pixels = chain.Pixels;
        int w = chain.Width, h = chain.Height, offset = 0;
        for (var i = 0; i < level && (w > 1 || h > 1); i++)
        {
            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        var x0 = x >> level;
        var y0 = y >> level;
        var bw = ((x + stride) >> level) - x0;
        var bh = ((y + stride) >> level) - y0;
        var inset = Border >> level;
        for (var by = 0; by < bh; by++)
        {
            var sy = Math.Clamp(by - inset, 0, h - 1);
            for (var bx = 0; bx < bw; bx++)
            {
                var sx = Math.Clamp(bx - inset, 0, w - 1);
                pixels.Slice(offset + (((sy * w) + sx) * 4), 4).CopyTo(block[(((by * bw) + bx) * 4)..]);
            }
        }

        return (x0, y0, bw, bh);
    }

    /// <summary>
    /// The side of the square cells a picture whose longer side is <paramref name="side"/> goes in: as many as fit
    /// a page's row, each a whole multiple of the border so every cell's corner stays on whole texels as deep as the border does.
    /// </summary>
    internal static int CellStride(int side)
    {
        var stride = side + (2 * Border);
        return PageSize / (PageSize / stride) / Border * Border;
    }

    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void GlTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, byte* pixels);

    /// <summary>Where a picture is: its page's texture, its cell there, and the picture's top-left texel.</summary>
    internal readonly record struct Place(uint PageId, int Cell, int X, int Y);

    private sealed class Page(Texture2D texture, int stride, int cells)
    {
        public Texture2D Texture { get; } = texture;
        public int Stride { get; } = stride;
        public int Cells { get; } = cells;
        public Stack<int> Free { get; } = new();
    }
}
