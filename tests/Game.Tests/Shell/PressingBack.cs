/*
 * Checks which half of a back press counts in each scene: the menu acts when the key comes up, a
 * level when it goes down. A single press begun in a level can therefore do two things, going home
 * first and opening the exit panel on release. The tests send BackDown and BackUp separately where
 * that matters and use PressBack for a whole press.
 */
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>The back key: the menu toggles its exit panel when the key comes up; a level goes home while it is down, once per press.</summary>
public sealed class PressingBack
{
    [Fact]
    public void InTheMenuOnlyTheReleaseTogglesTheExitPanel()
    {
        using var game = new ShellGame();
        var panel = game.Menu.exitPanel!;
        Assert.False(panel.ActiveInScene);

        game.Host.Input.BackDown();
        // Twenty steps with the key held show that neither the press nor holding it opens the
        // panel.
        game.Host.Step(20);
        Assert.False(panel.ActiveInScene);
        game.Host.Input.BackUp();
        game.Host.Step();
        Assert.True(panel.ActiveInScene);

        game.Host.PressBack();
        Assert.False(panel.ActiveInScene);
        game.Host.PressBack();
        Assert.True(panel.ActiveInScene);
    }

    [Fact]
    public void InALevelHoldingBackGoesHomeOnceAndItsReleaseInTheMenuOpensTheExitPanel()
    {
        using var game = new ShellGame();
        game.StartLevel(7);
        // The fallback of 2 is the count a fresh install starts from.
        var adsPlay = game.Host.Settings.GetInt("adsPlay", 2);

        game.Host.Input.BackDown();
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        Assert.Equal(adsPlay + 1, game.Host.Settings.GetInt("adsPlay", -1));
        // The key is still down in the menu; more steps must not count a second home action.
        game.Host.Step(15);
        Assert.Equal("MainScreen", game.SceneName);
        Assert.Equal(adsPlay + 1, game.Host.Settings.GetInt("adsPlay", -1));
        Assert.False(game.Menu.exitPanel!.ActiveInScene);

        game.Host.Input.BackUp();
        game.Host.Step();
        Assert.True(game.Menu.exitPanel!.ActiveInScene);
        Assert.Equal(adsPlay + 1, game.Host.Settings.GetInt("adsPlay", -1));
    }

    [Fact]
    public void TheExitPanelsButtons()
    {
        using var game = new ShellGame();
        var panel = game.Menu.exitPanel!;
        // Called while the panel is already closed: it must stay closed, so exitNo hides the panel
        // and does not toggle it.
        game.Menu.exitNo();
        Assert.False(panel.ActiveInScene);

        game.Host.PressBack();
        game.Tap("NoBtn");
        Assert.False(panel.ActiveInScene);
        Assert.False(game.Engine.QuitRequested);

        game.Host.PressBack();
        game.Tap("YesBtn");
        Assert.False(panel.ActiveInScene);
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void WhileTheExitPanelIsUpTheLevelCardsCannotBePressed()
    {
        using var game = new ShellGame();
        game.Host.PressBack();
        game.Tap("Level1Btn");
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
    }
}
