/*
 * Opens levels by their number and checks what the shell sets up around each one: the single
 * active root, the banner, the two buttons and the colour panel. LevelActive.MaskHolds is also
 * tested directly, with level numbers on and beyond its guards. Other tests cover numbers that
 * have no level, the disposal of banners between levels and the placement of the banner strip.
 * Banners load with a delay, so LetAdsLoad must run before a banner is checked.
 */
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>Opening a level shows its root alone, with the banner, replay, vibration and colour-panel choices of that level.</summary>
public sealed class EachLevelShowsItsOwnShell
{
    /// <summary>
    /// After the level number, the columns say whether a banner shows, whether replay and vibration
    /// can be pressed, and whether the colour panel is up.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, false, true, true, false)]
    [InlineData(3, true, true, true, false)]
    [InlineData(4, false, false, true, false)]
    [InlineData(5, false, true, false, false)]
    [InlineData(6, true, true, true, false)]
    [InlineData(7, true, false, true, false)]
    [InlineData(8, false, true, false, true)]
    [InlineData(9, true, true, true, false)]
    [InlineData(10, true, false, true, false)]
    [InlineData(11, true, true, false, false)]
    public void OpeningALevelFromTheMenu(int level, bool banner, bool replay, bool vibrate, bool colourPanel)
    {
        using var game = new ShellGame();
        game.StartLevel(level);
        game.LetAdsLoad();

        for (var n = 1; n <= 11; n++)
        {
            // Children are counted from 0, so level n is child n - 1. Going through all eleven
            // proves that no other root is left active.
            Assert.Equal(n == level, game.Find("Levels").GetChild(n - 1).ActiveInScene);
        }

        Assert.Equal(banner, game.Ads.VisibleBanner is not null);
        // The log must agree with the screen: a level without a banner must not even have loaded
        // one.
        Assert.Equal(banner, game.Host.LogLines.Contains("Banner loaded."));
        Assert.Equal(replay, game.Find("ReplayBtn").Get<Button>()!.Interactable);
        Assert.Equal(vibrate, game.Find("VibrateBtn").Get<Button>()!.Interactable);
        Assert.Equal(colourPanel, game.LevelHost.ColorSelectObj!.ActiveInScene);
    }

    [Fact]
    public void EveryLevelHasItsToyNowSoNoCardSaysSoonAndNoLevelSaysItIsStillBeingMade()
    {
        Assert.Equal(Enumerable.Range(1, 11), CalmToybox.Game.Levels.LevelCatalog.BuiltLevels);
        using var game = new ShellGame();
        Assert.All(Enumerable.Range(1, 11), n => Assert.Null(game.Find("Level" + n + "Btn").Find("Soon")));

        // One game visits all the levels in turn, so anything a level leaves behind would show up
        // in the next.
        for (var level = 1; level <= 11; level++)
        {
            game.StartLevel(level);
            Assert.DoesNotContain("This toy is still being made.", game.DrawnTexts());
            Assert.Null(game.Engine.FindByName("ComingSoon"));

            // Beyond its backdrop, the level's root holds its toy.
            Assert.True(game.Find("Levels").GetChild(level - 1).ChildCount > 1, "level " + level + " shows only its backdrop");
            game.Tap("HomeBtn");
            game.Host.Step(2);
        }
    }

    /// <summary>
    /// The level is used as a bit number. In 0x920 bit 11 is set, so level 11 holds, while bit 0 is
    /// clear. Level 43 shows why the guard matters: C# shifts an int by the count modulo 32, so 43
    /// would act as 11 and seem to hold.
    /// </summary>
    [Theory]
    [InlineData(0xECA, 11, 11, true)]
    [InlineData(0xECA, 12, 11, false)]
    [InlineData(0x492, 10, 10, true)]
    [InlineData(0x492, 11, 10, false)]
    [InlineData(0x920, 11, 11, true)]
    [InlineData(0x920, -1, 11, false)]
    [InlineData(0x920, 0, 11, false)]
    [InlineData(0x920, 43, 11, false)]
    public void TheMasksHoldOnlyInsideTheirGuards(int mask, int level, int guardMax, bool holds) =>
        Assert.Equal(holds, LevelActive.MaskHolds(mask, level, guardMax));

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-3)]
    public void ALevelNumberOutsideOneToElevenShowsNoLevelAndSaysSo(int level)
    {
        using var game = new ShellGame();
        game.LetAdsLoad();
        // The number is set directly and the scene loaded by name, because the menu has cards only
        // for levels 1 to 11.
        MainScreen.LevelNum = level;
        game.Engine.Scenes.Load("Game");
        game.Host.Step(2);
        game.LetAdsLoad();

        Assert.Equal("Game", game.SceneName);
        Assert.All(game.Find("Levels").Children, root => Assert.False(root.ActiveInScene));
        Assert.Contains("level " + level + " does not exist; showing no level", game.Host.LogLines);
        Assert.Null(game.Ads.VisibleBanner);
        Assert.False(game.LevelHost.ColorSelectObj!.ActiveInScene);

        // The home button must still work with no level showing, or the player would be stuck
        // here.
        game.Tap("HomeBtn");
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
    }

    [Fact]
    public void ALevelWithoutABannerDisposesTheOneTheManagerHolds()
    {
        using var game = new ShellGame();
        game.StartLevel(3);
        game.LetAdsLoad();
        var shown = game.Ads.VisibleBanner!;
        // A second load is asked for by hand, so that both the banner first shown and the one the
        // manager now holds can be followed.
        game.Manager.LoadBanner();
        game.LetAdsLoad();
        var held = game.Manager.HeldBanner!;
        // The menu is loaded without tapping the home button, because a home action disposes the
        // held banner itself.
        game.LoadMenuDirectly();
        game.StartLevel(4);
        game.LetAdsLoad();
        Assert.True(shown.IsDisposed);
        Assert.True(held.IsDisposed);
        Assert.Null(game.Ads.VisibleBanner);
        // The manager keeps its reference to the disposed banner, so a non-null HeldBanner does
        // not mean a usable one.
        Assert.Same(held, game.Manager.HeldBanner);
    }

    /// <summary>
    /// Level 5 locks the vibration button, yet its picture must follow the stored setting and the
    /// tap must leave that setting at 0.
    /// </summary>
    [Fact]
    public void ALockedVibrationButtonStillShowsTheSettingAndPulsesStillFire()
    {
        using var game = new ShellGame();
        game.Host.Settings.SetInt("Vibrate", 0);
        game.StartLevel(5);
        var image = game.Find("VibrateBtn").Get<CalmToybox.Platform.Drawing.UIImage>()!;
        Assert.Same(game.LevelHost.VibrateOffSprite, image.Sprite);
        game.Tap("VibrateBtn");
        Assert.Equal(0, game.Host.Settings.GetInt("Vibrate", -1));

        // Written straight to the settings, since the locked button cannot change it. The pulse
        // then depends on the setting and not on the button.
        game.Host.Settings.SetInt("Vibrate", 1);
        FeedbackGate.Pulse(game.Engine);
        Assert.Equal([50L], game.Host.Pulses);
    }

    [Fact]
    public void TheBannerIsAStripOneHundredAndFiftyPixelsHighAtTheBottom()
    {
        using var game = new ShellGame();
        game.StartLevel(1);
        game.LetAdsLoad();
        var banner = game.Ads.VisibleBanner!;
        Assert.Equal(HouseBannerSize.Height50, banner.Size);
        Assert.Equal(HouseBannerPosition.Bottom, banner.Position);
        var strip = game.Find("HouseBanner");
        // Half of the 150 height is 75, so the centre sits at -885 and the strip spans -960 to
        // -810.
        Assert.Equal(-960f + 75f, strip.Position.Y);
        Assert.Equal(150f, strip.Get<CalmToybox.Platform.Drawing.UIImage>()!.Size.Y);
    }
}
