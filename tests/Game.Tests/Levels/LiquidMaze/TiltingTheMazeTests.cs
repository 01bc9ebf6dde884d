/*
 * Checks how two touches turn the maze container, by comparing its rotation after a step with a
 * separate calculation in Expected. A step reads the line between the fingers, aims at that line's
 * angle plus 189 degrees and goes part of the way there. Past a tilt limit the container refuses
 * to turn until a fresh press sets IsRotate. The step also writes a log line, which the tests read
 * to see which of the two happened.
 */
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>Turning the maze container with two fingers.</summary>
public sealed class TiltingTheMazeTests : IDisposable
{
    private readonly ToyHarness _toy;

    public TiltingTheMazeTests()
    {
        // Both values are static and outlive a test, so they are set before the harness is made.
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        _toy = new ToyHarness(5);
    }

    private SceneObject Container => _toy.Engine.FindByName("MazeContainer")!;

    private GenerateWater Tilt => Container.Get<GenerateWater>()!;

    public void Dispose() => _toy.Dispose();

    /// <summary>
    /// Subtracting the finger on the right from the one on the left makes the order of the touches
    /// irrelevant. Level fingers at x 300 and 700 give (-1, 0), which is 180 degrees; plus 189 that
    /// is 369, a tilt of 9. Slerp takes the shorter way round, so the extra full turn does no harm.
    /// The share of the way is capped at 1, which a frame of 0.1 s reaches.
    /// </summary>
    private static Quaternion Expected(Quaternion from, Vector2 a, Vector2 b, float frameTime)
    {
        var d = a.X < b.X ? a - b : b - a;
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        var angle = (MathF.Atan2(d.Y, d.X) * 57.29578f) + 189f;
        return Quaternion.Slerp(from, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f), Math.Min(1f, frameTime * 10f));
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 allows about half a degree of difference.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, "expected " + expected + " but was " + actual);

    [Theory]
    [InlineData(300f, 900f, 700f, 900f)]
    [InlineData(700f, 1000f, 300f, 800f)]
    [InlineData(500f, 700f, 500f, 1100f)]
    [InlineData(420f, 1200f, 660f, 600f)]
    [InlineData(540f, 960f, 540f, 960f)]
    public void TwoFingersTurnTheContainerATenthPerTenthOfASecondTowardTheirAnglePlus189(float ax, float ay, float bx, float by)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        var before = Container.Rotation;
        _toy.Host.Input.SetTouches(a, b);
        _toy.Host.Step();

        AssertSameRotation(Expected(before, a, b, _toy.Host.FrameTime), Container.Rotation);
        // The logged number is the quaternion's Z from before the turn, not an angle in degrees.
        Assert.Equal(GameMathText(before.Z), _toy.Host.LogLines[^1]);
        Assert.False(Tilt.IsRotate);
    }

    [Theory]
    [InlineData(0.004f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void EachStepTurnsFrameTimeTimesTenOfTheWayWhateverTheFrameTime(float frameTime)
    {
        var a = new Vector2(300f, 1000f);
        var b = new Vector2(700f, 800f);
        _toy.Host.FrameTime = frameTime;
        _toy.Host.Input.SetTouches(a, b);
        // Each step is measured from where the last one ended, so at 0.05 s half of the remaining
        // way goes each time and a sixteenth is left after four.
        for (var step = 0; step < 4; step++)
        {
            var before = Container.Rotation;
            _toy.Host.Step();
            AssertSameRotation(Expected(before, a, b, frameTime), Container.Rotation);
        }
    }

    [Theory]
    [InlineData(-40f, 1f)]
    [InlineData(-15f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(40f, 1f)]
    [InlineData(-30f, -1f)]
    [InlineData(20f, -1f)]
    public void TheRightButtonsMirroredPairTurnsTheMazeWithTheHandNineDegreesAhead(float handDegrees, float side)
    {
        // The window's stand-in for two fingers: the cursor and its mirror image about where the right button went
        // down, in canvas pixels (y down). The hand's angle is read as a player sees it, counter-clockwise from the
        // right; the cursor on the left of the press point (side -1) is the same line turned half a turn.
        var anchor = new Vector2(540f, 900f);
        var a = (handDegrees * GameMath.Deg2Rad) + (side < 0f ? MathF.PI : 0f);
        var cursor = anchor + (new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 160f);
        var (touch0, touch1) = Platform.Window.TwoFingerMirror.Touches(anchor, cursor);
        _toy.Host.Input.SetTouches(ToScreen(touch0), ToScreen(touch1));
        // Long enough to settle: at 60 frames a second five sixths of the remaining way is left
        // per step, which is next to nothing after 90. The steepest hand, 40, ends at 49 degrees.
        _toy.Host.StepSeconds(1.5f);

        Assert.Equal(handDegrees + 9f, GameMath.ZDegrees(Container.Rotation), 1);
    }

    [Fact]
    public void CirclingTheMouseAntiClockwiseTurnsTheMazeAntiClockwiseStepByStep()
    {
        var anchor = new Vector2(540f, 900f);
        // The targets climb from -26 to 44 degrees. The maze may lag behind them, but it must gain
        // on every step, and negative infinity lets the first one pass.
        var previous = float.NegativeInfinity;
        for (var hand = -35f; hand <= 35f; hand += 5f)
        {
            var a = hand * GameMath.Deg2Rad;
            var (touch0, touch1) = Platform.Window.TwoFingerMirror.Touches(anchor, anchor + (new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 160f));
            _toy.Host.Input.SetTouches(ToScreen(touch0), ToScreen(touch1));
            _toy.Host.StepSeconds(0.5f);
            var turned = GameMath.ZDegrees(Container.Rotation);
            Assert.True(turned > previous, "the hand at " + hand + " turned the maze back to " + turned);
            previous = turned;
        }
    }

    /// <summary>
    /// Canvas y runs down and touch y runs up, so the height is mirrored; without this the maze
    /// would turn against the hand.
    /// </summary>
    private static Vector2 ToScreen(Vector2 canvas) => new(canvas.X, Platform.Hosting.Canvas.Height - canvas.Y);

    [Fact]
    public void TwoFingersAtOnePointAimAt189Degrees()
    {
        _toy.Host.Input.SetTouches(new Vector2(400f, 900f), new Vector2(400f, 900f));
        // A frame of 0.1 s covers the whole way, so one step lands on the target itself. The
        // fingers have no direction between them, which counts as angle 0 before the 189 is added.
        _toy.Host.FrameTime = 0.1f;
        _toy.Host.Step();

        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 189f * MathF.PI / 180f), Container.Rotation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void AnyOtherNumberOfFingersLeavesItAlone(int fingers)
    {
        var before = Container.Rotation;
        // The count of log lines shows that the tilt step wrote neither its normal line nor its
        // "Else" line.
        var lines = _toy.Host.LogLines.Count;
        _toy.Host.Input.SetTouches(Enumerable.Range(0, fingers).Select(i => new Vector2(200f + (150f * i), 700f + (90f * i))).ToArray());
        _toy.Host.Step(10);

        Assert.Equal(before, Container.Rotation);
        Assert.Equal(lines, _toy.Host.LogLines.Count);
    }

    [Theory]
    [InlineData(60f, 50f)]
    [InlineData(-58f, -50f)]
    public void PastTheLimitItStaysPutUntilAFreshPressSnapsItBackTo50Degrees(float tipped, float snap)
    {
        Container.Rotation = GameMath.AboutZ(tipped);
        // Without a press on record the step must refuse. At 60 degrees Z is the sine of 30, 0.5,
        // and that value is logged five times unchanged.
        Tilt.IsRotate = false;
        var z = Container.Rotation.Z;
        _toy.Host.Input.SetTouches(new Vector2(300f, 900f), new Vector2(700f, 900f));
        _toy.Host.Step(5);
        Assert.Equal(Enumerable.Repeat("Else " + GameMathText(z), 5), _toy.Host.LogLines.TakeLast(5));
        Assert.Equal(tipped, GameMath.ZDegrees(Container.Rotation), 3);

        // The press frame of a real player's finger: the press lands on the container and then the tilt step runs.
        _toy.Host.Input.Press();
        _toy.Host.Step();
        // The snap comes before the turn within the same step: the log shows Z at 50 degrees,
        // about 0.423, and the rotation has already moved on from there toward the fingers' 9
        // degrees.
        var snapped = GameMath.AboutZ(snap);
        Assert.Equal(snapped.Z, float.Parse(_toy.Host.LogLines[^1], CultureInfo.InvariantCulture), 5);
        AssertSameRotation(Expected(snapped, new Vector2(300f, 900f), new Vector2(700f, 900f), _toy.Host.FrameTime), Container.Rotation);
    }

    [Fact]
    public void HeldFingersFollowTheirLineAndStopJustPastTheLimit()
    {
        // Asking for 99 degrees: the container turns there until it first finds itself past the limit.
        MazeRig.Tilt(_toy.Host, 98f);
        _toy.Host.Step(60);
        var z = Container.Rotation.Z;
        // The limit is compared with the quaternion's Z. A step may overshoot it, and 0.6
        // corresponds to about 74 degrees, well short of the 99 asked for.
        Assert.True(z >= GenerateWater.TiltLimit && z < 0.6f, "z " + z);
        Assert.StartsWith("Else ", _toy.Host.LogLines[^1], StringComparison.Ordinal);

        // This line lies back within the limit, yet no press has come, so the container must not
        // move at all.
        MazeRig.Tilt(_toy.Host, 20f);
        _toy.Host.Step(30);
        Assert.Equal(z, Container.Rotation.Z);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same as in the log on any machine.
    /// </summary>
    private static string GameMathText(float v) => v.ToString(CultureInfo.InvariantCulture);
}
