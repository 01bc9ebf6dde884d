/*
 * Checks how the menu's strip of level cards moves and what a press over it may start. A test
 * builds its own ShellGame, sets the strip's height or feeds in pointer and wheel input, runs
 * frames, then reads the strip's local Y or the scene name. Raising Y moves the cards up and
 * brings later rows into view.
 */
using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>The menu's strip of level cards scrolls with a drag and stays between 0 and 665 (clampObject).</summary>
public sealed class ScrollingTheLevelStrip
{
    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(700f, 665f)]
    [InlineData(300f, 300f)]
    [InlineData(665f, 665f)]
    public void TheClampBringsTheStripBackInRangeAtItsNextFrame(float y, float expected)
    {
        using var game = new ShellGame();
        var strip = game.Find("LevelStrip");
        // X and Z get values of their own to prove that the clamp touches Y alone: (12, 700, 3)
        // must become (12, 665, 3).
        strip.LocalPosition = new Vector3(12f, y, 3f);
        game.Host.Step();
        Assert.Equal(new Vector3(12f, expected, 3f), strip.LocalPosition);
    }

    [Fact]
    public void DraggingUpRevealsTheLastRowWithoutStartingALevel()
    {
        using var game = new ShellGame();
        var strip = game.Find("LevelStrip");
        var card = game.Find("Level5Btn");
        var from = new Vector2(card.Position.X, card.Position.Y);
        game.Host.PressAtUi(from);
        // Ten moves of 30 carry the pointer 300 up; the strip must follow by at least 250, and the
        // release must not count as a tap on the card where the drag began.
        for (var i = 1; i <= 10; i++)
        {
            game.Host.Input.MoveToUi(from + new Vector2(0f, i * 30f));
            game.Host.Step();
        }

        game.Host.Release();
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        Assert.InRange(strip.LocalPosition.Y, 250f, clampObject.UpperBound);

        game.Host.PressAtUi(new Vector2(0f, -300f));
        // This drag covers 20 times 60, or 1200, which is more than the whole range, so the strip
        // must stop exactly on the bound.
        for (var i = 1; i <= 20; i++)
        {
            game.Host.Input.MoveToUi(new Vector2(0f, -300f + (i * 60f)));
            game.Host.Step();
        }

        game.Host.Release();
        Assert.Equal(clampObject.UpperBound, strip.LocalPosition.Y);
        Assert.InRange(game.Find("Level11Btn").Position.Y, MainScreenScene.ViewportBottom + 200f, MainScreenScene.ViewportTop);

        game.Host.Tap(game.Find("Level11Btn"));
        game.Host.Step();
        Assert.Equal("Game", game.SceneName);
        Assert.Equal(11, MainScreen.LevelNum);
    }

    [Fact]
    public void TheMouseWheelScrollsTheStripWithinItsRange()
    {
        using var game = new ShellGame();
        var strip = game.Find("LevelStrip");
        game.Host.Input.Scroll(-2f);
        game.Host.Step();
        Assert.Equal(2f * LevelScroll.PixelsPerNotch, strip.LocalPosition.Y);
        // The overshoot is dropped, not saved up: the single notch back below is measured from the
        // bound.
        game.Host.Input.Scroll(-20f);
        game.Host.Step();
        Assert.Equal(clampObject.UpperBound, strip.LocalPosition.Y);
        game.Host.Input.Scroll(1f);
        game.Host.Step();
        Assert.Equal(clampObject.UpperBound - LevelScroll.PixelsPerNotch, strip.LocalPosition.Y);

        // Back opens the exit panel, and while it is up the wheel must leave the strip alone.
        game.Host.PressBack();
        game.Host.Input.Scroll(3f);
        game.Host.Step();
        Assert.Equal(clampObject.UpperBound - LevelScroll.PixelsPerNotch, strip.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0f, 0f, -700f)]
    [InlineData(0f, 0f, -660f)]
    [InlineData(300f, -350f, 620f)]
    [InlineData(665f, -350f, 640f)]
    [InlineData(665f, -350f, 780f)]
    public void ATapOnTheTitleOrAboveTheButtonsStartsNoLevelHiddenBehindThem(float stripY, float x, float y)
    {
        using var game = new ShellGame();
        var strip = game.Find("LevelStrip");
        strip.LocalPosition = new Vector3(0f, stripY, 0f);
        game.Host.Step();
        // Proves that a card really lies under the point; otherwise the tap could miss everything
        // and the test would still pass.
        Assert.Contains(Enumerable.Range(1, 11), level => Covers(game.Find("Level" + level + "Btn"), x, y));

        game.Host.TapAtUi(new Vector2(x, y));
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
    }

    [Fact]
    public void EveryCardStartsItsOwnLevel()
    {
        using var game = new ShellGame();
        for (var level = 1; level <= 11; level++)
        {
            game.StartLevel(level);
            Assert.Equal(level, MainScreen.LevelNum);
            game.LoadMenuDirectly();
        }
    }

    private static bool Covers(CalmToybox.Platform.Core.SceneObject card, float x, float y)
    {
        // Position is taken as the card's centre, so half the size to either side is inside, edges
        // included.
        var size = card.Get<CalmToybox.Platform.Drawing.UIImage>()!.Size;
        return MathF.Abs(card.Position.X - x) <= size.X / 2f && MathF.Abs(card.Position.Y - y) <= size.Y / 2f;
    }
}
