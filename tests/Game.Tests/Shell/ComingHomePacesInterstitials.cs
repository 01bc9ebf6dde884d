/*
 * Follows the "adsPlay" counter through home actions and checks when an interstitial is requested
 * or shown. Only a stored value of exactly 3 triggers a request and returns the counter to 0; any
 * other tested value goes up by one. Each test sets "adsmain" to -1000 first, so that requests
 * made by level starts do not mix with those made by going home.
 */
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>Home actions in a level count under "adsPlay" (from 2 on a fresh install); a home action reading 3 requests an interstitial.</summary>
public sealed class ComingHomePacesInterstitials
{
    [Fact]
    public void AFreshInstallRequestsAtTheSecondAndSixthHomeAction()
    {
        using var game = new ShellGame();
        // A delay of 1000 seconds keeps any ad from loading during the test, so only requests are
        // observed.
        game.Ads.LoadDelaySeconds = 1000f;
        game.Host.Settings.SetInt("adsmain", -1000); // keep level starts from requesting
        var stored = new List<int>();
        var requests = new List<int>();
        for (var home = 1; home <= 6; home++)
        {
            game.StartLevel(9);
            var before = game.InterstitialObjects;
            game.Tap("HomeBtn");
            game.Host.Step();
            Assert.Equal("MainScreen", game.SceneName);
            requests.Add(game.InterstitialObjects - before);
            stored.Add(game.Host.Settings.GetInt("adsPlay", -1));
        }

        // The first home action reads 2 and stores 3; the second reads 3, requests and stores 0.
        // Four more actions then run 0 to 1, 2, 3 and back to 0, with the second request on the
        // sixth.
        Assert.Equal([3, 0, 1, 2, 3, 0], stored);
        Assert.Equal([0, 1, 0, 0, 0, 1], requests);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void AStoredValueAboveThreeOnlyGrows(int storedValue)
    {
        using var game = new ShellGame();
        game.Ads.LoadDelaySeconds = 1000f;
        game.Host.Settings.SetInt("adsmain", -1000);
        game.Host.Settings.SetInt("adsPlay", storedValue);
        game.StartLevel(6);
        var before = game.InterstitialObjects;
        game.Tap("HomeBtn");
        game.Host.Step();
        // With 4 stored the action writes 5 and requests nothing: the value has passed 3 and does
        // not come back to it.
        Assert.Equal(storedValue + 1, game.Host.Settings.GetInt("adsPlay", -1));
        Assert.Equal(before, game.InterstitialObjects);
    }

    [Fact]
    public void AHomeActionWithALoadedInterstitialShowsItsCardOverTheMenu()
    {
        using var game = new ShellGame();
        game.Host.Settings.SetInt("adsmain", -1000);
        game.Host.Settings.SetInt("adsPlay", 3);
        game.StartLevel(9);
        // The ad has to be loaded before the tap, since the card is expected one step after it.
        game.LetAdsLoad();
        Assert.True(game.Manager.IsInterstitialLoaded);
        game.Tap("HomeBtn");
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        Assert.NotNull(game.Ads.ShowingFullScreen);
        Assert.Equal(0, game.Host.Settings.GetInt("adsPlay", -1));
    }
}
