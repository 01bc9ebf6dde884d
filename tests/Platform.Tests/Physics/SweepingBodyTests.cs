using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>
/// A cup turned by the game as a kinematic body that moves by sweeping, holding a ball that stays where physics has it
/// when its parent turns: turned fast, the cup pushes the ball instead of jumping past it.
/// </summary>
public sealed class SweepingBodyTests
{
    private static (HeadlessHost Host, SceneObject Turner, SceneObject Cup, SceneObject Ball) Cup(bool sweep)
    {
        var host = new HeadlessHost(seed: 2);
        SceneObject turner = null!, cup = null!, ball = null!;
        host.Engine.Scenes.Register("Cup", e =>
        {
            turner = e.Create("Turner");
            cup = e.Create("Cup", turner);

            // Off the turner's centre, so a turn swings the cup along as well as turning it.
            cup.LocalPosition = new Vector3(1.2f, 0f, 0f);
            cup.Add(new Body { Kind = BodyKind.Kinematic, GravityScale = 0f, MovesBySweep = sweep });
            cup.Add(new BoxCollider { Size = new Vector2(2f, 0.1f), Offset = new Vector2(0f, -1f) });
            cup.Add(new BoxCollider { Size = new Vector2(2f, 0.1f), Offset = new Vector2(0f, 1f) });
            cup.Add(new BoxCollider { Size = new Vector2(0.1f, 2f), Offset = new Vector2(-1f, 0f) });
            cup.Add(new BoxCollider { Size = new Vector2(0.1f, 2f), Offset = new Vector2(1f, 0f) });
            ball = e.Create("Ball", cup);
            ball.LocalPosition = new Vector3(0.6f, -0.6f, 0f);
            ball.Add(new Body { Bullet = true, StaysWhenParentMoves = true });
            ball.Add(new CircleCollider { Radius = 0.15f });
        });
        host.Load("Cup");
        host.Step(30);
        return (host, turner, cup, ball);
    }

    private static Vector2 InCup(SceneObject cup, SceneObject ball)
    {
        Matrix4x4.Invert(cup.WorldMatrix, out var inverse);
        var p = Vector3.Transform(ball.Position, inverse);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Turned_hard_back_and_forth_the_cup_keeps_its_ball()
    {
        var (host, turner, cup, ball) = Cup(sweep: true);
        using var _ = host;
        for (var i = 0; i < 60; i++)
        {
            turner.Rotation = GameMath.AboutZ(i % 2 == 0 ? 45f : -45f);
            host.Step(10);
            var p = InCup(cup, ball);
            Assert.True(MathF.Abs(p.X) < 0.9f && MathF.Abs(p.Y) < 0.9f, "turn " + i + ": the ball is at " + p);
        }
    }

    [Fact]
    public void A_parents_turn_does_not_carry_the_ball_but_the_walls_push_it()
    {
        var (host, turner, cup, ball) = Cup(sweep: true);
        using var _ = host;
        var before = ball.Position;
        turner.Rotation = GameMath.AboutZ(5f);
        host.Step();

        // Between steps the ball is drawn where physics had it, not turned along with the cup.
        Assert.True(Vector3.Distance(before, ball.Position) < 0.02f, "moved to " + ball.Position);
        Assert.Equal(0f, GameMath.ZDegrees(cup.LocalRotation), 3);
    }

    [Fact]
    public void A_cup_hidden_in_mid_turn_comes_back_still()
    {
        var (host, turner, cup, _) = Cup(sweep: true);
        using var __ = host;
        turner.Rotation = GameMath.AboutZ(60f);
        host.Step(2);
        cup.SetActive(false);
        host.Step(5);
        cup.SetActive(true);
        host.Step(30);

        // Its walls stay with its picture instead of spinning on at the speed of the interrupted turn.
        Assert.Equal(0f, cup.Get<Body>()!.AngularVelocity, 3);
        Assert.Equal(60f, GameMath.ZDegrees(cup.Rotation), 2);
    }

    [Fact]
    public void Without_sweeping_a_thrown_cup_jumps_past_its_ball()
    {
        // What sweeping is for: a wall that jumps a long way in one step leaves the ball outside.
        var (host, turner, cup, ball) = Cup(sweep: false);
        using var _ = host;
        var escaped = false;
        for (var i = 0; i < 60 && !escaped; i++)
        {
            turner.Rotation = GameMath.AboutZ(i % 2 == 0 ? 170f : 0f);
            host.Step(10);
            var p = InCup(cup, ball);
            escaped = MathF.Abs(p.X) > 1f || MathF.Abs(p.Y) > 1f;
        }

        Assert.True(escaped);
    }
}
