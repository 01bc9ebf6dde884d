/*
 * Runs whole sessions through the shell: start a level from the menu, play it with pointer input,
 * then go home or let the level start over. Each test builds its own seeded game and disposes of
 * it, so boards repeat from run to run. Objects found before a restart or a trip home are kept and
 * compared with those found afterwards, which shows whether the level was really rebuilt. The last
 * test roams through all eleven levels with random gestures and relies on the log to reveal
 * errors.
 */
using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Game.Levels.HiddenPin;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels;

/// <summary>The built toys played the way a player reaches them: from the menu, inside the level host.</summary>
public sealed class PlayingToysFromTheMenu
{
    [Fact]
    public void FindingThePinInTheGameDealsANewBoardInTheSameLevel()
    {
        using var game = new ShellGame(seed: 3);
        game.StartLevel(11);
        Assert.Equal("Game", game.SceneName);
        var target = game.Find(Level11.TargetName);
        // Other pins may lie over the target, so the tap goes to a point where the target is the
        // topmost hit.
        var spot = UncoveredSpot(game, target);

        game.Host.TapAt(spot);
        Assert.Contains("chime", game.Host.SoundsStarted);
        // The new board comes only after a delay, so the lookups below must wait for it.
        game.Host.StepSeconds(2.2f);

        Assert.Equal("Game", game.SceneName);
        Assert.Equal(11, MainScreen.LevelNum);
        var fresh = game.Find(Level11.TargetName);
        Assert.NotSame(target, fresh);
        Assert.False(fresh.Get<Animator>()!.Enabled);
    }

    [Fact]
    public void SortingColoursInTheGameAndComingBackGivesAFreshBoard()
    {
        using var game = new ShellGame(seed: 3);
        game.StartLevel(1);
        // Gives the dealt pieces time to come in before the target is tapped.
        game.Host.StepSeconds(1.5f);
        var target = game.Engine.FindWithTag(DiamondManager.TargetTag(2))!;
        var pieces = game.Engine.FindAllWithTag(DiamondManager.PieceTag(2)).Count;
        Assert.True(pieces > 0);

        game.Host.Tap(target);
        Assert.True(MainColorBtnClick.IsSelected(2));
        Assert.Contains("pop", game.Host.SoundsStarted);

        game.Tap("HomeBtn");
        game.Host.Step(2);
        // The selection is static, so leaving the level does not clear it.
        Assert.True(MainColorBtnClick.IsSelected(2));
        game.StartLevel(1);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(1, MainScreen.LevelNum);
        Assert.NotSame(target, game.Engine.FindWithTag(DiamondManager.TargetTag(2)));

        // Target 2 was still chosen when the player left: on the new board it takes its colour's dealt
        // pieces away before any has come in, and the choice ends.
        Assert.False(MainColorBtnClick.IsSelected(2));
        Assert.Empty(game.Engine.FindAllWithTag(DiamondManager.PieceTag(2)));
        // Pieces of another colour prove that the board was dealt, so the empty result for colour
        // 2 is not just an empty board.
        Assert.NotEmpty(game.Engine.FindAllWithTag(DiamondManager.PieceTag(1)));
    }

    [Fact]
    public void PaintingInTheGameUsesTheLevelHostsColourPanel()
    {
        using var game = new ShellGame(seed: 3);
        game.StartLevel(8);
        var panel = game.LevelHost.ColorSelectObj!;
        Assert.True(panel.ActiveInScene);
        Assert.NotNull(panel.Find("Palette"));
        var brush = game.Find("Brush").Get<WallPaint>()!;

        game.Host.PressAt(new Vector2(-1f, 1f));
        for (var i = 1; i <= 20; i++)
        {
            game.Host.DragTo(new Vector2(-1f + (i * 0.1f), 1f));
        }

        game.Host.Release();

        // Even one dot a frame would make 21 from the press and the twenty drags, so the bound
        // does not depend on how many are stamped in each.
        Assert.True(brush.ParentGameObject!.ChildCount > 20, "a stroke across the wall leaves dots");
    }

    [Fact]
    public void GoingHomeFromAToyAndIntoAnotherLeavesNothingOfTheFirst()
    {
        using var game = new ShellGame(seed: 3);
        game.StartLevel(8);
        game.Tap("HomeBtn");
        game.Host.Step(2);
        game.StartLevel(11);

        Assert.Null(game.Engine.FindByName("Brush"));
        // The panel belongs to the level host and outlasts the painting toy, so it has to be
        // hidden, whereas the brush must be gone.
        Assert.False(game.LevelHost.ColorSelectObj!.ActiveInScene);
        Assert.NotNull(game.Engine.FindByName(Level11.TargetName));
    }

    [Fact]
    public void WanderingThroughEveryLevelWithRandomTapsAndDragsNeverMeetsAnError()
    {
        using var game = new ShellGame(seed: 5);
        // A fixed seed makes a failure repeatable. All gestures draw from this one sequence, so
        // adding or removing a draw changes every gesture after it.
        var random = new Random(17);
        for (var level = 1; level <= 11; level++)
        {
            game.StartLevel(level);
            for (var gesture = 0; gesture < 25; gesture++)
            {
                // Starting points cover x from -2.7 to 2.7 and y from -4.8 to 4.8. Each drag is
                // then offset from this start, not from the previous point, so a gesture stays
                // within half a unit of it on each axis.
                var from = new Vector2((float)((random.NextDouble() * 5.4) - 2.7), (float)((random.NextDouble() * 9.6) - 4.8));
                game.Host.PressAt(from);
                for (var step = random.Next(0, 6); step > 0; step--)
                {
                    game.Host.DragTo(from + new Vector2((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5)));
                }

                game.Host.Release();
                game.Host.Step(random.Next(0, 20));
            }

            // Whatever the taps opened (an ad card, the exit panel), the back key gets the player out to the menu.
            game.Host.StepSeconds(1f);
            // Each press may close just one layer, so it is repeated, at most eight times, until
            // the menu is clear. The next round needs the menu to start its level from.
            for (var tries = 0; tries < 8 && !AtRestInTheMenu(game); tries++)
            {
                game.Host.PressBack();
                game.Host.Step(2);
            }

            Assert.True(AtRestInTheMenu(game), "level " + level + " left the game in " + game.SceneName + "; last lines: " + string.Join(" | ", game.Host.LogLines.TakeLast(6)));
        }

        Assert.DoesNotContain(game.Host.LogLines, l => l.Contains(" failed ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pattern accepts an exit panel that is missing as well as one that is hidden. The scene
    /// name alone is not enough, since a panel or a full-screen ad can lie over the menu.
    /// </summary>
    private static bool AtRestInTheMenu(ShellGame game) =>
        game.SceneName == "MainScreen" && game.Engine.FindByName("ExitPanel") is not { ActiveInScene: true } && game.Ads.ShowingFullScreen is null;

    private static Vector2 UncoveredSpot(ShellGame game, SceneObject pin)
    {
        game.Host.Step(2);
        // Only the first hit at a point counts, and a point with no hit yields null, so the probe
        // can tell the pin from whatever covers it.
        return HiddenPin.PinBoardProbe.UncoveredSpot(pin, p => game.Engine.Physics.OverlapPoint(p) is { Count: > 0 } hits ? hits[0].Object : null)
            ?? throw new InvalidOperationException("the target pin is covered everywhere");
    }
}
