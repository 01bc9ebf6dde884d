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
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        _toy = new ToyHarness(5);
    }

    private SceneObject Container => _toy.Engine.FindByName("MazeContainer")!;

    private GenerateWater Tilt => Container.Get<GenerateWater>()!;

    public void Dispose() => _toy.Dispose();

    private static Quaternion Expected(Quaternion from, Vector2 a, Vector2 b, float frameTime)
    {
        var d = a.X < b.X ? a - b : b - a;
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        var angle = (MathF.Atan2(d.Y, d.X) * 57.29578f) + 189f;
        return Quaternion.Slerp(from, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f), Math.Min(1f, frameTime * 10f));
    }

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
        Assert.Equal(GameMathText(before.Z), _toy.Host.LogLines[^1]);
        Assert.False(Tilt.IsRotate);
    }

    [Fact]
    public void TwoFingersAtOnePointAimAt189Degrees()
    {
        _toy.Host.Input.SetTouches(new Vector2(400f, 900f), new Vector2(400f, 900f));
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
        Tilt.IsRotate = false;
        var z = Container.Rotation.Z;
        _toy.Host.Input.SetTouches(new Vector2(300f, 900f), new Vector2(700f, 900f));
        _toy.Host.Step(5);
        Assert.Equal(Enumerable.Repeat("Else " + GameMathText(z), 5), _toy.Host.LogLines.TakeLast(5));
        Assert.Equal(tipped, GameMath.ZDegrees(Container.Rotation), 3);

        // The press frame of a real player's finger: the press lands on the container and then the tilt step runs.
        _toy.Host.Input.Press();
        _toy.Host.Step();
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
        Assert.True(z >= GenerateWater.TiltLimit && z < 0.6f, "z " + z);
        Assert.StartsWith("Else ", _toy.Host.LogLines[^1], StringComparison.Ordinal);

        MazeRig.Tilt(_toy.Host, 20f);
        _toy.Host.Step(30);
        Assert.Equal(z, Container.Rotation.Z);
    }

    private static string GameMathText(float v) => v.ToString(CultureInfo.InvariantCulture);
}
