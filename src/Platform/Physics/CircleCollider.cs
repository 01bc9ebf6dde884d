using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>A circle collider.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (scaled by the larger of the object's x and y scale).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    internal override IEnumerable<Shape> BuildShapes(System.Numerics.Vector2 scale, System.Numerics.Vector2 offset)
    {
        var r = MathF.Max(0.001f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        yield return new CircleShape(r, 1f) { Position = new AVec(offset.X, offset.Y) };
    }
}
