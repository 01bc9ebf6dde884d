/*
 * Turns a width and height into the one rectangle shape that the base class caches and attaches to
 * a physics body.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>A rectangle collider, axis-aligned in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private System.Numerics.Vector2 _size = System.Numerics.Vector2.One;

    /// <summary>Width and height in local units.</summary>
    public System.Numerics.Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            // Switches to a fresh shape memo, so template copies sharing the old one keep their
            // shapes; a hosted collider is rehosted at once.
            Rebuild();
        }
    }

    internal override IEnumerable<Shape> BuildShapes(System.Numerics.Vector2 scale, System.Numerics.Vector2 offset)
    {
        // Half extents: width 2 at x scale -3 gives 3, and the floor keeps a zero size from
        // yielding a flat polygon.
        var hx = MathF.Max(0.001f, MathF.Abs(_size.X * scale.X) / 2f);
        var hy = MathF.Max(0.001f, MathF.Abs(_size.Y * scale.Y) / 2f);
        // The offset arrives already scaled, so it is not multiplied again.
        yield return new PolygonShape(PolygonTools.CreateRectangle(hx, hy, new AVec(offset.X, offset.Y), 0f), 1f);
    }
}
