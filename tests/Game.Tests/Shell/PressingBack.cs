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
        var adsPlay = game.Host.Settings.GetInt("adsPlay", 2);

        game.Host.Input.BackDown();
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        Assert.Equal(adsPlay + 1, game.Host.Settings.GetInt("adsPlay", -1));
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

    [Fact]
    public void TheInterstitialABackPressBringsStaysUpWhenThatKeyComesUpAndTheNextPressClosesIt()
    {
        using var game = new ShellGame();
        game.Host.Settings.SetInt("adsmain", -1000);
        game.Host.Settings.SetInt("adsPlay", 3);
        game.StartLevel(9);
        game.LetAdsLoad();

        game.Host.Input.BackDown();
        game.Host.Step(3);
        Assert.Equal("MainScreen", game.SceneName);
        var card = game.Ads.ShowingFullScreen;
        Assert.NotNull(card);

        game.Host.Input.BackUp();
        game.Host.Step(2);
        Assert.Same(card, game.Ads.ShowingFullScreen);
        Assert.False(game.Menu.exitPanel!.ActiveInScene);

        game.Host.PressBack();
        game.Host.Step();
        Assert.Null(game.Ads.ShowingFullScreen);
        Assert.False(game.Menu.exitPanel!.ActiveInScene);
    }
}
