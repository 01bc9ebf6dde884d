/*
 * Tests the punching bag at two levels: the exact push a punch gives, measured on a body freed
 * from its hinge, and the swinging that follows when the hinge is in place. Punches come either
 * from a tap through the host or from calling Click on the pad after moving the pointer. Each test
 * builds its own level 4 harness, and the physics runs only as the host is stepped, so results are
 * read after some frames.
 */
using System.Numerics;
using CalmToybox.Game.Levels.TapToys;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.TapToys;

/// <summary>Punching the bag: it is pushed away from the pointer, swings on its hook and settles back under it.</summary>
public sealed class PunchingTheBag
{
    /// <summary>Pointer offsets from the bag's place at rest, and the push each gives: capped at 400 towards -x and -y only.</summary>
    public static TheoryData<float, float, float, float> Pushes() => new()
    {
        { 0f, 0f, 0f, 0f },
        { 10f, 0f, -400f, 0f },
        { -10f, 0f, 1000f, 0f },
        { 0f, 10f, 0f, -400f },
        { 0f, -10f, 0f, 1000f },
        { 1.5f, -2f, -150f, 200f },
        { 4f, 4f, -400f, -400f },
    };

    /// <summary>
    /// The push is -100 times the offset on each axis, with its negative side capped: an offset of
    /// 1.5 gives -150, 10 would give -1000 but stops at -400, and -10 gives the full 1000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void APunchPushesTheBagsBodyAwayFromThePointerForOneStep(float dx, float dy, float fx, float fy)
    {
        using var toy = new ToyHarness(4);
        var host = toy.Host;
        var bag = Bag(toy);
        // Free of hook and gravity, the body's change of velocity over the one step shows the push itself.
        bag.Remove(bag.Get<HingeJoint>()!);
        var body = bag.Get<Body>()!;
        body.GravityScale = 0f;
        body.LinearDrag = 0f;
        body.AngularDrag = 0f;
        host.Step();
        // The step before this lets the removed hinge and the new body settings take hold; zeroing
        // the velocity then discards any motion gathered so far, leaving only the punch to
        // measure.
        body.Velocity = Vector2.Zero;

        var pad = toy.Engine.FindByName("Boxing")!;
        host.Input.MoveToWorld(pad.Position.Xy() + new Vector2(dx, dy));
        host.Step();
        // Click is called directly, so the far offsets of 10 units work without the pointer having
        // to be over the pad.
        pad.Get<Boxing>()!.Click();
        host.Step(3);

        // Change of velocity is force times time over mass. Using one fixed step means a push that
        // lasted two steps would show up as double the expected speed.
        var expected = new Vector2(fx, fy) * GameTime.FixedStep / BoxingScene.BagMass;
        Assert.Equal(expected.X, body.Velocity.X, 3);
        Assert.Equal(expected.Y, body.Velocity.Y, 3);
    }

    [Fact]
    public void TappingBesideTheBagThudsPulsesSwingsItAndItComesToRestUnderTheHook()
    {
        using var toy = new ToyHarness(4);
        var host = toy.Host;
        var bag = Bag(toy);
        var hinge = bag.Get<HingeJoint>()!;
        Assert.True(hinge.IsHeld);

        host.TapAt(BoxingScene.BagRest + new Vector2(1.2f, 0f));

        Assert.Contains("thud", host.SoundsStarted);
        Assert.Equal([50L], host.Pulses);
        host.StepSeconds(0.7f);
        Assert.True(bag.Position.X < -0.3f, "a tap on the right knocks the bag to the left");
        Assert.True(hinge.Angle < -5f, "it swings about its hook");

        // Allows 2400 frames for the speed to fall below 0.00001 units a second. A brief halt at
        // the end of a swing could look like rest, so the position and angle are checked
        // afterwards too.
        Assert.True(host.RunUntil(() => bag.Get<Body>()!.Velocity.LengthSquared() < 1e-10f, 60 * 40), "the bag settles");
        // The simulation lets a body nod off once it barely moves, a hair's breadth from the very bottom.
        Assert.InRange(bag.Position.X, BoxingScene.BagRest.X - 0.05f, BoxingScene.BagRest.X + 0.05f);
        Assert.InRange(bag.Position.Y, BoxingScene.BagRest.Y - 0.01f, BoxingScene.BagRest.Y + 0.01f);
        Assert.InRange(hinge.Angle, -1.5f, 1.5f);
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(-10f, -10f)]
    [InlineData(4f, 4f)]
    public void AHugePushNeverTearsTheBagOffItsHookOrOffTheScreen(float dx, float dy)
    {
        using var toy = new ToyHarness(4);
        var host = toy.Host;
        var bag = Bag(toy);
        var pad = toy.Engine.FindByName("Boxing")!;
        var length = Vector2.Distance(BoxingScene.Hook, BoxingScene.BagRest);

        for (var punch = 0; punch < 3; punch++)
        {
            host.Input.MoveToWorld(pad.Position.Xy() + new Vector2(dx, dy));
            host.Step();
            pad.Get<Boxing>()!.Click();
            // The checks run on each of the 90 frames after a punch, because a stretch of the hook
            // or a swing past the limit could last one frame and be gone by the end. The next
            // punch follows without waiting for the bag to settle.
            for (var frame = 0; frame < 90; frame++)
            {
                host.Step();
                Assert.Equal(length, Vector2.Distance(BoxingScene.Hook, bag.Position.Xy()), 1);
                // Two degrees of give are allowed beyond the swing limit on either side.
                Assert.InRange(bag.Get<HingeJoint>()!.Angle, -BoxingScene.SwingLimit - 2f, BoxingScene.SwingLimit + 2f);
                Assert.InRange(bag.Position.X, -Canvas.HalfWorldWidth + 0.9f, Canvas.HalfWorldWidth - 0.9f);
            }
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void ThePunchLandsWhateverTheSettings(int sound, int vibrate)
    {
        using var toy = new ToyHarness(4);
        var host = toy.Host;
        host.Settings.SetInt("Sound", sound);
        host.Settings.SetInt("Vibrate", vibrate);

        host.TapAt(BoxingScene.BagRest + new Vector2(-1.5f, 0f));
        host.StepSeconds(0.4f);

        Assert.True(Bag(toy).Position.X > 0.3f);
        Assert.Equal(sound == 1, host.SoundsStarted.Contains("thud"));
        // The setting's own value, 0 or 1, doubles as the expected number of pulses.
        Assert.Equal(vibrate, host.Pulses.Count);
    }

    private static SceneObject Bag(ToyHarness toy) => toy.Engine.FindByName("Box")!;
}
