using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Common.PolygonManipulation;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// Splits one outline into convex parts the physics takes (at most its vertex limit each). The
/// partition the physics library offers recurses, and on a polygon that crosses itself or repeats a
/// point it can recurse until the stack runs out, which no handler can catch: so the outline is first
/// cut down to <see cref="SpriteOutline.MaxOutlineVertices"/>, cleared of repeated and collinear points
/// and checked to be simple, and only such an outline is partitioned.
/// </summary>
internal static class ConvexSplit
{
    private static int MaxVertices => nkast.Aether.Physics2D.Settings.MaxPolygonVertices;

    /// <summary>The convex parts of <paramref name="outline"/> (of area <paramref name="area"/>), or null when it cannot be split safely.</summary>
    public static List<Vertices>? Split(Vertices outline, float area)
    {
        var clean = Clean(outline);
        if (clean is null)
        {
            return null;
        }

        if (clean.Count <= MaxVertices && clean.IsConvex())
        {
            return [clean];
        }

        try
        {
            // Ear clipping walks the outline in a loop; the library's other partitions recurse and can
            // run out of stack on outlines that are simple yet awkward, which no handler can catch.
            var triangles = Triangulate.ConvexPartition(new Vertices(clean), TriangulationAlgorithm.Earclip, true, 0.001f, false)
                .Where(p => p.Count >= 3 && p.GetArea() > 1e-7f)
                .ToList();
            var parts = MergeNeighbours(triangles);
            var sum = parts.Sum(p => p.GetArea());
            if (parts.Count > 0 && MathF.Abs(sum - area) <= area * 0.03f && parts.All(Fits))
            {
                return parts;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The hull below stands in.
        }

        // Last resort: the hull, reduced to the physics' vertex limit. Never loses area, may add a little.
        var hull = GiftWrap.GetConvexHull(clean);
        while (hull.Count > MaxVertices)
        {
            hull = SimplifyTools.ReduceByNth(hull, 2);
            hull = GiftWrap.GetConvexHull(hull);
        }

        return hull.Count >= 3 && hull.GetArea() > 1e-7f ? [hull] : null;
    }

    /// <summary>The outline cut down to the vertex limit, without repeated or collinear points, counter-clockwise; null when what is left is not a simple polygon.</summary>
    internal static Vertices? Clean(Vertices outline)
    {
        var v = SimplifyTools.MergeIdenticalPoints(outline);
        if (v.Count > SpriteOutline.MaxOutlineVertices)
        {
            var box = v.GetAABB();
            var tolerance = Math.Max(box.Width, box.Height) / 256f;
            for (var i = 0; i < 10 && v.Count > SpriteOutline.MaxOutlineVertices; i++)
            {
                v = SimplifyTools.MergeIdenticalPoints(SimplifyTools.DouglasPeuckerSimplify(v, tolerance));
                tolerance *= 2f;
            }
        }

        if (v.Count > SpriteOutline.MaxOutlineVertices || v.Count < 3)
        {
            return null;
        }

        v = SimplifyTools.CollinearSimplify(v, 0f);
        if (v.Count < 3 || !(v.GetArea() > 1e-7f) || !v.IsSimple())
        {
            return null;
        }

        v.ForceCounterClockWise();
        return v;
    }

    private static bool Fits(Vertices part) => part.Count <= MaxVertices && part.IsConvex();

    /// <summary>
    /// Joins neighbouring convex pieces across the edge they share while the union stays convex and
    /// within the vertex limit (the classic merge after a triangulation: at most four times the fewest
    /// parts possible). Pieces share exact vertices, as the triangulation copies them from the outline.
    /// </summary>
    internal static List<Vertices> MergeNeighbours(List<Vertices> pieces)
    {
        var parts = pieces.Select(p =>
        {
            var v = new Vertices(p);
            v.ForceCounterClockWise();
            return v;
        }).ToList();
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < parts.Count && !merged; i++)
            {
                for (var j = i + 1; j < parts.Count && !merged; j++)
                {
                    if (Join(parts[i], parts[j]) is { } union)
                    {
                        parts[i] = union;
                        parts.RemoveAt(j);
                        merged = true;
                    }
                }
            }
        }

        return parts;
    }

    private static Vertices? Join(Vertices a, Vertices b)
    {
        if (a.Count + b.Count - 2 > MaxVertices)
        {
            return null;
        }

        for (var i = 0; i < a.Count; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % a.Count];
            for (var j = 0; j < b.Count; j++)
            {
                // Counter-clockwise neighbours walk their shared edge in opposite directions.
                if (b[j] != q || b[(j + 1) % b.Count] != p)
                {
                    continue;
                }

                var union = new Vertices(a.Count + b.Count - 2);
                for (var k = 0; k < a.Count; k++)
                {
                    union.Add(a[(i + 1 + k) % a.Count]);
                }

                for (var k = 2; k < b.Count; k++)
                {
                    union.Add(b[(j + k) % b.Count]);
                }

                var clean = SimplifyTools.CollinearSimplify(union, 0f);
                return clean.Count >= 3 && clean.IsConvex() ? clean : null;
            }
        }

        return null;
    }
}
