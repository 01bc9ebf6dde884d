/*
 * These tests play the maze inside the whole shell, so that going home, replaying and finishing
 * pass through real scene changes. MazeManager.MazeBoxNum is static and zero-based, and it carries
 * the current box from one build of the level to the next: 1 stands for MazeBox2. MazeRig solves a
 * box by tilting it, and the box index moves on only once the win effect has run for
 * BallSuccess.WinSeconds.
 */
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>Leaving the maze level and coming back: the box reached is kept, a goal not yet counted is not.</summary>
public sealed class ComingBackToTheMazeTests : IDisposable
{
    private readonly ShellGame _game;

    public ComingBackToTheMazeTests()
    {
        // Reset before the level starts, because the static value left by an earlier test would
        // otherwise choose the box.
        MazeManager.MazeBoxNum = 0;
        _game = new ShellGame(seed: 4);
        _game.StartLevel(5);
    }

    public void Dispose() => _game.Dispose();

    private void GoHomeAndBack()
    {
        _game.Tap("HomeBtn");
        _game.Host.Step(2);
        Assert.Equal("MainScreen", _game.SceneName);
        _game.StartLevel(5);
    }

    [Fact]
    public void LeavingInTheSecondBoxAndComingBackShowsTheSecondBoxAgain()
    {
        Assert.True(MazeRig.SolveCurrentBox(_game.Host));
        _game.Host.StepSeconds(BallSuccess.WinSeconds + 0.1f);
        Assert.Equal("MazeBox2", MazeRig.CurrentBox(_game.Engine)!.Name);

        GoHomeAndBack();
        _game.Host.Step();
        Assert.Equal(1, MazeManager.MazeBoxNum);
        Assert.Equal("MazeBox2", MazeRig.CurrentBox(_game.Engine)!.Name);
        Assert.NotNull(_game.Engine.FindByName("Hint"));
    }

    [Fact]
    public void LeavingWhileTheWinEffectShowsKeepsTheBoxItWasIn()
    {
        Assert.True(MazeRig.SolveCurrentBox(_game.Host));
        _game.Host.StepSeconds(1f);
        GoHomeAndBack();
        // Waits the full win time again after coming back, so a goal still pending from the level
        // that was left would show up as a changed box.
        _game.Host.StepSeconds(BallSuccess.WinSeconds);

        Assert.Equal(0, MazeManager.MazeBoxNum);
        Assert.Equal("MazeBox1", MazeRig.CurrentBox(_game.Engine)!.Name);
    }

    [Fact]
    public void TheLastGoalStartsTheLevelAgainWithTheFirstBoxAndNoHint()
    {
        // The index is only read when the level is built, so the replay button is tapped to bring
        // up the last box without solving the four before it.
        MazeManager.MazeBoxNum = BallSuccess.LastBoxIndex;
        _game.Tap("ReplayBtn");
        _game.Host.Step(2);
        Assert.Equal("MazeBox5", MazeRig.CurrentBox(_game.Engine)!.Name);
        var host = _game.LevelHost;

        Assert.True(MazeRig.SolveCurrentBox(_game.Host));
        _game.Host.StepSeconds(BallSuccess.WinSeconds + 0.1f);

        Assert.Equal(0, MazeManager.MazeBoxNum);
        Assert.Equal("Game", _game.SceneName);
        // A different host proves that the level was started afresh and not merely switched to
        // another box.
        Assert.NotSame(host, _game.LevelHost);
        Assert.Equal("MazeBox1", MazeRig.CurrentBox(_game.Engine)!.Name);
        Assert.Null(_game.Engine.FindByName("Hint"));
    }
}
