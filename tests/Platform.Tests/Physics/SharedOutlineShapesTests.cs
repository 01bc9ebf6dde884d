using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>
/// Colliders traced from one picture share the shapes built for a size, yet each one is where and as large as
/// its own object, and one given an outline of its own leaves the others as they were.
/// </summary>
public sealed class SharedOutlineShapesTests : IDisposable
{
    private static readonly Sprite Square = new(Image.Solid("square", 100, 100, Colour.White), 100f, "square");
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);
    private readonly List<(SceneObject Object, PolygonCollider Collider)> _pieces = [];

    public SharedOutlineShapesTests()
    {
        _host.Engine.Scenes.Register("Pieces", e =>
        {
            // Same picture: two of one size, one twice as large, one built before its picture was set.
            foreach (var (x, size) in new[] { (-3f, 1f), (0f, 2f), (3f, 1f), (6f, 1f) })
            {
                var o = e.Create("piece" + _pieces.Count);
                o.Position = new Vector3(x, 0f, 0f);
                o.LocalScale = new Vector3(size, size, 1f);
                var collider = o.Add(new PolygonCollider { Collides = false });
                if (x < 6f)
                {
                    collider.FromSprite(Square);
                }

                _pieces.Add((o, collider));
            }
        });
        _host.Load("Pieces");
        _pieces[3].Collider.FromSprite(Square);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(-3f, 0.45f, "piece0")]
    [InlineData(-3f, 0.55f, "")]
    [InlineData(0f, 0.95f, "piece1")]
    [InlineData(0f, 1.05f, "")]
    [InlineData(3f, 0.45f, "piece2")]
    [InlineData(6f, -0.45f, "piece3")]
    [InlineData(6f, 0.55f, "")]
    public void Each_collider_is_its_own_objects_size_and_place(float x, float y, string expected)
    {
        var hits = _host.Engine.Physics.OverlapPoint(new Vector2(x, y)).Select(c => c.Object.Name).ToList();

        Assert.Equal(expected.Length == 0 ? [] : [expected], hits);
    }

    [Fact]
    public void A_collider_given_its_own_outline_changes_alone()
    {
        _pieces[2].Collider.Paths = [[new(-0.2f, -0.2f), new(0.2f, -0.2f), new(0.2f, 0.2f), new(-0.2f, 0.2f)]];
        _pieces[0].Object.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        _host.Step();

        Assert.Empty(_host.Engine.Physics.OverlapPoint(new Vector2(3.3f, 0f)));
        Assert.Single(_host.Engine.Physics.OverlapPoint(new Vector2(3.1f, 0f)));
        Assert.Single(_host.Engine.Physics.OverlapPoint(new Vector2(-3f, 0.7f)));
        Assert.Single(_host.Engine.Physics.OverlapPoint(new Vector2(6f, 0.45f)));
        Assert.Empty(_host.Engine.Physics.OverlapPoint(new Vector2(6f, 0.7f)));
    }
}
