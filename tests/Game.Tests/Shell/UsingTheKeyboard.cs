/*
 * Checks that the menu and the levels can be played with keys and give the same results as taps.
 * In the menu a KeyboardFocus holds a list of targets and the index of the focused one, and a ring
 * marks that target. Arrows and Tab move the focus, Enter or Space presses it. Inside a level,
 * single keys act for the sound, vibration and replay buttons. The helpers send one key, run one
 * frame and read the focused button's name, so each key is handled before the next arrives.
 */
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>The menu and the level host answer the keyboard through the same buttons a tap presses.</summary>
public sealed class UsingTheKeyboard
{
    private static KeyboardFocus Focus(ShellGame game) => game.Find("MainScreen").Get<KeyboardFocus>()!;

    private static void Key(ShellGame game, GameKey key, bool shift = false)
    {
        game.Host.Input.TapKey(key, shift);
        game.Host.Step();
    }

    private static string? FocusedName(ShellGame game)
    {
        // A negative index means that nothing is focused; using it on Targets would throw, so it
        // becomes null here.
        var f = Focus(game);
        return f.Focused < 0 ? null : f.Targets[f.Focused].Object.Name;
    }

    [Fact]
    public void EnterOnAFocusedCardStartsTheLevelExactlyAsATapDoes()
    {
        using var tapped = new ShellGame();
        tapped.StartLevel(2);
        tapped.Host.Step();

        using var keyed = new ShellGame();
        // With nothing focused, the first arrow only brings the ring to the first card; the second
        // one moves it.
        Key(keyed, GameKey.Right);
        Assert.Equal("Level1Btn", FocusedName(keyed));
        Key(keyed, GameKey.Right);
        Assert.Equal("Level2Btn", FocusedName(keyed));
        Assert.True(keyed.Find("FocusRing").ActiveInScene);
        Assert.Same(keyed.Find("Level2Btn"), keyed.Find("FocusRing").Parent);
        Key(keyed, GameKey.Enter);
        keyed.Host.Step();

        Assert.Equal("Game", keyed.SceneName);
        Assert.Equal(2, MainScreen.LevelNum);
        Assert.Equal(tapped.Host.Settings.GetInt("adsmain", -1), keyed.Host.Settings.GetInt("adsmain", -1));
        // Each game has its own settings, so the count is 1 for both, not 2 for the later one.
        // Equal sound lists then show that the key makes the same noises as the tap.
        Assert.Equal(1, keyed.Host.Settings.GetInt("adsmain", -1));
        Assert.Equal(tapped.Host.SoundsStarted.ToList(), keyed.Host.SoundsStarted.ToList());
    }

    [Fact]
    public void TheFourthKeyedStartRequestsAnInterstitialAsTheFourthTapDoes()
    {
        using var game = new ShellGame();
        // Loaded in advance, so the fourth start's request can put a card on screen at once
        // instead of waiting.
        game.LetAdsLoad();
        for (var i = 0; i < 4; i++)
        {
            // A freshly loaded menu has no card focused, so a round takes two key presses before
            // the level must have started.
            Key(game, GameKey.Space);
            Key(game, GameKey.Space);
            game.Host.Step();
            Assert.Equal("Game", game.SceneName);
            game.LoadMenuDirectly();
        }

        Assert.Equal(0, game.Host.Settings.GetInt("adsmain", -1));
        Assert.NotNull(game.Ads.ShowingFullScreen);
    }

    /// <summary>
    /// The cards stand in rows of three, with 10 and 11 in the last. Right, Down, Down, Down, Right
    /// visits 1, 4, 7, 10 and 11. Right stops at the end of a row: four presses give 1, 2, 3 and 3.
    /// Down from the last row leads to the share button.
    /// </summary>
    [Theory]
    [InlineData(new[] { GameKey.Right, GameKey.Down }, "Level4Btn")]
    [InlineData(new[] { GameKey.Right, GameKey.Right, GameKey.Right, GameKey.Right }, "Level3Btn")]
    [InlineData(new[] { GameKey.Right, GameKey.Down, GameKey.Down, GameKey.Down, GameKey.Right }, "Level11Btn")]
    [InlineData(new[] { GameKey.Right, GameKey.Down, GameKey.Down, GameKey.Down, GameKey.Down }, "ShareBtn")]
    [InlineData(new[] { GameKey.Right, GameKey.Down, GameKey.Down, GameKey.Down, GameKey.Down, GameKey.Right }, "RateBtn")]
    [InlineData(new[] { GameKey.Tab, GameKey.Tab, GameKey.Tab }, "Level3Btn")]
    [InlineData(new[] { GameKey.Left }, "Level1Btn")]
    public void ArrowsAndTabMoveTheRingOverTheCardsAndButtons(GameKey[] keys, string expected)
    {
        using var game = new ShellGame();
        foreach (var key in keys)
        {
            Key(game, key);
        }

        Assert.Equal(expected, FocusedName(game));
    }

    [Fact]
    public void ShiftTabGoesBackwardsAndWrapsRound()
    {
        using var game = new ShellGame();
        // Backwards from no focus lands on the last target, and one step forward from there wraps
        // to the first card.
        Key(game, GameKey.Tab, shift: true);
        Assert.Equal("RateBtn", FocusedName(game));
        Key(game, GameKey.Tab);
        Assert.Equal("Level1Btn", FocusedName(game));
    }

    [Fact]
    public void TheStripGlidesToKeepAFocusedCardInViewAndBack()
    {
        using var game = new ShellGame();
        var strip = game.Find("LevelStrip");
        Key(game, GameKey.Right);
        foreach (var _ in Enumerable.Range(0, 3))
        {
            Key(game, GameKey.Down);
        }

        Assert.Equal("Level10Btn", FocusedName(game));
        // The strip glides instead of jumping, so it gets a second to settle before positions are
        // compared.
        game.Host.StepSeconds(1f);
        var card = game.Find("Level10Btn");
        // Distance from a card's centre to its edge as used here. Going down, the card's lower
        // edge must be in view; going back up, the upper edge.
        const float half = 212f;
        Assert.True(strip.LocalPosition.Y > 0f);
        Assert.InRange(card.Position.Y - half, MainScreenScene.ViewportBottom, MainScreenScene.ViewportTop);

        foreach (var _ in Enumerable.Range(0, 3))
        {
            Key(game, GameKey.Up);
        }

        game.Host.StepSeconds(1f);
        Assert.Equal("Level1Btn", FocusedName(game));
        Assert.InRange(game.Find("Level1Btn").Position.Y + half, MainScreenScene.ViewportBottom, MainScreenScene.ViewportTop);
    }

    [Fact]
    public void APointerPressHidesTheRingAndTheNextKeyBringsItBack()
    {
        using var game = new ShellGame();
        Key(game, GameKey.Right);
        Key(game, GameKey.Right);
        game.Host.TapAtUi(new System.Numerics.Vector2(0f, 800f));
        game.Host.Step();
        Assert.Null(FocusedName(game));
        Assert.False(Focus(game).Ring!.ActiveInScene);
        Key(game, GameKey.Down);
        // The ring had been on the second card. Coming back on the first shows that the pointer
        // press clears the focus and does not merely hide the ring.
        Assert.Equal("Level1Btn", FocusedName(game));
    }

    [Fact]
    public void InTheExitPanelEnterIsYesAndTheCardsTakeNoKeys()
    {
        using var game = new ShellGame();
        game.Host.PressBack();
        game.Host.Step();
        Assert.True(game.Find("ExitPanel").ActiveInScene);
        // Right would focus the first card in the open menu, so no focus here shows that the cards
        // are cut off while the panel is up.
        Key(game, GameKey.Right);
        Assert.Null(FocusedName(game));
        Assert.False(game.Engine.QuitRequested);
        Key(game, GameKey.Enter);
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void KeysDoNothingWhileAFullScreenAdvertHoldsTheInput()
    {
        using var game = new ShellGame();
        game.LetAdsLoad();
        game.Manager.ShowInterstitial();
        game.Host.Step(2);
        Assert.NotNull(game.Ads.ShowingFullScreen);
        // In a free menu these two keys would focus the first card and start its level.
        Key(game, GameKey.Right);
        Key(game, GameKey.Enter);
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        Assert.Null(FocusedName(game));
    }

    [Theory]
    [InlineData(2, GameKey.M, "Sound", true)]
    [InlineData(2, GameKey.V, "Vibrate", true)]
    [InlineData(5, GameKey.V, "Vibrate", false)]
    [InlineData(8, GameKey.M, "Sound", true)]
    public void LevelKeysToggleASettingOnlyWhereItsButtonCanBePressed(int level, GameKey key, string setting, bool toggles)
    {
        using var game = new ShellGame();
        game.StartLevel(level);
        Key(game, key);
        // An untouched setting reads as 1 through the fallback. Where the key works it goes to 0
        // and back to 1; level 5 ignores V and stays at 1 both times.
        Assert.Equal(toggles ? 0 : 1, game.Host.Settings.GetInt(setting, 1));
        Key(game, key);
        Assert.Equal(1, game.Host.Settings.GetInt(setting, 1));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void RReplaysTheLevelOnlyWhereReplayIsAllowed(int level, bool replays)
    {
        using var game = new ShellGame();
        game.StartLevel(level);
        // The scene is called "Game" before and after a replay, so the host object's identity is
        // what tells them apart: a replay builds a new one.
        var host = game.LevelHost;
        Key(game, GameKey.R);
        game.Host.Step();
        Assert.Equal("Game", game.SceneName);
        Assert.Equal(replays, !ReferenceEquals(host, game.LevelHost));
    }
}
