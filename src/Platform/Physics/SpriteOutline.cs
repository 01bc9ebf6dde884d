using System.Runtime.CompilerServices;
using CalmToybox.Platform.Drawing;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using nkast.Aether.Physics2D.Common.TextureTools;
using SVec = System.Numerics.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// The outline of a sprite's opaque pixels as polygons in the sprite's local units (centre pivot), and
/// its convex parts. The alpha is thresholded before tracing so anti-aliased edges cannot produce
/// spikes; the parts are checked against the traced area and fall back to simpler shapes when a
/// decomposition loses area. Whatever the pixels hold, the work is bounded: outlines are cut down to a
/// vertex limit before they are split, and a picture whose outline cannot be used (noise, a pattern of
/// specks, nothing opaque) gets the box of its visible pixels instead. One outline per sprite, cached
/// for the process (and on disk beside the art cache when the sprite came from it).
/// </summary>
public sealed class SpriteOutline
{
    /// <summary>Most vertices an outline may have to be split into convex parts; a traced one with more is too ragged to follow.</summary>
    internal const int MaxOutlineVertices = 128;

    /// <summary>Most separate outlines a picture may have before it counts as specks.</summary>
    internal const int MaxOutlines = 16;

    /// <summary>Most convex parts a collider from a picture may have.</summary>
    internal const int MaxParts = 64;

    private const int MaxCells = 48;
    private const byte AlphaThreshold = 128;
    private static readonly ConditionalWeakTable<Sprite, SpriteOutline> s_cache = [];

    internal SpriteOutline(IReadOnlyList<SVec[]> paths, IReadOnlyList<SVec[]> convexParts, float tracedArea, float partsArea, string? fallbackReason)
    {
        Paths = paths;
        ConvexParts = convexParts;
        TracedArea = tracedArea;
        PartsArea = partsArea;
        FallbackReason = fallbackReason;
    }

    /// <summary>Outer outlines, counter-clockwise, in local units.</summary>
    public IReadOnlyList<SVec[]> Paths { get; }

    /// <summary>Convex parts covering the outlines, in local units.</summary>
    public IReadOnlyList<SVec[]> ConvexParts { get; }

    /// <summary>Area enclosed by the outlines, square units.</summary>
    public float TracedArea { get; }

    /// <summary>Area of the convex parts, square units (close to <see cref="TracedArea"/>).</summary>
    public float PartsArea { get; }

    /// <summary>Why the traced outline was replaced by the picture's box; null when it was used.</summary>
    public string? FallbackReason { get; }

    /// <summary>True once a collider has logged this outline's fallback (it is logged once per picture).</summary>
    internal bool FallbackReported { get; set; }

    /// <summary>The outline of a sprite (traced once, then cached).</summary>
    public static SpriteOutline For(Sprite sprite) => For(sprite, null);

    /// <summary>The outline of a sprite, read from or kept in <paramref name="store"/> when the sprite's picture came from the art cache.</summary>
    internal static SpriteOutline For(Sprite sprite, OutlineStore? store)
    {
        if (s_cache.TryGetValue(sprite, out var known))
        {
            return known;
        }

        // One read from the store already keeps it there: the key (a checksum of every pixel) is not made twice.
        var kept = store?.TryLoad(sprite);
        var outline = kept ?? Trace(sprite);
        if (kept is null)
        {
            store?.Store(sprite, outline);
        }

        s_cache.AddOrUpdate(sprite, outline);
        return outline;
    }

    /// <summary>Traces the sprite's picture anew (no cache).</summary>
    internal static SpriteOutline Trace(Sprite sprite)
    {
        var image = sprite.Image;
        var cell = Math.Max(1, (int)MathF.Ceiling(Math.Max(image.Width, image.Height) / (float)MaxCells));
        var cols = (int)MathF.Ceiling(image.Width / (float)cell);
        var rows = (int)MathF.Ceiling(image.Height / (float)cell);

        // One empty cell of border all round so every outline closes.
        var f = new sbyte[cols + 3, rows + 3];
        for (var x = 0; x < cols + 3; x++)
        {
            for (var y = 0; y < rows + 3; y++)
            {
                f[x, y] = 1;
            }
        }

        for (var cy = 0; cy < rows; cy++)
        {
            for (var cx = 0; cx < cols; cx++)
            {
                if (CellAlpha(image, cx * cell, cy * cell, cell) >= AlphaThreshold)
                {
                    // Grid y grows upward; image rows grow downward.
                    f[cx + 1, rows - cy] = -1;
                }
            }
        }

        FillHoles(f);
        var domain = new AABB(new Vector2(0, 0), new Vector2(cols + 2, rows + 2));
        var traced = MarchingSquares.DetectSquares(domain, 1f, 1f, f, 2, true);

        var outlines = new List<(Vertices Outline, float Area)>();
        foreach (var polygon in traced)
        {
            var simplified = SimplifyTools.DouglasPeuckerSimplify(polygon, 0.45f);
            simplified = SimplifyTools.MergeIdenticalPoints(simplified);
            var area = simplified.Count < 3 ? 0f : simplified.GetArea();
            if (area < 0.5f)
            {
                continue;
            }

            simplified.ForceCounterClockWise();
            outlines.Add((simplified, area));
        }

        if (outlines.Count == 0)
        {
            return Box(sprite, "nothing opaque to trace");
        }

        if (outlines.Count > MaxOutlines)
        {
            return Box(sprite, outlines.Count + " separate pieces");
        }

        var paths = new List<SVec[]>();
        var parts = new List<SVec[]>();
        float tracedArea = 0, partsArea = 0;
        foreach (var (outline, _) in outlines)
        {
            if (outline.Count > MaxOutlineVertices)
            {
                return Box(sprite, "an outline too ragged to follow (" + outline.Count + " points)");
            }

            var local = new Vertices(outline.Select(v => ToLocal(v)));
            local.ForceCounterClockWise();
            var area = local.GetArea();
            tracedArea += area;
            paths.Add(local.Select(v => new SVec(v.X, v.Y)).ToArray());
            var convex = ConvexSplit.Split(local, area);
            if (convex is null)
            {
                return Box(sprite, "an outline that crosses itself");
            }

            foreach (var c in convex)
            {
                partsArea += c.GetArea();
                parts.Add(c.Select(v => new SVec(v.X, v.Y)).ToArray());
            }
        }

        if (parts.Count > MaxParts)
        {
            return Box(sprite, parts.Count + " convex parts");
        }

        return new SpriteOutline(paths, parts, tracedArea, partsArea, null);

        // Grid point (gx, gy) is the centre of image cell (gx - 1, rows - gy), counted from the top-left.
        Vector2 ToLocal(Vector2 grid) => new(
            (((grid.X - 0.5f) * cell) - (image.Width / 2f)) / sprite.PixelsPerUnit,
            ((image.Height / 2f) - ((rows - grid.Y + 0.5f) * cell)) / sprite.PixelsPerUnit);
    }

    /// <summary>The box around the picture's visible pixels (the whole picture when none is), at least a few pixels thick.</summary>
    private static SpriteOutline Box(Sprite sprite, string reason)
    {
        var image = sprite.Image;
        int x0 = image.Width, y0 = image.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < image.Height; y++)
        {
            var row = y * image.Width * 4;
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Rgba[row + (x * 4) + 3] != 0)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        if (x1 < 0)
        {
            (x0, y0, x1, y1) = (0, 0, image.Width - 1, image.Height - 1);
        }

        // A line one pixel thin still gets a box that can be picked.
        var minSide = Math.Min(8f, Math.Min(image.Width, image.Height));
        var (left, right) = Widen(x0, x1 + 1f, minSide, image.Width);
        var (top, bottom) = Widen(y0, y1 + 1f, minSide, image.Height);
        var ppu = sprite.PixelsPerUnit;
        var l = (left - (image.Width / 2f)) / ppu;
        var r = (right - (image.Width / 2f)) / ppu;
        var t = ((image.Height / 2f) - top) / ppu;
        var b = ((image.Height / 2f) - bottom) / ppu;
        var box = new[] { new SVec(l, b), new SVec(r, b), new SVec(r, t), new SVec(l, t) };
        var area = (r - l) * (t - b);
        return new SpriteOutline([box], [box], area, area, reason);

        static (float Lo, float Hi) Widen(float lo, float hi, float min, float limit)
        {
            var grow = Math.Max(0f, (min - (hi - lo)) / 2f);
            lo = Math.Max(0f, lo - grow);
            hi = Math.Min(limit, hi + grow);
            return (lo, hi);
        }
    }

    // The collider fills holes: every empty cell the border cannot reach becomes solid, so the tracer
    // never sees a hole (it would bridge each one into the outline, thousands of points for a sieve).
    private static void FillHoles(sbyte[,] f)
    {
        var (w, h) = (f.GetLength(0), f.GetLength(1));
        var outside = new bool[w, h];
        var queue = new Queue<(int X, int Y)>();
        outside[0, 0] = true;
        queue.Enqueue((0, 0));
        while (queue.TryDequeue(out var c))
        {
            Visit(c.X + 1, c.Y);
            Visit(c.X - 1, c.Y);
            Visit(c.X, c.Y + 1);
            Visit(c.X, c.Y - 1);
        }

        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                if (!outside[x, y])
                {
                    f[x, y] = -1;
                }
            }
        }

        void Visit(int x, int y)
        {
            if (x >= 0 && y >= 0 && x < w && y < h && !outside[x, y] && f[x, y] > 0)
            {
                outside[x, y] = true;
                queue.Enqueue((x, y));
            }
        }
    }

    private static int CellAlpha(Image image, int x0, int y0, int cell)
    {
        var sum = 0;
        var count = 0;
        for (var y = y0; y < Math.Min(image.Height, y0 + cell); y++)
        {
            for (var x = x0; x < Math.Min(image.Width, x0 + cell); x++)
            {
                sum += image.Rgba[(((y * image.Width) + x) * 4) + 3];
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }
}
