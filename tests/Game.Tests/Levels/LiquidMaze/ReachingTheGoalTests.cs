using System.Numerics;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>Rolling the ball into its goal by tilting the maze, box after box.</summary>
public sealed class ReachingTheGoalTests : IDisposable
{
    private readonly ToyHarness _toy;

    public ReachingTheGoalTests()
    {
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        _toy = new ToyHarness(5);
    }

    private Engine Engine => _toy.Engine;

    public void Dispose() => _toy.Dispose();

    [Fact]
    public void TiltingTheFirstBoxRollsTheBallIntoItsGoalAndThreeSecondsLaterTheSecondBoxShows()
    {
        var first = MazeRig.CurrentBox(Engine)!;
        Assert.Equal("MazeBox1", first.Name);
        var goal = first.Find("Goal")!;

        Assert.True(MazeRig.SolveCurrentBox(_toy.Host), "the ball never reached the first goal");

        Assert.True(first.Find("WinPartical")!.ActiveInScene);
        Assert.False(goal.Get<Platform.Physics.CircleCollider>()!.Enabled);
        Assert.Equal(0, MazeManager.MazeBoxNum);
        _toy.Host.StepSeconds(BallSuccess.WinSeconds - 0.2f);
        Assert.Equal("MazeBox1", MazeRig.CurrentBox(Engine)!.Name);

        _toy.Host.StepSeconds(0.4f);
        Assert.Equal(1, MazeManager.MazeBoxNum);
        Assert.Equal("MazeBox2", MazeRig.CurrentBox(Engine)!.Name);
        Assert.False(first.ActiveSelf);
    }

    [Fact]
    public void EveryBoxCanBePlayedToItsGoalAndTheFifthStartsTheLevelAgainWithTheFirst()
    {
        var scene = Engine.Scenes.Active;
        var firstContainer = Engine.FindByName("MazeContainer");
        for (var box = 1; box <= 5; box++)
        {
            Assert.Equal("MazeBox" + box, MazeRig.CurrentBox(Engine)!.Name);
            Assert.True(MazeRig.SolveCurrentBox(_toy.Host), "the ball never reached the goal of box " + box);
            _toy.Host.StepSeconds(BallSuccess.WinSeconds + 0.1f);
        }

        Assert.Equal(0, MazeManager.MazeBoxNum);
        Assert.NotSame(firstContainer, Engine.FindByName("MazeContainer"));
        Assert.Same(scene, Engine.Scenes.Active);
        Assert.Equal("MazeBox1", MazeRig.CurrentBox(Engine)!.Name);
        Assert.False(Engine.FindByName("Hint")?.ActiveSelf ?? false);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void NoBoxHasACornerABallCanRollIntoButNotOutOf(int index)
    {
        // A ball only rolls down or sideways; from wherever it can get to, its goal must still be reachable.
        var layout = MazeLayouts.Parse(MazeLayouts.Boxes[index]);
        var reachable = layout.Reachable(layout.Start);
        Assert.Contains(layout.Goal, reachable);
        Assert.All(reachable, cell => Assert.Contains(layout.Goal, layout.Reachable(cell)));
        Assert.Equal(index switch { 0 => 3, 1 => 4, 2 => 5, _ => 6 }, layout.Rows);
    }

    [Fact]
    public void TheGoalChimesEvenWithTheSoundSettingOffWhileTheWaterStaysSilent()
    {
        _toy.Host.Settings.SetInt("Sound", 0);
        _toy.Host.PressAt(new Vector2(2.5f, -4.5f));
        Assert.True(MazeRig.SolveCurrentBox(_toy.Host));
        _toy.Host.Release();

        Assert.Contains("chime", _toy.Host.SoundsStarted);
        Assert.DoesNotContain("water", _toy.Host.SoundsStarted);
    }

    [Fact]
    public void TheBallNeverLeavesItsBoxHoweverWildlyTheMazeIsTurned()
    {
        var box = MazeRig.CurrentBox(Engine)!;
        var ball = box.Find("Ball")!;
        var container = Engine.FindByName("MazeContainer")!;
        var random = new Random(4);
        for (var flip = 0; flip < 80; flip++)
        {
            // Far beyond any hand: the container thrown between its extremes at once, then left a moment.
            container.Rotation = GameMath.AboutZ(((float)random.NextDouble() * 110f) - 55f);
            _toy.Host.Step(12);
            AssertInside(box, ball, "flip " + flip);
        }
    }

    [Fact]
    public void TurningAsFastAsTheFingersAllowKeepsTheBallInsideToo()
    {
        var box = MazeRig.CurrentBox(Engine)!;
        var ball = box.Find("Ball")!;
        for (var burst = 0; burst < 20; burst++)
        {
            for (var frame = 0; frame < 30; frame++)
            {
                // A fresh press every few frames frees the container past its limit, so it swings end to end.
                MazeRig.Tilt(_toy.Host, frame % 6 < 3 ? 90f : -75f);
                if (frame % 6 == 0)
                {
                    _toy.Host.Input.Press();
                }
                else
                {
                    _toy.Host.Input.Release();
                }

                _toy.Host.Step();
                // While it swings, the walls follow the drawn box a few steps behind; however far behind, a ball
                // inside them is never farther from the box's centre than the box's inner corners.
                var centre = box.Position;
                var reach = Vector2.Distance(new Vector2(ball.Position.X, ball.Position.Y), new Vector2(centre.X, centre.Y));
                Assert.True(reach < (MazeLayouts.InnerSize / 2f * MathF.Sqrt(2f)) - LiquidMazeScene.BallRadius + 0.05f, "burst " + burst + " frame " + frame + ": the ball is " + reach + " from the middle");
            }

            _toy.Host.Input.SetTouches(null);
            _toy.Host.Step(10);
            AssertInside(box, ball, "after burst " + burst);
        }
    }

    // A ball pressed into the grate sits a little way into a gap between two bars.
    private static void AssertInside(SceneObject box, SceneObject ball, string when)
    {
        var p = MazeRig.InBox(box, ball.Position);
        var side = (MazeLayouts.InnerSize / 2f) - LiquidMazeScene.BallRadius + 0.01f;
        var top = side + 0.03f;
        Assert.True(MathF.Abs(p.X) < side && p.Y > -side && p.Y < top, when + ": the ball got out to " + p);
    }
}
