using System.Runtime.CompilerServices;
using CalmToybox.Platform.Drawing;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using SVec = System.Numerics.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// A collider made of one or more simple polygons (in local units), split into convex parts for the
/// physics. <see cref="FromSprite"/> follows a sprite's outline. Contacts are reported once per collider
/// pair however many parts it has.
/// </summary>
public sealed class PolygonCollider : Collider
{
    // Colliders following one picture's outline have the same parts: they share the shapes built for a size.
    private static readonly ConditionalWeakTable<SpriteOutline, ShapeMemo> s_outlineShapes = [];
    private IReadOnlyList<SVec[]> _paths = [];
    private IReadOnlyList<SVec[]> _convexParts = [];

    /// <summary>The outlines in local units; setting them splits them into convex parts.</summary>
    public IReadOnlyList<SVec[]> Paths
    {
        get => _paths;
        set
        {
            _paths = value;
            _convexParts = Decompose(value);
            Rebuild();
        }
    }

    /// <summary>The convex parts the physics uses, in local units.</summary>
    public IReadOnlyList<SVec[]> ConvexParts => _convexParts;

    /// <summary>Sets the outline from a sprite's opaque pixels (cached per sprite).</summary>
    public void FromSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var outline = SpriteOutline.For(sprite, Engine?.Art.Cache is { } cache ? OutlineStore.For(cache) : null);
        if (outline.FallbackReason is not null && !outline.FallbackReported && Engine is { } engine)
        {
            outline.FallbackReported = true;
            engine.Log.Line("outline of " + sprite.Name + " unusable (" + outline.FallbackReason + "); its collider is the picture's box");
        }

        _paths = outline.Paths;
        _convexParts = outline.ConvexParts;
        Rebuild(s_outlineShapes.GetValue(outline, static _ => new ShapeMemo()));
    }

    /// <summary>Splits simple polygons into convex parts of at most the physics' vertex limit.</summary>
    internal static IReadOnlyList<SVec[]> Decompose(IReadOnlyList<SVec[]> paths)
    {
        var parts = new List<SVec[]>();
        foreach (var path in paths)
        {
            if (path.Length < 3)
            {
                continue;
            }

            var vertices = new Vertices(path.Select(p => new Vector2(p.X, p.Y)));
            if (vertices.GetArea() < 1e-6f)
            {
                continue;
            }

            var convex = ConvexSplit.Split(vertices, vertices.GetArea());
            if (convex is null)
            {
                continue;
            }

            foreach (var c in convex)
            {
                if (c.Count >= 3 && c.GetArea() > 1e-6f)
                {
                    parts.Add(c.Select(v => new SVec(v.X, v.Y)).ToArray());
                }
            }
        }

        return parts;
    }

    internal override IEnumerable<Shape> BuildShapes(SVec scale, SVec offset)
    {
        foreach (var part in _convexParts)
        {
            var v = new Vertices(part.Length);
            foreach (var p in part)
            {
                v.Add(new Vector2((p.X * scale.X) + offset.X, (p.Y * scale.Y) + offset.Y));
            }

            if (scale.X * scale.Y < 0)
            {
                v.Reverse();
            }

            if (v.GetArea() < 1e-6f)
            {
                continue;
            }

            yield return new PolygonShape(v, 1f);
        }
    }
}
