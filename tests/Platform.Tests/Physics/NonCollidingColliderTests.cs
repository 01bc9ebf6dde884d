/*
 * Loads small scenes into a headless host and steps them, to show that turning off a collider's
 * Collides lets bodies pass through it but leaves it open to point queries, and that the switch
 * can be turned on during play.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

public class NonCollidingColliderTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ABoxFallsThroughAFloorThatDoesNotCollideYetTheFloorCanStillBePicked(bool floorCollides, bool fallsThrough)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", e =>
        {
            var floor = e.Create("floor");
            floor.Add(new BoxCollider { Size = new Vector2(4f, 0.5f), Collides = floorCollides });
            var box = e.Create("box");
            box.Position = new Vector3(0f, 2f, 0f);
            box.Add<Body>();
            box.Add<BoxCollider>();
        });
        host.Load("S");
        host.StepSeconds(2f);

        var y = host.Engine.FindByName("box")!.Position.Y;
        Assert.Equal(fallsThrough, y < -1f);
        // The point lies inside the floor, which spans x -2 to 2, but beside the box at x 0, so
        // only the floor is found even when the box rests on it.
        var picked = host.Engine.Physics.OverlapPoint(new Vector2(1.5f, 0f));
        Assert.Equal("floor", Assert.Single(picked).Object.Name);
    }

    [Fact]
    public void ABodyThatStartsCollidingLaterIsStoppedFromThenOn()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", e =>
        {
            e.Create("floor").Add(new BoxCollider { Size = new Vector2(4f, 0.5f) });
            var box = e.Create("box");
            box.Position = new Vector3(0f, 3f, 0f);
            box.Add<Body>();
            box.Add(new BoxCollider { Collides = false });
        });
        host.Load("S");
        var box = host.Engine.FindByName("box")!;
        // The switch comes while the box is still above the floor, so it lands instead of starting
        // inside it.
        Assert.True(host.RunUntil(() => box.Position.Y < 1.5f, 120));
        box.Get<BoxCollider>()!.Collides = true;
        host.StepSeconds(2f);

        // The floor's top is at 0.25 and the box is half a unit deep below its centre, so it rests
        // near 0.75.
        Assert.InRange(box.Position.Y, 0.6f, 0.9f);
    }
}
