/*
 * Checks that a single FBAds manager survives scene changes, and what its teardown releases. The
 * tests move a ShellGame between menu and level, then compare object identity through
 * FBAds.instance and look for managers in two places: KeptRoots, which outlive a scene load, and
 * Roots, which belong to the current scene. One test destroys a lone manager in AdsOnly to see
 * which of its ads go with it.
 */
using CalmToybox.Game.Ads;
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Ads;

/// <summary>The first ad manager lives for the whole run; the copies made by later menu loads remove themselves.</summary>
public sealed class OneAdManagerForTheWholeRun
{
    [Fact]
    public void ReturningToTheMenuKeepsTheFirstManagerWithItsAdsAndFlags()
    {
        using var game = new ShellGame();
        game.LetAdsLoad();
        var first = game.Manager;
        var interstitial = first.HeldInterstitial;
        var video = first.HeldRewardedVideo;
        // Drops the lines from startup, so that the counts below cover only the three returns to
        // the menu.
        game.Host.LogLines.Clear();

        for (var i = 0; i < 3; i++)
        {
            game.StartLevel(2);
            // Set again in every round so that going home shows no interstitial. A shown one would
            // be replaced by a fresh load, and the identity checks below would fail.
            game.Host.Settings.SetInt("adsPlay", 0);
            game.Tap("HomeBtn");
            game.Host.Step();
            Assert.Equal("MainScreen", game.SceneName);
        }

        Assert.Same(first, FBAds.instance);
        Assert.Same(interstitial, first.HeldInterstitial);
        Assert.Same(video, first.HeldRewardedVideo);
        Assert.True(first.IsInterstitialLoaded);
        Assert.True(first.IsRewardvideoLoaded);
        Assert.False(interstitial!.IsDisposed);
        Assert.False(video!.IsDisposed);

        // Each copy goes through its own teardown, which holds no ad and only says so; none of them loads anything.
        Assert.Equal(3, game.Host.LogLines.Count(l => l == "InterstitialAdTest was destroyed!"));
        Assert.DoesNotContain("here is worked!!", game.Host.LogLines);
        Assert.Single(game.Engine.KeptRoots, o => o.Get<FBAds>() is not null);
        Assert.DoesNotContain(game.Engine.Roots, o => o.Get<FBAds>() is not null);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(11)]
    public void OpenedStraightIntoALevelTheGameMakesTheManagerAndKeepsItThroughTheMenu(int level)
    {
        // Starting in a level skips the menu scene, so the manager cannot have come from there.
        // The later trip home does load the menu, and the manager made here must still be the only
        // one.
        using var game = new ShellGame(level: level);
        Assert.Equal("Game", game.SceneName);
        Assert.Null(game.Engine.FindByName("MainScreen"));
        game.LetAdsLoad();
        var first = game.Manager;
        Assert.False(first.TansPanel!.ActiveInScene);
        Assert.True(first.IsInterstitialLoaded);
        Assert.Single(game.Engine.KeptRoots, o => o.Get<FBAds>() is not null);

        game.Tap("HomeBtn");
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        game.StartLevel(3);
        Assert.Equal("Game", game.SceneName);

        Assert.Same(first, FBAds.instance);
        Assert.Single(game.Engine.KeptRoots, o => o.Get<FBAds>() is not null);
        Assert.DoesNotContain(game.Engine.Roots, o => o.Get<FBAds>() is not null);
    }

    [Fact]
    public void TearingTheManagerDownDisposesItsInterstitialAndSaysSo()
    {
        using var ads = new AdsOnly();
        // The ads are picked up before the teardown so that their state can still be checked once
        // the manager is gone.
        var interstitial = ads.Manager.HeldInterstitial!;
        var video = ads.Manager.HeldRewardedVideo!;
        ads.Manager.LoadBanner();
        var banner = ads.Manager.HeldBanner!;
        ads.Host.Engine.Destroy(ads.Manager.Object);
        // Destroy only marks the object: its teardown runs in the next step, so the log line must
        // be missing here and present after Step.
        Assert.DoesNotContain("InterstitialAdTest was destroyed!", ads.Host.LogLines);
        ads.Host.Step();
        Assert.Contains("InterstitialAdTest was destroyed!", ads.Host.LogLines);
        Assert.True(interstitial.IsDisposed);
        // Teardown disposes the interstitial only; video and banner are left undisposed.
        Assert.False(video.IsDisposed);
        Assert.False(banner.IsDisposed);
    }

    [Fact]
    public void TheCoverPanelIsHiddenFromTheStart()
    {
        using var game = new ShellGame();
        Assert.False(game.Manager.TansPanel!.ActiveInScene);
        Assert.True(game.Manager.istest_ad);
    }
}
