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
    public static (float Thinnest, float Reach) Of(IEnumerable<Fixture> fixtures)
    {
        var thinnest = float.MaxValue;
        var reach = 0f;
        foreach (var fixture in fixtures)
        {
            switch (fixture.Shape)
            {
                case CircleShape circle:
                    thinnest = MathF.Min(thinnest, circle.Radius);
                    reach = MathF.Max(reach, circle.Position.Length() + circle.Radius);
                    break;
                case PolygonShape polygon:
                    var centre = polygon.MassData.Centroid;
                    for (var i = 0; i < polygon.Vertices.Count; i++)
                    {
                        var v = polygon.Vertices[i];
                        var n = polygon.Normals[i];
                        thinnest = MathF.Min(thinnest, ((v.X - centre.X) * n.X) + ((v.Y - centre.Y) * n.Y) + polygon.Radius);
                        reach = MathF.Max(reach, v.Length() + polygon.Radius);
                    }

                    break;
                default:
                    thinnest = 0f;
                    break;
            }
        }

        return (thinnest == float.MaxValue ? 0f : thinnest, reach);
    }
}
