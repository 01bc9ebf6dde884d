/*
 * Checks how ad requests go out and how their results come back. Most tests build an AdsOnly
 * fixture, read the ads its manager holds, move simulated time on with LetLoad or StepSeconds, and
 * then compare flags and log lines. One test needs the whole ShellGame for the game's own
 * placements, and one drives an interstitial directly, without the manager. Results arrive only
 * while the host is stepped, so checks before LetLoad see a pending request and checks after it
 * see the outcome.
 */
using CalmToybox.Game.Ads;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Ads;

/// <summary>The ad manager loads its interstitial and video at start, with the network's test prefixes in test mode, and logs every outcome.</summary>
public sealed class LoadingAds
{
    [Theory]
    [InlineData(true, "IMG_16_9_APP_INSTALL#123", "IMG_16_9_APP_INSTALL#789", "VID_HD_16_9_15S_APP_INSTALL#456")]
    [InlineData(false, "123", "789", "456")]
    public void PlacementsCarryTheTestPrefixesOnlyInTestMode(bool test, string interstitial, string banner, string video)
    {
        // Interstitial and video are already held after construction, but the banner exists only
        // once LoadBanner is called. The ids can be read without stepping because they are set
        // when the request is made. In test mode, 123 becomes IMG_16_9_APP_INSTALL#123;
        // interstitial and banner share the image prefix and the video has its own.
        using var ads = new AdsOnly(test);
        ads.Manager.LoadBanner();
        Assert.Equal(interstitial, ads.Manager.HeldInterstitial!.PlacementId);
        Assert.Equal(banner, ads.Manager.HeldBanner!.PlacementId);
        Assert.Equal(video, ads.Manager.HeldRewardedVideo!.PlacementId);
        Assert.Equal(HouseBannerSize.Height50, ads.Manager.HeldBanner.Size);
        Assert.Equal(new HouseRewardData("USER_ID", "REWARD_ID"), ads.Manager.HeldRewardedVideo.Reward);
    }

    [Fact]
    public void TestPlacementsFillAfterTheDelayAndEachOutcomeIsLogged()
    {
        using var ads = new AdsOnly(loadDelay: 0.5f);
        Assert.Contains("here is worked!!", ads.Host.LogLines);
        Assert.False(ads.Manager.IsInterstitialLoaded);
        // 0.3 s is still short of the 0.5 s delay, so the flag must stay down until LetLoad passes
        // the rest.
        ads.Host.StepSeconds(0.3f);
        Assert.False(ads.Manager.IsInterstitialLoaded);
        ads.LetLoad();
        Assert.True(ads.Manager.IsInterstitialLoaded);
        Assert.True(ads.Manager.IsRewardvideoLoaded);
        Assert.Contains("Interstitial ad loaded.", ads.Host.LogLines);
        Assert.Contains("RewardedVideo ad loaded.", ads.Host.LogLines);
    }

    [Fact]
    public void UnknownPlacementsFailWithTheNetworksErrorAndLeaveTheFlagsDown()
    {
        // Test mode is off so that these ids reach the network without a prefix; a test prefix
        // would make them fill.
        using var ads = new AdsOnly(test: false, interstitial: "nobody-knows-me", video: "nor-me", banner: "me-neither");
        ads.Manager.LoadBanner();
        ads.LetLoad();
        Assert.False(ads.Manager.IsInterstitialLoaded);
        Assert.False(ads.Manager.IsRewardvideoLoaded);
        Assert.Contains("Interstitial ad failed to load with error: No fill", ads.Host.LogLines);
        Assert.Contains("RewardedVideo ad failed to load with error: No fill", ads.Host.LogLines);
        Assert.Contains("Banner failed to load with error: No fill", ads.Host.LogLines);
        Assert.Null(ads.Network.VisibleBanner);
        Assert.DoesNotContain("Banner loaded.", ads.Host.LogLines);
    }

    [Fact]
    public void EmptyPlacementsSkipTheStartLoadsButLaterRequestsStillLoad()
    {
        using var ads = new AdsOnly(test: false, interstitial: "", video: "");
        Assert.Null(ads.Manager.HeldInterstitial);
        Assert.Null(ads.Manager.HeldRewardedVideo);
        Assert.DoesNotContain("here is worked!!", ads.Host.LogLines);

        // The check for an empty id guards only the loads at start. A show request with nothing
        // loaded still creates the next ad, here with the id "", and that load ends in No fill.
        ads.Manager.ShowInterstitial();
        ads.Manager.ShowRewardedVideo();
        ads.LetLoad();
        Assert.Equal("", ads.Manager.HeldInterstitial!.PlacementId);
        Assert.Contains("Interstitial ad failed to load with error: No fill", ads.Host.LogLines);
        Assert.Contains("RewardedVideo ad failed to load with error: No fill", ads.Host.LogLines);
        Assert.Contains("Ad not loaded. Click load to request an ad.", ads.Host.LogLines);
    }

    [Fact]
    public void TheGamesOwnLivePlacementsFillWithoutTestMode()
    {
        using var game = new ShellGame();
        // The manager starts in test mode, so the flag must be cleared before LoadBanner, which
        // picks the prefix at the time of the request.
        game.Manager.istest_ad = false;
        game.Manager.LoadBanner();
        game.LetAdsLoad();
        Assert.Equal(FBAdsScene.BannerPlacement, game.Manager.HeldBanner!.PlacementId);
        Assert.Contains("Banner loaded.", game.Host.LogLines);
    }

    [Fact]
    public void CallbacksArriveOnlyInTheRegisteredObjectsStep()
    {
        using var ads = new AdsOnly();
        var holder = ads.Host.Engine.Create("Holder");
        holder.SetActive(false);
        var loaded = 0;
        // The test prefix lets the made-up id fill, so a count of 0 below means a held-back
        // callback and not a failed load.
        var ad = new HouseInterstitialAd(FBAds.ImageTestPrefix + "probe") { OnLoaded = () => loaded++ };
        ad.Register(holder);
        ad.Load();
        Assert.Equal(0, loaded);
        ads.Host.StepSeconds(2f);
        Assert.Equal(0, loaded);

        // Activation alone delivers nothing; the following steps do. Three steps still give a
        // count of 1, so the waiting result is handed over once and not on each step.
        holder.SetActive(true);
        Assert.Equal(0, loaded);
        ads.Host.Step(3);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void ADisposedAdReportsNothingMore()
    {
        using var ads = new AdsOnly();
        var held = ads.Manager.HeldInterstitial!;
        // Disposed while its load is still pending. The video is left alone as a control: its log
        // line proves that enough time passed for the interstitial to have reported too.
        held.Dispose();
        ads.LetLoad();
        Assert.False(ads.Manager.IsInterstitialLoaded);
        Assert.DoesNotContain("Interstitial ad loaded.", ads.Host.LogLines);
        Assert.Contains("RewardedVideo ad loaded.", ads.Host.LogLines);
    }
}
