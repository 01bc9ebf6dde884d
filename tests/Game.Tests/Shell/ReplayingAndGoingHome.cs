/*
 * Checks what survives leaving a level by replay or by home. Replay builds a new scene and banner
 * but keeps the level number and both ad counters, while home returns to the menu, disposes the
 * banner and sets MazeManager.IsHintShow again. Banners arrive late, so LetAdsLoad is called both
 * before leaving, to have one on screen, and after, to catch one that turns up once its level is
 * gone.
 */
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>Replay shows the same level anew; home goes back to a menu with the maze hint re-armed and no banner.</summary>
public sealed class ReplayingAndGoingHome
{
    [Fact]
    public void ReplayKeepsTheLevelAndAsksForAFreshBanner()
    {
        using var game = new ShellGame();
        game.StartLevel(6);
        game.LetAdsLoad();
        var host = game.LevelHost;
        var banner = game.Manager.HeldBanner!;
        var adsmain = game.Host.Settings.GetInt("adsmain", -1);
        var adsPlay = game.Host.Settings.GetInt("adsPlay", -1);

        game.Tap("ReplayBtn");
        game.Host.Step();
        Assert.Equal("Game", game.SceneName);
        Assert.NotSame(host, game.LevelHost);
        Assert.Equal(6, MainScreen.LevelNum);
        Assert.True(game.Find("Level6").ActiveInScene);
        // The old banner is disposed and a new one is already held before it has loaded; it
        // becomes visible only after the next LetAdsLoad.
        Assert.True(banner.IsDisposed);
        Assert.NotSame(banner, game.Manager.HeldBanner);
        game.LetAdsLoad();
        Assert.Same(game.Manager.HeldBanner, game.Ads.VisibleBanner);
        // A replay is neither a level start nor a home action for the ad counters, so both keep
        // their values.
        Assert.Equal(adsmain, game.Host.Settings.GetInt("adsmain", -1));
        Assert.Equal(adsPlay, game.Host.Settings.GetInt("adsPlay", -1));
    }

    [Fact]
    public void TheReplayButtonOfALockedLevelDoesNothing()
    {
        using var game = new ShellGame();
        game.StartLevel(4);
        var host = game.LevelHost;
        game.Tap("ReplayBtn");
        game.Host.Step();
        // The same host object means that the scene was not reloaded.
        Assert.Same(host, game.LevelHost);
    }

    [Fact]
    public void HomeReturnsToTheMenuWithTheHintReArmedAndNoBanner()
    {
        using var game = new ShellGame();
        game.StartLevel(10);
        game.LetAdsLoad();
        Assert.NotNull(game.Ads.VisibleBanner);
        // The flag is static, so it is cleared here to make sure that the home action sets it.
        MazeManager.IsHintShow = false;

        game.Tap("HomeBtn");
        game.Host.Step(2);
        Assert.Equal("MainScreen", game.SceneName);
        Assert.True(MazeManager.IsHintShow);
        Assert.Null(game.Ads.VisibleBanner);
        // The manager still holds the banner, but in a disposed state.
        Assert.True(game.Manager.HeldBanner!.IsDisposed);
        game.LetAdsLoad();
        Assert.DoesNotContain(game.Engine.KeptRoots, o => o.Find("HouseBanner") is not null);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void GoingHomeBeforeTheBannerHasLoadedLeavesNoBannerOnTheMenu(int level)
    {
        using var game = new ShellGame();
        game.StartLevel(level);
        // Both levels have a banner, and its load is still pending when home is tapped.
        Assert.Null(game.Ads.VisibleBanner);
        game.Tap("HomeBtn");
        game.Host.Step(2);
        Assert.Equal("MainScreen", game.SceneName);

        // Gives the pending load time to finish; a banner that arrives now must neither show nor
        // log that it loaded.
        game.LetAdsLoad();
        game.LetAdsLoad();
        Assert.Null(game.Ads.VisibleBanner);
        Assert.DoesNotContain("Banner loaded.", game.Host.LogLines);
    }
}
