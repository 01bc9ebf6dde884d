/*
 * Renders the menu, its panels, the levels and the advert cards to PNG files, and checks that
 * telling texts were drawn. A test switches snapshots on, brings the game to a screen, saves the
 * picture and searches the drawn texts. The pictures are for people to look at: the code checks
 * their file size, not their pixels.
 */
using CalmToybox.Game.Tests.Support;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>
/// Draws the shell's screens the way a player meets them and saves them under artifacts/snapshots/shell, so
/// they can be looked at; each must carry the elements that make it that screen.
/// </summary>
public sealed class ShellScreensLookFinished
{
    /// <summary>
    /// Worked out once, when the class is first used, and shared by the tests; names must therefore
    /// differ, or one picture would replace another.
    /// </summary>
    private static readonly string Folder = Path.Combine(FindRepo(), "artifacts", "snapshots", "shell");

    [Fact]
    public void TheMenuExitPanelAndShareSheetAreDrawn()
    {
        using var game = new ShellGame();
        game.Host.EnableSnapshots();
        game.Host.Step(3);
        Save(game, "menu");
        Assert.Contains("Calm Toybox", game.DrawnTexts());
        Assert.Contains("Colour Sort", game.DrawnTexts());

        game.Host.PressBack();
        Save(game, "exit-panel");
        Assert.Contains("Leave the toybox?", game.DrawnTexts());
        // The exit panel has to go first, so that the share button can be pressed again.
        game.Tap("NoBtn");

        game.Tap("ShareBtn");
        game.Host.StepSeconds(0.4f);
        Save(game, "share-sheet");
        Assert.Contains("Share Via", game.DrawnTexts());
    }

    [Theory]
    [InlineData(3, "level-with-banner", true)]
    [InlineData(5, "level-without-banner", false)]
    public void ALevelIsDrawnWithItsShellButtons(int level, string name, bool banner)
    {
        using var game = new ShellGame();
        game.Host.EnableSnapshots();
        game.StartLevel(level);
        game.LetAdsLoad();
        Save(game, name);
        // Held down between the two calls, so that the second picture shows the button in its
        // pressed state.
        game.Host.PressAtUi(new System.Numerics.Vector2(game.Find("SoundBtn").Position.X, game.Find("SoundBtn").Position.Y));
        Save(game, name + "-pressed");
        game.Host.Release();
        // "Open" is the text that tells the banner apart: level 3 must draw it and level 5 must
        // not, although adverts have had time to load in both.
        Assert.Equal(banner, game.DrawnTexts().Contains("Open"));
        Assert.Contains("Level " + level, game.DrawnTexts());
    }

    [Fact]
    public void AnInterstitialCardIsDrawnOverTheLevel()
    {
        using var game = new ShellGame();
        game.Host.EnableSnapshots();
        game.LetAdsLoad();
        // With 3 stored, the next level start is the fourth and asks for an interstitial. The
        // adverts were loaded beforehand, so the card can show at once.
        game.Host.Settings.SetInt("adsmain", 3);
        game.StartLevel(6);
        game.Host.StepSeconds(0.3f);
        Save(game, "interstitial");
        Assert.Contains("Play now", game.DrawnTexts());
    }

    [Fact]
    public void ARewardedVideoCardIsDrawn()
    {
        using var game = new ShellGame();
        game.Host.EnableSnapshots();
        game.LetAdsLoad();
        game.Manager.ShowRewardedVideo();
        game.Host.StepSeconds(2f);
        Save(game, "rewarded-video");
        Assert.Contains(game.DrawnTexts(), t => t.StartsWith("Reward in", StringComparison.Ordinal));
    }

    private static void Save(ShellGame game, string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        game.Host.SaveSnapshot(path);
        // Catches a missing or nearly empty file; a missing one throws when its length is read.
        Assert.True(new FileInfo(path).Length > 1000);
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries' folder to the first parent that holds the solution file.
        // Run outside the repository, it reaches the root, where Parent is null, and the temp
        // folder is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CalmToybox.slnx")))
            {
                return dir.FullName;
            }
        }

        return Path.GetTempPath();
    }
}
