using CalmToybox.Platform.Core;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Ads;

/// <summary>
/// The one ad manager of the process: loads and shows the interstitial, the banner and the rewarded video
/// through the house-ad network and answers each of their callbacks with a log line. The first one made
/// survives every scene load; later copies (the menu scene makes one on every return) remove themselves.
/// </summary>
public sealed class FBAds : Behaviour
{
    /// <summary>Put in front of the image placements (interstitial, banner) in test mode.</summary>
    public const string ImageTestPrefix = "IMG_16_9_APP_INSTALL#";

    /// <summary>Put in front of the video placement in test mode.</summary>
    public const string VideoTestPrefix = "VID_HD_16_9_15S_APP_INSTALL#";

    /// <summary>User id of every rewarded video's reward data.</summary>
    public const string RewardUserId = "USER_ID";

    /// <summary>Currency of every rewarded video's reward data.</summary>
    public const string RewardCurrency = "REWARD_ID";

    /// <summary>The live ad manager (null until the first one is created); the rest of the game reaches ads only through it.</summary>
    public static FBAds? instance;

    private HouseInterstitialAd? interstitialAd;
    private HouseBannerView? adView;
    private HouseRewardedVideoAd? rewardedVideoAd;
    private bool isInterstitialLoaded;
    private bool isRewardvideoLoaded;

    /// <summary>Test mode: placements get the network's test prefixes.</summary>
    public bool istest_ad;

    /// <summary>Banner placement id.</summary>
    public string Bannerid = "";

    /// <summary>Interstitial placement id.</summary>
    public string Interstitialid = "YOUR_PLACEMENT_ID";

    /// <summary>Rewarded-video placement id.</summary>
    public string Rewardvideoid = "";

    /// <summary>Cover panel: inactive except during an interstitial show request.</summary>
    public SceneObject? TansPanel;

    /// <summary>True between an interstitial's loaded callback and the next show request (for tests and tools).</summary>
    public bool IsInterstitialLoaded => isInterstitialLoaded;

    /// <summary>True between a rewarded video's loaded callback and the next show request (for tests and tools).</summary>
    public bool IsRewardvideoLoaded => isRewardvideoLoaded;

    /// <summary>The interstitial held now (for tests and tools).</summary>
    public HouseInterstitialAd? HeldInterstitial => interstitialAd;

    /// <summary>The banner view held now (for tests and tools).</summary>
    public HouseBannerView? HeldBanner => adView;

    /// <summary>The rewarded video held now (for tests and tools).</summary>
    public HouseRewardedVideoAd? HeldRewardedVideo => rewardedVideoAd;

    /// <summary>Creates, wires and loads a new interstitial; the one held before is dropped, not disposed.</summary>
    public void LoadInterstitial()
    {
        var placement = istest_ad ? ImageTestPrefix + Interstitialid : Interstitialid;
        interstitialAd = new HouseInterstitialAd(placement);
        Game.Log.Line("here is worked!!");
        interstitialAd.Register(Object);
        interstitialAd.OnLoaded = () =>
        {
            Game.Log.Line("Interstitial ad loaded.");
            isInterstitialLoaded = true;
        };
        interstitialAd.OnFailed = error => Game.Log.Line("Interstitial ad failed to load with error: " + error);
        interstitialAd.OnImpression = () => Game.Log.Line("Interstitial ad logged impression.");
        interstitialAd.OnClicked = () => Game.Log.Line("Interstitial ad clicked.");
        interstitialAd.OnClosed = () =>
        {
            Game.Log.Line("Interstitial ad did close.");
            interstitialAd?.Dispose();
            LoadInterstitial();
        };
        interstitialAd.Load();
        TansPanel?.SetActive(false);
    }

    /// <summary>Shows the interstitial if one is loaded (behind the cover panel); always loads the next one.</summary>
    public void ShowInterstitial()
    {
        if (isInterstitialLoaded)
        {
            TansPanel?.SetActive(true);
            interstitialAd?.Show();
            isInterstitialLoaded = false;
        }

        LoadInterstitial();
    }

    /// <summary>Replaces the banner view with a new one that shows itself at the bottom once loaded.</summary>
    public void LoadBanner()
    {
        adView?.Dispose();
        var placement = istest_ad ? ImageTestPrefix + Bannerid : Bannerid;
        adView = new HouseBannerView(placement, HouseBannerSize.Height50);
        adView.Register(Object);
        adView.OnLoaded = () =>
        {
            Game.Log.Line("Banner loaded.");
            adView?.Show(HouseBannerPosition.Bottom);
        };
        adView.OnFailed = error => Game.Log.Line("Banner failed to load with error: " + error);
        adView.OnImpression = () => Game.Log.Line("Banner logged impression.");
        adView.OnClicked = () => Game.Log.Line("Banner clicked.");
        adView.Load();
    }

    /// <summary>Same as <see cref="LoadBanner"/>.</summary>
    public void Show_Banner_ADS() => LoadBanner();

    /// <summary>Disposes the held banner view, if any (the reference stays; disposing it again does nothing).</summary>
    public void HideBanner_ADS() => adView?.Dispose();

    /// <summary>Creates, wires and loads a new rewarded video; the one held before is dropped, not disposed.</summary>
    public void LoadRewardedVideo()
    {
        var reward = new HouseRewardData(RewardUserId, RewardCurrency);
        var placement = istest_ad ? VideoTestPrefix + Rewardvideoid : Rewardvideoid;
        rewardedVideoAd = new HouseRewardedVideoAd(placement, reward);
        rewardedVideoAd.Register(Object);
        rewardedVideoAd.OnLoaded = () =>
        {
            Game.Log.Line("RewardedVideo ad loaded.");
            isRewardvideoLoaded = true;
        };
        rewardedVideoAd.OnFailed = error => Game.Log.Line("RewardedVideo ad failed to load with error: " + error);
        rewardedVideoAd.OnImpression = () => Game.Log.Line("RewardedVideo ad logged impression.");
        rewardedVideoAd.OnClicked = () => Game.Log.Line("RewardedVideo ad clicked.");
        rewardedVideoAd.OnClosed = () =>
        {
            Game.Log.Line("Rewarded video ad did close.");
            rewardedVideoAd?.Dispose();
        };
        rewardedVideoAd.OnRewardValidated = () => Game.Log.Line("Rewarded video ad validated by server");
        rewardedVideoAd.OnRewardNotValidated = () => Game.Log.Line("Rewarded video ad not validated, or no response from server");
        rewardedVideoAd.Load();
    }

    /// <summary>Shows the rewarded video if one is loaded and loads the next; otherwise loads one and says nothing was loaded.</summary>
    public void ShowRewardedVideo()
    {
        // A video that closed disposes the replacement held then; its earlier loaded report no longer counts.
        if (isRewardvideoLoaded && rewardedVideoAd is { IsDisposed: true })
        {
            isRewardvideoLoaded = false;
        }

        if (isRewardvideoLoaded)
        {
            rewardedVideoAd?.Show();
            isRewardvideoLoaded = false;
            LoadRewardedVideo();
        }
        else
        {
            LoadRewardedVideo();
            Game.Log.Line("Ad not loaded. Click load to request an ad.");
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Game.KeepAlive(Object);
        if (instance is { Object.IsDestroyed: false } && instance != this)
        {
            Game.Destroy(Object);
            return;
        }

        instance = this;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        TansPanel?.SetActive(false);
        if (Interstitialid.Length > 0)
        {
            LoadInterstitial();
        }

        if (Rewardvideoid.Length > 0)
        {
            LoadRewardedVideo();
        }
    }

    /// <inheritdoc/>
    protected override void OnTeardown()
    {
        interstitialAd?.Dispose();
        Game.Log.Line("InterstitialAdTest was destroyed!");
    }
}
