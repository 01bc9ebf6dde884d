using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace CalmToybox.Platform.Physics;

/// <summary>How thin and how far-reaching a set of fixtures is, for deciding when a step needs the swept pass.</summary>
internal static class ShapeExtent
{
    /// <summary>
    /// Half the width of the thinnest part (the radius of the largest circle inside it, skin included) and the
    /// distance of the farthest point from the body's origin, in world units. Edges and chains count as 0 thick.
    /// </summary>
    public static (float Thinnest, float Reach) Of(IList<Fixture> fixtures)
    {
        // Walked by index: an enumerator taken through the interface is boxed on every call, and a fresh body (a
        // whole refill of them in one step) is measured once.
        var thinnest = float.MaxValue;
        var reach = 0f;
        for (var i = 0; i < fixtures.Count; i++)
        {
            Measure(fixtures[i].Shape, ref thinnest, ref reach);
        }

        return (thinnest == float.MaxValue ? 0f : thinnest, reach);
    }

    private static void Measure(Shape shape, ref float thinnest, ref float reach)
    {
        switch (shape)
        {
            case CircleShape circle:
                thinnest = MathF.Min(thinnest, circle.Radius);
                reach = MathF.Max(reach, circle.Position.Length() + circle.Radius);
                break;
            case PolygonShape polygon:
                var centre = polygon.MassData.Centroid;
                var vertices = polygon.Vertices;
                var normals = polygon.Normals;
                var skin = polygon.Radius;
                for (var i = 0; i < vertices.Count; i++)
                {
                    var v = vertices[i];
                    var n = normals[i];
                    thinnest = MathF.Min(thinnest, ((v.X - centre.X) * n.X) + ((v.Y - centre.Y) * n.Y) + skin);
                    reach = MathF.Max(reach, v.Length() + skin);
                }

                break;
            default:
                thinnest = 0f;
                break;
        }
    }
}
