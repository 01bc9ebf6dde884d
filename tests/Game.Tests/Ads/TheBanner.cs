/*
 * Covers the life of the banner: requested, shown by itself when its load arrives, then hidden or
 * replaced. HideBanner_ADS disposes the view but leaves it in HeldBanner, and LoadBanner disposes
 * whatever is held before making a new view, so one view can be disposed several times. The strip
 * on screen is a HouseBanner object under the manager's object, and it is gone one step after the
 * disposal. The second class checks, in a full game, which image object the banner draws.
 */
using CalmToybox.Game.Ads;
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Ads;

/// <summary>Banner requests replace the held view; hiding disposes it, harmlessly again and again.</summary>
public sealed class TheBanner
{
    [Fact]
    public void ALoadedBannerShowsItselfAtTheBottomAndLogsItsImpressionAndClicks()
    {
        using var ads = new AdsOnly();
        ads.Manager.LoadBanner();
        Assert.Null(ads.Network.VisibleBanner);
        ads.LetLoad();
        Assert.Same(ads.Manager.HeldBanner, ads.Network.VisibleBanner);
        Assert.Contains("Banner loaded.", ads.Host.LogLines);
        Assert.Contains("Banner logged impression.", ads.Host.LogLines);

        ads.Host.Tap(ads.Host.Engine.FindByName("HouseBanner")!);
        ads.Host.Step();
        Assert.Contains("Banner clicked.", ads.Host.LogLines);
    }

    [Fact]
    public void HidingTwiceDisposesTheSameViewTwiceAndALaterRequestStillLoadsANewOne()
    {
        using var ads = new AdsOnly();
        // Hiding before any request has nothing to dispose and must leave HeldBanner null.
        ads.Manager.HideBanner_ADS();
        Assert.Null(ads.Manager.HeldBanner);

        ads.Manager.LoadBanner();
        ads.LetLoad();
        var view = ads.Manager.HeldBanner!;
        ads.Manager.HideBanner_ADS();
        ads.Manager.HideBanner_ADS();
        Assert.Equal(2, view.DisposeCalls);
        Assert.True(view.IsDisposed);
        Assert.Same(view, ads.Manager.HeldBanner);
        ads.Host.Step();
        Assert.Null(ads.Network.VisibleBanner);
        Assert.Null(ads.Host.Engine.FindByName("HouseBanner"));

        ads.Manager.LoadBanner();
        // Two calls came from hiding and the third from LoadBanner, which disposes the held view
        // without checking whether that was already done.
        Assert.Equal(3, view.DisposeCalls);
        Assert.NotSame(view, ads.Manager.HeldBanner);
        Assert.Equal(HouseAdState.Loading, ads.Manager.HeldBanner!.State);
        ads.LetLoad();
        Assert.Same(ads.Manager.HeldBanner, ads.Network.VisibleBanner);
    }

    [Fact]
    public void ANewRequestTakesTheShownStripDownAndPutsUpOnlyTheNewOne()
    {
        using var ads = new AdsOnly();
        ads.Manager.LoadBanner();
        ads.LetLoad();
        var first = ads.Manager.HeldBanner!;
        Assert.Same(first, ads.Network.VisibleBanner);

        ads.Manager.LoadBanner();
        // A single step removes the old strip while the new load is still pending, so for a time
        // no banner is up at all.
        ads.Host.Step();
        Assert.True(first.IsDisposed);
        Assert.Null(ads.Network.VisibleBanner);
        Assert.Empty(Strips(ads));

        ads.LetLoad();
        Assert.Same(ads.Manager.HeldBanner, ads.Network.VisibleBanner);
        Assert.Single(Strips(ads));
        // One line for each of the two requests, so the disposed banner did not report a second
        // time.
        Assert.Equal(2, ads.Host.LogLines.Count(l => l == "Banner loaded."));
    }

    [Fact]
    public void HidingBeforeTheLoadArrivesKeepsTheBannerOffTheScreen()
    {
        using var ads = new AdsOnly();
        ads.Manager.LoadBanner();
        // Disposing the view while its load is pending drops the result: no strip appears and no
        // line is logged.
        ads.Manager.HideBanner_ADS();
        ads.LetLoad();
        Assert.Null(ads.Network.VisibleBanner);
        Assert.DoesNotContain("Banner loaded.", ads.Host.LogLines);
    }

    [Fact]
    public void ShowBannerAdsIsTheSameAsLoadBanner()
    {
        using var ads = new AdsOnly();
        ads.Manager.Show_Banner_ADS();
        ads.LetLoad();
        Assert.NotNull(ads.Network.VisibleBanner);
    }

    /// <summary>
    /// Looks at direct children of the manager's object only and returns them as a list, so a
    /// leftover second strip would be counted.
    /// </summary>
    private static List<CalmToybox.Platform.Core.SceneObject> Strips(AdsOnly ads) =>
        ads.Manager.Object.Children.Where(c => c.Name == "HouseBanner").ToList();
}

/// <summary>A banner in a level shows a toy's picture with the raster its menu card already made, not one of its own.</summary>
public sealed class TheBannersToyPicture
{
    [Fact]
    public void EveryPromotedToyOnTheBannerIsTheMenuCardsOwnPicture()
    {
        using var game = new ShellGame();
        // Maps each toy's picture name to the image object on its menu card. It has to be built
        // before StartLevel, because the cards belong to the menu scene.
        var cards = Enumerable.Range(1, 11).ToDictionary(
            n => MainScreenScene.ToyPicture(n),
            n => game.Find("Level" + n + "Btn").Find("Picture")!.Get<UIImage>()!.Sprite!.Image);

        game.StartLevel(1);
        game.Host.StepSeconds(1f);
        var seen = new HashSet<string>();
        // Goes round twice as many banners as there are promotions, so that each toy comes up at
        // least once; the set comparison at the end fails if one is missed.
        for (var i = 0; i < FBAdsScene.Promotions.Length * 2; i++)
        {
            game.Manager.LoadBanner();
            // The extra 0.1 s carries the clock just past the load delay, so the new strip is up
            // before its picture is read.
            game.Host.StepSeconds(game.Ads.LoadDelaySeconds + 0.1f);
            var thumb = game.Find("HouseBanner").Find("Thumb")!.Get<UIImage>()!.Sprite!.Image;
            // The card is found by image name, and Single fails if two cards share one. The name
            // alone would also match a copy, so Assert.Same then demands the very same object.
            var toy = cards.Single(c => c.Value.Name == thumb.Name).Key;
            Assert.Same(cards[toy], thumb);
            seen.Add(toy);
        }

        Assert.Equal(FBAdsScene.Promotions.Select(p => p.ArtName).ToHashSet(), seen);
    }
}
