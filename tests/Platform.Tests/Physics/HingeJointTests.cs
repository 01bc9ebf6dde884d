/*
 * Swings a bob on a hinge and checks its distance from the anchor, its angle and when it is held.
 * `Pendulum` builds the scene: the anchor is at (0, 3) and the bob hangs 2 units straight below
 * it. The tests then give the bob a velocity or switch it off and on, step the host and measure.
 * Each test disposes the host it receives.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>A hinge pins a body to a point of the world: it swings about it at a fixed distance, within its limits.</summary>
public sealed class HingeJointTests
{
    [Fact]
    public void A_pinned_body_swings_about_its_anchor_at_a_fixed_distance_and_settles_below_it()
    {
        using var host = Pendulum(out var bob, limits: false);
        var hinge = bob.Get<HingeJoint>()!;
        bob.Get<Body>()!.Velocity = new Vector2(3f, 0f);
        var angles = new List<float>();
        for (var frame = 0; frame < 240; frame++)
        {
            host.Step();
            // Measured on each frame, so an arm that stretches only in mid-swing is caught too.
            Assert.Equal(2f, Vector2.Distance(new Vector2(0f, 3f), bob.Position.Xy()), 2);
            angles.Add(hinge.Angle);
        }

        Assert.True(angles.Max() > 20f && angles.Min() < -20f, "it swings to both sides");
        Assert.True(host.RunUntil(() => !bob.Get<Body>()!.IsAwake, 60 * 60), "damped, it comes to rest");
        Assert.InRange(bob.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Limits_stop_a_hard_swing_within_a_step_of_overshoot()
    {
        using var host = Pendulum(out var bob, limits: true);
        var hinge = bob.Get<HingeJoint>()!;
        // 12 units a second on an arm of 2 is 6 radians, about 344 degrees, a second, or nearly 7
        // degrees in a step of 0.02 s. The 4 degrees of overshoot allowed below are therefore less
        // than one step's travel.
        bob.Get<Body>()!.Velocity = new Vector2(-12f, 0f);
        var widest = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            host.Step();
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            Assert.Equal(2f, Vector2.Distance(new Vector2(0f, 3f), bob.Position.Xy()), 1);
        }

        // A fast body may pass the limit by part of one step's travel before the limit pulls it back.
        Assert.InRange(widest, 29f, 34f);
        // The lower bound of 29 above proves that the swing reached the limit at all; this line
        // checks that the bob does not stay beyond it.
        Assert.InRange(hinge.Angle, -30.5f, 30.5f);
    }

    [Fact]
    public void Deactivating_the_body_lets_go_and_activating_it_pins_it_where_it_then_is()
    {
        using var host = Pendulum(out var bob, limits: false);
        var hinge = bob.Get<HingeJoint>()!;
        Assert.True(hinge.IsHeld);

        bob.SetActive(false);
        host.Step();
        Assert.False(hinge.IsHeld);

        // Moved while inactive, the bob is now 3 units from the anchor. The hinge must take that
        // as its new length: one that remembered the old arm would pull the bob back to 2.
        bob.Position = new Vector3(0f, 0f, 0f);
        bob.SetActive(true);
        host.Step();
        Assert.True(hinge.IsHeld);
        host.Step(30);
        Assert.Equal(3f, Vector2.Distance(new Vector2(0f, 3f), bob.Position.Xy()), 2);
    }

    /// <summary>
    /// The object is caught in a local because a lambda cannot assign an `out` parameter, and it is
    /// set once `Load` runs the callback. The step before returning lets the hinge take hold, which
    /// a test asserts straight away.
    /// </summary>
    private static HeadlessHost Pendulum(out SceneObject bob, bool limits)
    {
        var host = new HeadlessHost();
        SceneObject? made = null;
        host.Engine.Scenes.Register("Pendulum", e =>
        {
            made = e.Create("bob");
            made.Position = new Vector3(0f, 1f, 0f);
            // The hinge comes before the body on purpose: the order of components must not matter.
            made.Add(new HingeJoint { Anchor = new Vector2(0f, 3f), UseLimits = limits, LowerAngle = -30f, UpperAngle = 30f });
            made.Add(new Body { Mass = 1f, LinearDrag = 0.5f });
            made.Add<CircleCollider>().Radius = 0.3f;
        });
        host.Load("Pendulum");
        host.Step();
        bob = made!;
        return host;
    }
}
