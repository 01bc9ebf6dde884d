/*
 * Follows an interstitial from the show request to its close, along with the replacement that is
 * loaded meanwhile. ShowInterstitial hands a loaded ad to the network and at once holds a new,
 * loading one, so the ad on screen and HeldInterstitial are different objects. Closing the card
 * disposes the held one, not the one that was shown, and starts a further load. Impression, click
 * and close callbacks reach the log in a later step, which is why the tests call Step before
 * reading it. The ShellGame tests add input handling and scene changes.
 */
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Ads;

/// <summary>A show request shows the interstitial only when one is loaded (behind the cover panel) and always loads the next.</summary>
public sealed class ShowingAnInterstitial
{
    [Fact]
    public void WithALoadedInterstitialTheCardComesUpAndTheNextOneLoads()
    {
        using var ads = new AdsOnly();
        ads.LetLoad();
        var loaded = ads.Manager.HeldInterstitial!;
        var coverWhenShown = false;
        // The cover is up only during the show call and is hidden again when ShowInterstitial
        // returns, so its state has to be sampled from inside the event.
        ads.Network.AdShown += _ => coverWhenShown = ads.Cover.ActiveInScene;

        ads.Manager.ShowInterstitial();
        Assert.True(coverWhenShown);
        Assert.False(ads.Cover.ActiveInScene);
        Assert.Same(loaded, ads.Network.ShowingFullScreen);
        Assert.False(ads.Manager.IsInterstitialLoaded);
        Assert.NotSame(loaded, ads.Manager.HeldInterstitial);
        Assert.Equal(HouseAdState.Loading, ads.Manager.HeldInterstitial!.State);

        ads.Host.Step();
        Assert.Contains("Interstitial ad logged impression.", ads.Host.LogLines);
    }

    [Fact]
    public void WithNothingLoadedNothingShowsAndOneNewLoadStarts()
    {
        // The 10 s delay keeps the start load pending for the whole test, so the request finds
        // nothing loaded.
        using var ads = new AdsOnly(loadDelay: 10f);
        var shown = 0;
        ads.Network.AdShown += _ => shown++;
        var count = ads.Network.Ads.Count;
        var held = ads.Manager.HeldInterstitial!;

        ads.Manager.ShowInterstitial();
        Assert.Equal(0, shown);
        Assert.Equal(0, held.TimesShown);
        Assert.False(ads.Cover.ActiveInScene);
        // Exactly one ad more than before the request: the new load. The pending one was never
        // shown.
        Assert.Equal(count + 1, ads.Network.Ads.Count);
        Assert.Equal(HouseAdState.Loading, ads.Manager.HeldInterstitial!.State);
    }

    [Fact]
    public void ClosingTheCardDisposesTheReplacementAndLoadsAnother()
    {
        using var ads = new AdsOnly();
        ads.LetLoad();
        ads.Manager.ShowInterstitial();
        var shown = (HouseInterstitialAd)ads.Network.ShowingFullScreen!;
        // Three ads take part here: the shown one, this replacement, and a third that is loaded
        // after the close. Only the replacement ends up disposed.
        var replacement = ads.Manager.HeldInterstitial!;
        ads.Host.Step();

        var card = ads.Host.Engine.FindByName("HouseAdCard")!.Get<HouseAdCard>()!;
        ads.Host.Tap(card.CloseButton);
        ads.Host.Step();
        Assert.Contains("Interstitial ad did close.", ads.Host.LogLines);
        Assert.Null(ads.Network.ShowingFullScreen);
        Assert.True(replacement.IsDisposed);
        Assert.False(shown.IsDisposed);
        Assert.NotSame(replacement, ads.Manager.HeldInterstitial);
        Assert.Equal(HouseAdState.Loading, ads.Manager.HeldInterstitial!.State);
        Assert.False(ads.Cover.ActiveInScene);
    }

    [Fact]
    public void TheCardTakesAllInputUntilItIsClosed()
    {
        using var game = new ShellGame();
        game.LetAdsLoad();
        game.Manager.ShowInterstitial();
        game.Host.Step();

        // The tap on the level button goes to the card, so the scene stays. The same call works at
        // the end of the test, once the card is closed.
        game.StartLevel(1);
        Assert.Equal("MainScreen", game.SceneName);
        Assert.NotNull(game.Ads.ShowingFullScreen);

        // The back key closes the card; the menu does not see it.
        game.Host.PressBack();
        Assert.False(game.Menu.exitPanel!.ActiveInScene);
        Assert.Null(game.Ads.ShowingFullScreen);

        game.StartLevel(1);
        Assert.Equal("Game", game.SceneName);
    }

    [Fact]
    public void GoingHomeWithTheBackKeyShowsTheCardAndLettingGoOfTheKeyLeavesItUp()
    {
        using var game = new ShellGame();
        // Far below the 3 that brings the card up on a level start in other tests, so entering
        // level 9 shows none. The adsPlay value of 3 then makes the way home show it.
        game.Host.Settings.SetInt("adsmain", -1000);
        game.Host.Settings.SetInt("adsPlay", 3);
        game.StartLevel(9);
        game.LetAdsLoad();

        // The key is pressed but not released, so that the release falls after the scene change,
        // when the card is already up.
        game.Host.Input.BackDown();
        game.Host.Step(3);
        Assert.Equal("MainScreen", game.SceneName);
        var card = game.Ads.ShowingFullScreen;
        Assert.NotNull(card);

        // The key that went home is let go over the card: the card keeps the screen and the input.
        game.Host.Input.BackUp();
        game.Host.Step(2);
        Assert.Same(card, game.Ads.ShowingFullScreen);
        Assert.False(game.Menu.exitPanel!.ActiveInScene);

        // A press begun while the card is up closes it, and the menu does not see that one either.
        game.Host.PressBack();
        Assert.Null(game.Ads.ShowingFullScreen);
        Assert.False(game.Menu.exitPanel!.ActiveInScene);
        game.Host.Step();
        Assert.Contains("Interstitial ad did close.", game.Host.LogLines);
    }

    [Fact]
    public void TheManagersCallbacksKeepComingInTheLevelScene()
    {
        using var game = new ShellGame();
        game.LetAdsLoad();
        game.Host.Settings.SetInt("adsmain", 3);
        // The first load has already logged "Interstitial ad loaded."; without this, the check
        // further down would pass even if the replacement never reported.
        game.Host.LogLines.Clear();
        game.StartLevel(2);
        Assert.Equal("Game", game.SceneName);
        Assert.False(game.Manager.IsInterstitialLoaded);
        Assert.Contains("Interstitial ad logged impression.", game.Host.LogLines);
        var replacement = game.Manager.HeldInterstitial!;

        // The replacement was requested during the level start and finishes loading in the level
        // scene, which shows that the manager is still being stepped there.
        game.LetAdsLoad();
        Assert.Contains("Interstitial ad loaded.", game.Host.LogLines);
        Assert.True(game.Manager.IsInterstitialLoaded);

        game.Host.Tap(game.Find("HouseAdCard").Get<HouseAdCard>()!.CloseButton);
        game.Host.Step();
        Assert.Equal("Game", game.SceneName);
        Assert.Contains("Interstitial ad did close.", game.Host.LogLines);
        // The replacement had already loaded, yet the close throws it away and begins a new load.
        Assert.True(replacement.IsDisposed);
        Assert.Equal(HouseAdState.Loading, game.Manager.HeldInterstitial!.State);
    }

    [Fact]
    public void PressingPlayNowIsAClick()
    {
        using var ads = new AdsOnly();
        ads.LetLoad();
        ads.Manager.ShowInterstitial();
        ads.Host.Step();
        var card = ads.Host.Engine.FindByName("HouseAdCard")!.Get<HouseAdCard>()!;
        ads.Host.Tap(card.ActionButton);
        ads.Host.Step();
        Assert.Contains("Interstitial ad clicked.", ads.Host.LogLines);
        // A click is only reported; the card stays open until it is closed.
        Assert.NotNull(ads.Network.ShowingFullScreen);
    }

    [Fact]
    public void TheCardSurvivesTheSceneLoadOfTheLevelStartThatShowedIt()
    {
        using var game = new ShellGame();
        game.LetAdsLoad();
        // Makes the level start itself show the interstitial, so the card appears just before the
        // scene it came from is unloaded.
        game.Host.Settings.SetInt("adsmain", 3);
        game.StartLevel(2);
        Assert.Equal("Game", game.SceneName);
        Assert.NotNull(game.Ads.ShowingFullScreen);
        Assert.NotNull(game.Engine.FindByName("HouseAdCard"));
    }
}
