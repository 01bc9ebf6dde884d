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
/// decomposition loses area. One outline per sprite, cached for the process.
/// </summary>
public sealed class SpriteOutline
{
    private const int MaxCells = 48;
    private const byte AlphaThreshold = 128;
    private static readonly ConditionalWeakTable<Sprite, SpriteOutline> s_cache = [];

    private SpriteOutline(IReadOnlyList<SVec[]> paths, IReadOnlyList<SVec[]> convexParts, float tracedArea, float partsArea)
    {
        Paths = paths;
        ConvexParts = convexParts;
        TracedArea = tracedArea;
        PartsArea = partsArea;
    }

    /// <summary>Outer outlines, counter-clockwise, in local units.</summary>
    public IReadOnlyList<SVec[]> Paths { get; }

    /// <summary>Convex parts covering the outlines, in local units.</summary>
    public IReadOnlyList<SVec[]> ConvexParts { get; }

    /// <summary>Area enclosed by the outlines, square units.</summary>
    public float TracedArea { get; }

    /// <summary>Area of the convex parts, square units (close to <see cref="TracedArea"/>).</summary>
    public float PartsArea { get; }

    /// <summary>The outline of a sprite (traced once, then cached).</summary>
    public static SpriteOutline For(Sprite sprite) => s_cache.GetValue(sprite, Trace);

    private static SpriteOutline Trace(Sprite sprite)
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

        var domain = new AABB(new Vector2(0, 0), new Vector2(cols + 2, rows + 2));
        var traced = MarchingSquares.DetectSquares(domain, 1f, 1f, f, 2, true);

        var outlines = new List<Vertices>();
        foreach (var polygon in traced)
        {
            var simplified = SimplifyTools.DouglasPeuckerSimplify(polygon, 0.45f);
            simplified = SimplifyTools.MergeIdenticalPoints(simplified);
            if (simplified.Count < 3 || simplified.GetArea() < 0.5f)
            {
                continue;
            }

            simplified.ForceCounterClockWise();
            outlines.Add(simplified);
        }

        // Holes come back as polygons inside others: the collider fills them.
        outlines = outlines.Where(o => !outlines.Any(other => other != o && other.GetArea() > o.GetArea() && Contains(other, o[0]))).ToList();

        var paths = new List<SVec[]>();
        var parts = new List<SVec[]>();
        float tracedArea = 0, partsArea = 0;
        foreach (var outline in outlines)
        {
            var local = new Vertices(outline.Select(v => ToLocal(v)));
            local.ForceCounterClockWise();
            var area = local.GetArea();
            tracedArea += area;
            paths.Add(local.Select(v => new SVec(v.X, v.Y)).ToArray());
            var convex = Split(local, area);
            foreach (var c in convex)
            {
                partsArea += c.GetArea();
                parts.Add(c.Select(v => new SVec(v.X, v.Y)).ToArray());
            }
        }

        return new SpriteOutline(paths, parts, tracedArea, partsArea);

        // Grid point (gx, gy) is the centre of image cell (gx - 1, rows - gy), counted from the top-left.
        Vector2 ToLocal(Vector2 grid) => new(
            (((grid.X - 0.5f) * cell) - (image.Width / 2f)) / sprite.PixelsPerUnit,
            ((image.Height / 2f) - ((rows - grid.Y + 0.5f) * cell)) / sprite.PixelsPerUnit);
    }

    private static List<Vertices> Split(Vertices outline, float area)
    {
        if (outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && outline.IsConvex())
        {
            return [outline];
        }

        foreach (var algorithm in new[] { TriangulationAlgorithm.Bayazit, TriangulationAlgorithm.Earclip })
        {
            try
            {
                var parts = Triangulate.ConvexPartition(new Vertices(outline), algorithm, true, 0.001f, false)
                    .Where(p => p.Count >= 3 && p.GetArea() > 1e-7f)
                    .ToList();
                var sum = parts.Sum(p => p.GetArea());
                if (parts.Count > 0 && MathF.Abs(sum - area) <= area * 0.03f)
                {
                    return parts;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                // Try the next way of splitting.
            }
        }

        // Last resort: the hull, reduced to the physics' vertex limit. Never loses area, may add a little.
        var hull = GiftWrap.GetConvexHull(outline);
        while (hull.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            hull = SimplifyTools.ReduceByNth(hull, 2);
            hull = GiftWrap.GetConvexHull(hull);
        }

        return [hull];
    }

    private static bool Contains(Vertices polygon, Vector2 point) => polygon.PointInPolygon(ref point) > 0;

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
