/*
 * Checks the counter that decides which level starts ask for an interstitial. A start that finds 3
 * stored makes the request and puts 0 back; other starts add one. The tests start levels from the
 * menu, return to it, and compare the stored number with the growth in interstitial objects. A
 * very long load delay keeps a card from appearing and blocking the next start.
 */
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>Level starts from the menu count under "adsmain"; every fourth asks the ad manager for an interstitial.</summary>
public sealed class StartingLevelsPacesInterstitials
{
    [Fact]
    public void AFreshInstallRequestsAtTheFourthAndEighthStart()
    {
        using var game = new ShellGame();
        game.Ads.LoadDelaySeconds = 1000f; // nothing loads, so every request is one new loading interstitial and no card
        var stored = new List<int>();
        var requests = new List<int>();
        for (var start = 1; start <= 8; start++)
        {
            // Taken anew in every round, so the difference belongs to this start alone.
            var before = game.InterstitialObjects;
            game.StartLevel(2);
            Assert.Equal("Game", game.SceneName);
            requests.Add(game.InterstitialObjects - before);
            // The fallback of -1 can't be mistaken for a real count, so a missing key would show
            // up in the list.
            stored.Add(game.Host.Settings.GetInt("adsmain", -1));
            game.LoadMenuDirectly();
        }

        Assert.Equal([1, 2, 3, 0, 1, 2, 3, 0], stored);
        Assert.Equal([0, 0, 0, 1, 0, 0, 0, 1], requests);
    }

    [Fact]
    public void TheCountCarriesOverToTheNextLaunch()
    {
        string folder;
        using (var first = new ShellGame())
        {
            first.Ads.LoadDelaySeconds = 1000f;
            folder = first.Host.SettingsFolder;
            first.StartLevel(1);
            first.LoadMenuDirectly();
            first.StartLevel(1);
            Assert.Equal(2, first.Host.Settings.GetInt("adsmain", -1));

            // Opened on the same settings folder while the first game is still alive; being
            // declared later, it is also disposed first. The count goes on from 2: its first start
            // stores 3, and its second makes the request and stores 0.
            using var second = new ShellGame(settingsFolder: folder);
            second.Ads.LoadDelaySeconds = 1000f;
            second.StartLevel(3);
            var before = second.InterstitialObjects;
            second.LoadMenuDirectly();
            second.StartLevel(3);
            Assert.Equal(before + 1, second.InterstitialObjects);
            Assert.Equal(0, second.Host.Settings.GetInt("adsmain", -1));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(100)]
    public void AStoredValueAboveThreeOnlyGrowsAndNeverRequests(int storedValue)
    {
        using var game = new ShellGame();
        game.Ads.LoadDelaySeconds = 1000f;
        // Only exactly 3 triggers a request, so a larger number has already passed it: from 4 the
        // five starts store 5, 6, 7, 8 and 9.
        game.Host.Settings.SetInt("adsmain", storedValue);
        var before = game.InterstitialObjects;
        for (var i = 1; i <= 5; i++)
        {
            game.StartLevel(4);
            Assert.Equal(storedValue + i, game.Host.Settings.GetInt("adsmain", -1));
            game.LoadMenuDirectly();
        }

        Assert.Equal(before, game.InterstitialObjects);
    }

    [Fact]
    public void TheCounterIsStoredAfterTheShowRequest()
    {
        using var game = new ShellGame();
        game.Ads.LoadDelaySeconds = 1000f;
        game.Host.Settings.SetInt("adsmain", 3);
        // Records how many interstitial objects exist when the count is written. One more than
        // before means the request came first. The handler is added after the 3 is stored, so that
        // write does not disturb it.
        var objectsWhenStored = -1;
        game.Host.Settings.Changed += (key, _) =>
        {
            if (key == "adsmain")
            {
                objectsWhenStored = game.InterstitialObjects;
            }
        };
        var before = game.InterstitialObjects;
        game.StartLevel(5);
        Assert.Equal(before + 1, objectsWhenStored);
    }

    [Fact]
    public void TheChosenLevelIsKeptAfterComingBack()
    {
        using var game = new ShellGame();
        game.StartLevel(5);
        Assert.Equal(5, MainScreen.LevelNum);
        Assert.True(game.Find("Level5").ActiveInScene);
        game.Tap("HomeBtn");
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        // LevelNum belongs to the class and not to a scene object, so going home does not reset
        // it.
        Assert.Equal(5, MainScreen.LevelNum);
    }
}
