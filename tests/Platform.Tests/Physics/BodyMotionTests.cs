/*
 * Runs small scenes through a headless host and checks how bodies move, turn, wake and fall
 * asleep. A test registers a scene, loads it, then advances frames and reads the body or its
 * object afterwards. Several tests share `Floating`, which makes one weightless box whose frames
 * last exactly one fixed physics step, so that step counts translate directly into expected
 * speeds, distances and angles. The host belongs to the test, which disposes it.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>Bodies move by pushes, torque and velocity as their kind allows, and come to rest and sleep.</summary>
public sealed class BodyMotionTests
{
    [Fact]
    public void Boxes_dropped_on_a_floor_come_to_rest_and_fall_asleep()
    {
        // Syncing objects and bodies every step must not count as moving them, or nothing would ever sleep.
        using var host = new HeadlessHost(seed: 9);
        // The 12 boxes stand at x from -2.2 to 2.2, over a floor that reaches from -2.5 to 2.5.
        // Their 0.4 spacing exceeds their diagonal of about 0.36, so no random angle makes two of
        // them overlap at the start. The lowest start, -3.5, also clears the floor's top at -3.8.
        host.Engine.Scenes.Register("Boxes", e =>
        {
            var floor = e.Create("floor");
            floor.Position = new Vector3(0f, -4f, 0f);
            floor.Add<BoxCollider>().Size = new Vector2(5f, 0.4f);
            for (var i = 0; i < 12; i++)
            {
                var box = e.Create("box" + i);
                box.Tag = "Piece";
                box.Position = new Vector3(-2.2f + (i * 0.4f), e.Random.Range(-3.5f, 0f), 0f);
                box.Rotation = GameMath.AboutZ(e.Random.Range(-180f, 180f));
                box.Add<Body>();
                box.Add<BoxCollider>().Size = new Vector2(0.3f, 0.2f);
            }
        });
        host.Load("Boxes");

        Assert.True(host.RunUntil(() => host.Engine.FindAllWithTag("Piece").All(o => !o.Get<Body>()!.IsAwake), maxFrames: 600));
    }

    [Theory]
    [InlineData(179.5f)]
    [InlineData(180f)]
    [InlineData(-179.5f)]
    [InlineData(540.5f)]
    public void A_box_resting_upside_down_falls_asleep(float degrees)
    {
        // Half a turn is where the angle read from the object wraps; that must not count as the game turning it.
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Box", e =>
        {
            var floor = e.Create("floor");
            floor.Position = new Vector3(0f, -1f, 0f);
            floor.Add<BoxCollider>().Size = new Vector2(5f, 0.4f);
            var box = e.Create("box");
            // The floor's top is at -0.8 and the box is 0.2 high, so it rests with its centre at
            // -0.7; it starts only 0.01 above that and lands without tipping over.
            box.Position = new Vector3(0f, -0.69f, 0f);
            box.Rotation = GameMath.AboutZ(degrees);
            box.Add<Body>();
            box.Add<BoxCollider>().Size = new Vector2(0.4f, 0.2f);
        });
        host.Load("Box");
        var body = host.Engine.FindByName("box")!.Get<Body>()!;

        Assert.True(host.RunUntil(() => !body.IsAwake, maxFrames: 300));
        // The absolute value accepts either side of the wrap: 540.5 degrees is the same turn as
        // -179.5, and both count as 179.5 here.
        Assert.InRange(MathF.Abs(GameMath.ZDegrees(body.Object.Rotation)), 179f, 180f);
    }

    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    public void Setting_the_kind_a_sleeping_body_already_has_wakes_it_where_it_lies(BodyKind kind)
    {
        using var host = Floating(kind, out var body);
        Assert.True(host.RunUntil(() => !body.IsAwake, maxFrames: 300));
        var before = body.Object.Position;

        // This assigns the value the property already holds; the setter must still wake the body,
        // yet the next step must leave its position exactly the same.
        body.Kind = kind;

        Assert.True(body.IsAwake);
        Assert.Equal(kind, body.Kind);
        host.Step();
        Assert.Equal(before, body.Object.Position);
    }

    [Theory]
    [InlineData(BodyKind.Dynamic, 0.04f)]
    [InlineData(BodyKind.Kinematic, 0f)]
    [InlineData(BodyKind.Static, 0f)]
    public void A_push_is_a_force_for_one_step_and_moves_only_a_dynamic_body(BodyKind kind, float expectedSpeed)
    {
        using var host = Floating(kind, out var body);

        // 4 N on 2 kg for one step of 0.02 s: 0.04 units a second, and no more on the next steps.
        body.Push(new Vector2(4f, 0f));
        host.Step();
        var afterOne = body.Velocity.X;
        // Three further steps show that the push was used up: a force that stayed on would have
        // brought the speed to 0.16 by now.
        host.Step(3);

        Assert.Equal(expectedSpeed, afterOne, 5);
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
    }

    [Theory]
    [InlineData(BodyKind.Dynamic, true)]
    [InlineData(BodyKind.Kinematic, false)]
    public void Torque_turns_only_a_dynamic_body(BodyKind kind, bool turns)
    {
        using var host = Floating(kind, out var body);

        body.AddTorque(5f);
        host.Step(3);

        // Comparing with `turns` checks both directions: the dynamic body must spin, and the
        // kinematic one must have neither spin nor a changed angle.
        Assert.Equal(turns, body.AngularVelocity > 0f);
        Assert.Equal(turns, GameMath.ZDegrees(body.Object.Rotation) > 0f);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_ignores_gravity()
    {
        using var host = Floating(BodyKind.Kinematic, out var body);
        // Gravity is set after loading because the scene's own setup sets it to zero.
        host.Engine.Physics.Gravity = new Vector2(0f, -9.81f);

        body.Velocity = new Vector2(1f, 0.5f);
        // 50 steps of 0.02 s make one second, so the distance travelled equals the velocity.
        host.Step(50);

        Assert.Equal(1f, body.Object.Position.X, 3);
        Assert.Equal(0.5f, body.Object.Position.Y, 3);
    }

    [Fact]
    public void A_long_stall_runs_at_most_a_tenth_of_a_second_of_physics()
    {
        using var host = Floating(BodyKind.Kinematic, out var body);
        body.Velocity = new Vector2(1f, 0f);

        // One frame is told that 3 seconds have passed. Only 0.1 s may count, so at 1 unit a
        // second the body moves 0.1 units instead of 3.
        host.Engine.Frame(3f);

        Assert.Equal(0.1f, host.Engine.Time.FrameTime);
        Assert.Equal(0.1f, body.Object.Position.X, 4);
    }

    /// <summary>
    /// A spin of 90 degrees a second adds 1.8 degrees per 0.02 s step, which is why the first case
    /// sets 0 and reads 1.8 each time. The other cases have no spin and must read back just the
    /// angle that was set.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, 90f, new[] { 0f, 0f, 0f }, new[] { 1.8f, 1.8f, 1.8f }, new[] { false, false, false })]
    [InlineData(BodyKind.Kinematic, 0f, new[] { 45f, 0f, 45f }, new[] { 45f, 0f, 45f }, new[] { true, false, true })]
    [InlineData(BodyKind.Dynamic, 0f, new[] { -45f, 0f, -45f }, new[] { -45f, 0f, -45f }, new[] { true, false, true })]
    public void A_turn_the_game_sets_puts_the_body_there_even_one_it_had_before(BodyKind kind, float spin, float[] turns, float[] after, bool[] reachesOut)
    {
        using var host = Floating(kind, out var body);
        var box = body.Object.Get<BoxCollider>()!;
        body.AngularVelocity = spin;
        // This step lets a spinning body leave its starting angle first, so that setting 0 in the
        // loop really is a turn back.
        host.Step();

        for (var i = 0; i < turns.Length; i++)
        {
            // Set again each frame: a spinning body turned back to where it started is put back there, and turns one step on.
            body.Object.Rotation = GameMath.AboutZ(turns[i]);
            host.Step();
            Assert.Equal(after[i], GameMath.ZDegrees(body.Object.Rotation), 2);

            // The collider is where the body is: a turned half-width box reaches past its half width.
            Assert.Equal(reachesOut[i], box.OverlapPoint(new Vector2(0.3f, 0f)));
        }
    }

    /// <summary>
    /// The body is looked up by name after loading because a lambda cannot assign an `out`
    /// parameter. Mass and angular drag are part of the expected numbers: 2 kg gives the push its
    /// 0.04, and zero drag keeps a spin at 1.8 degrees a step.
    /// </summary>
    private static HeadlessHost Floating(BodyKind kind, out Body body)
    {
        var host = new HeadlessHost(frameTime: GameTime.FixedStep);
        host.Engine.Scenes.Register("Float", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var o = e.Create("float");
            var b = o.Add<Body>();
            b.Kind = kind;
            b.Mass = 2f;
            b.AngularDrag = 0f;
            o.Add<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        });
        host.Load("Float");
        body = host.Engine.FindByName("float")!.Get<Body>()!;
        return host;
    }
}
