using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>Fast bodies never pass through thin walls, whether slow steps skip the swept pass or not.</summary>
public sealed class FastBodyTests
{
    [Theory]
    [InlineData(40f, false)]
    [InlineData(25f, false)]
    [InlineData(25f, true)]
    [InlineData(2f, false)]
    public void A_small_ball_thrown_at_a_thin_wall_stays_on_its_own_side(float speed, bool wallTurnsKinematic)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Wall", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var wall = e.Create("wall");
            wall.Position = new Vector3(1f, 0f, 0f);
            wall.Add<BoxCollider>().Size = new Vector2(0.04f, 3f);
            if (wallTurnsKinematic)
            {
                wall.Add(new Body { Kind = BodyKind.Dynamic, GravityScale = 0f });
            }

            // A thick floor far away: the thinnest obstacle is what counts, not the first one found.
            var floor = e.Create("floor");
            floor.Position = new Vector3(0f, -6f, 0f);
            floor.Add<BoxCollider>().Size = new Vector2(20f, 2f);
            var ball = e.Create("ball");
            ball.Position = new Vector3(-1f, 0f, 0f);
            ball.Add(new Body { GravityScale = 0f });
            ball.Add<CircleCollider>().Radius = 0.05f;
        });
        host.Load("Wall");
        host.Step(3);
        if (wallTurnsKinematic)
        {
            // Made kinematic after the scene started: what stands in the ball's way changed kind.
            host.Engine.FindByName("wall")!.Get<Body>()!.Kind = BodyKind.Kinematic;
        }

        var ball = host.Engine.FindByName("ball")!;
        ball.Get<Body>()!.Velocity = new Vector2(speed, 0f);
        host.StepSeconds(1f);

        Assert.True(ball.Position.X < 1f, $"the ball got through the wall to x = {ball.Position.X}");
    }
}
