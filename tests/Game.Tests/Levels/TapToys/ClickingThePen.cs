/*
 * Drives the pen toy through simulated taps, presses and drags, then reads back the animator's
 * play history, the click count, the sounds and pulses, and the pen's rotation. Most tests build
 * their own ToyHarness for level 6 and look scene objects up by name through the small helpers at
 * the bottom. The turning tests compare Angle, read from the pen, with Expected, worked out from
 * the pen's position and the pointer. Turning takes several frames at normal speed, so these tests
 * step the host before they compare.
 */
using System.Numerics;
using CalmToybox.Game.Levels.TapToys;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.TapToys;

/// <summary>The clicking pen: taps click it in and out in turn; a held pointer turns its tip toward it, past a small dead zone after a press on the pen.</summary>
public sealed class ClickingThePen
{
    [Fact]
    public void ClicksAlternateInAndOutWithTheirOwnSoundsAndEachVisitStartsIn()
    {
        // The full shell is used here because the test leaves through the home button and comes
        // back, so the level is entered twice in one running game.
        using var game = new ShellGame(seed: 2);
        game.StartLevel(6);
        Assert.Equal(["pen_in", "pen_out", "pen_in"], ClickThrice(game.Host, game.Engine));

        game.Tap("HomeBtn");
        game.Host.Step(2);
        game.StartLevel(6);
        TapPen(game.Host);
        // Three clicks on the first visit would make a carried-over fourth one play the out state.
        // One in state and a count of 1 therefore show that the second visit starts afresh.
        Assert.Equal([TictakPen.ClickInState], Cap(game.Engine).PlayHistory);
        Assert.Equal(1, Pen(game.Engine).ClickNum);
    }

    [Fact]
    public void ThePenClicksWithTheSoundOffAndPulsesOnlyWithVibrationOn()
    {
        using var toy = new ToyHarness(6);
        var host = toy.Host;
        // The first tap is expected to sound even with this setting at 0: the pen's click ignores
        // it, and its pulse depends on the vibration setting alone.
        host.Settings.SetInt("Sound", 0);

        TapPen(host);
        Assert.Equal(["pen_in"], host.SoundsStarted);
        Assert.Equal([50L], host.Pulses);

        host.Settings.SetInt("Vibrate", 0);
        TapPen(host);
        Assert.Equal(["pen_in", "pen_out"], host.SoundsStarted);
        // The list still holds just the pulse from the first tap, so the second click sounded
        // without pulsing.
        Assert.Single(host.Pulses);
    }

    [Fact]
    public void TheTipComesOutOnTheFirstClickAndGoesBackOnTheSecond()
    {
        using var toy = new ToyHarness(6);
        var host = toy.Host;
        var tip = toy.Engine.FindByName("Tip")!;

        TapPen(host);
        // The tip travels to its new place over time; 0.4 seconds lets it arrive before its local
        // height is compared to three decimals.
        host.StepSeconds(0.4f);
        Assert.Equal(TictakPenScene.TipOut, tip.LocalPosition.Y, 3);
        TapPen(host);
        host.StepSeconds(0.4f);
        Assert.Equal(TictakPenScene.TipIn, tip.LocalPosition.Y, 3);
    }

    [Fact]
    public void APressOnThePenTurnsItOnlyOnceThePointerIsMoreThanADeadZoneAwayAndThenItKeepsFollowing()
    {
        using var toy = new ToyHarness(6);
        var host = toy.Host;
        var pen = PenBody(toy.Engine);
        var start = Angle(pen);
        // Half a unit from the pen's centre (0.3, 0.4), so the press lands on the pen but the
        // offsets below are measured from the press, not from the centre.
        var press = TictakPenScene.PenCentre + new Vector2(0.3f, 0.4f);

        host.PressAt(press);
        // This offset is about 0.57 units long and the next 0.69, both inside the dead zone. The
        // later 0.75 is outside it, so the pair 0.69 and 0.75 brackets the zone's edge.
        host.DragTo(press + new Vector2(0.4f, 0.4f));
        host.DragTo(press + new Vector2(-0.69f, 0f));
        host.Step(5);
        Assert.Equal(start, Angle(pen), 3);

        host.DragTo(press + new Vector2(-0.75f, 0f));
        Assert.NotEqual(start, Angle(pen), 1);

        // Back inside the old dead zone the pen still follows: the dead zone now lies about the origin, 10 units away in depth.
        host.DragTo(press + new Vector2(0.1f, 0f));
        host.Step(60);
        Assert.Equal(Expected(pen, press + new Vector2(0.1f, 0f)), Angle(pen), 1);
        host.Release();
    }

    [Fact]
    public void HoldingThePointerAnywhereWithoutPressingThePenTurnsItsTipTowardIt()
    {
        using var toy = new ToyHarness(6);
        var host = toy.Host;
        var pen = PenBody(toy.Engine);
        var target = new Vector2(2.2f, -3f);

        host.PressAt(target);
        host.Step(60);

        Assert.Equal(Expected(pen, target), Angle(pen), 1);
        // Turning the unit vector -y by the pen's rotation gives a point one unit from the pen's
        // position on the tip's side. It must be nearer the pointer than the pen's position is,
        // which would fail if the pen faced the wrong way round.
        var tip = pen.Position.Xy() + Vector2.Transform(-Vector2.UnitY, pen.Rotation);
        Assert.True(Vector2.Distance(tip, target) < Vector2.Distance(pen.Position.Xy(), target), "the tip, the object's -y, faces the pointer");
    }

    /// <summary>
    /// Frames of 0.1 and 0.2 seconds must finish the turn in a single step without overshooting,
    /// while a 60th of a second must start it and leave more than 5 degrees to go.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, true)]
    [InlineData(1f / 60f, false)]
    public void ALongFrameTurnsThePenFullyOntoItsTargetAndAShortOneTurnsItPartWay(float frameTime, bool full)
    {
        using var toy = new ToyHarness(6);
        var host = toy.Host;
        var pen = PenBody(toy.Engine);
        var target = new Vector2(-2f, 3f);
        var start = Angle(pen);
        // The pointer is set directly on the input and the frame time chosen before the single
        // Step, so that step is the frame being measured.
        host.Input.MoveToWorld(target);
        host.Input.Press();
        host.FrameTime = frameTime;

        host.Step();

        var expected = Expected(pen, target);
        if (full)
        {
            Assert.Equal(expected, Angle(pen), 2);
        }
        else
        {
            Assert.NotEqual(start, Angle(pen), 1);
            Assert.True(MathF.Abs(Delta(Angle(pen), expected)) > 5f, "a 60th of a second turns the pen only part of the way");
        }
    }

    [Fact]
    public void LettingGoLeavesThePenWhereItIs()
    {
        using var toy = new ToyHarness(6);
        var host = toy.Host;
        var pen = PenBody(toy.Engine);

        host.PressAt(new Vector2(-2f, -2f));
        host.Step(6);
        host.Input.MoveToWorld(new Vector2(2f, 3f));
        host.Release();
        // The angle is read after the release, so turning up to that moment is allowed and only
        // later movement fails the test.
        var left = Angle(pen);
        host.Step(60);

        Assert.Equal(left, Angle(pen), 4);
    }

    private static List<string> ClickThrice(Platform.Headless.HeadlessHost host, Engine engine)
    {
        // Sounds started before the clicks, such as those from getting into the level, are skipped
        // by count; the prefix filter then drops any others that are not the pen's.
        var before = host.SoundsStarted.Count();
        for (var i = 0; i < 3; i++)
        {
            TapPen(host);
            host.StepSeconds(0.4f);
        }

        Assert.Equal([TictakPen.ClickInState, TictakPen.ClickOutState, TictakPen.ClickInState], Cap(engine).PlayHistory);
        Assert.Equal(3, Pen(engine).ClickNum);
        return host.SoundsStarted.Skip(before).Where(c => c.StartsWith("pen_", StringComparison.Ordinal)).ToList();
    }

    private static void TapPen(Platform.Headless.HeadlessHost host) => host.TapAt(TictakPenScene.PenCentre);

    private static Animator Cap(Engine engine) => engine.FindByName("PenCap")!.Get<Animator>()!;

    private static TictakPen Pen(Engine engine) => engine.FindByName("PenBody")!.Get<TictakPen>()!;

    private static SceneObject PenBody(Engine engine) => engine.FindByName("PenObject")!;

    private static float Angle(SceneObject pen) => GameMath.ZDegrees(pen.Rotation);

    // The turn that points the pen's -y axis at the point.
    private static float Expected(SceneObject pen, Vector2 at)
    {
        var d = at - pen.Position.Xy();
        return Normalise((MathF.Atan2(d.Y, d.X) * TictakPen.DegreesPerRadian) + TictakPen.AngleOffset);
    }

    private static float Delta(float a, float b) => Normalise(a - b);

    /// <summary>
    /// Brings an angle into -180 to 180, so that equal directions compare equal: 270 becomes -90,
    /// and a difference of 360 becomes 0.
    /// </summary>
    private static float Normalise(float degrees) => MathF.IEEERemainder(degrees, 360f);
}
