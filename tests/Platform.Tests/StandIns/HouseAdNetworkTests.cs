using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Platform.Tests.StandIns;

/// <summary>The house-ad stand-in: fill rules, delayed loads, refused shows, dispose while showing.</summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _owner;

    public HouseAdNetworkTests()
    {
        _host.Engine.Scenes.Register("S", e => e.Create("Owner"));
        _host.Load("S");
        _owner = _host.Engine.FindByName("Owner")!;
        // The network is found through the engine, so the host must exist first. Tests that need a
        // loaded ad step 0.35 or 0.4 s, a margin over this delay.
        Network.LoadDelaySeconds = 0.25f;
    }

    private HouseAdNetwork Network => HouseAdNetwork.For(_host.Engine);

    /// <summary>
    /// A name fills if it starts with a test prefix in the same letter case or is listed as live;
    /// the part after '#' may be empty. The other names, the empty one included, fail with "No
    /// fill" and do not call OnLoaded.
    /// </summary>
    [Theory]
    [InlineData("IMG_16_9_APP_INSTALL#anything", null)]
    [InlineData("VID_HD_16_9_15S_APP_INSTALL#", null)]
    [InlineData("live-one", null)]
    [InlineData("unknown", "No fill")]
    [InlineData("", "No fill")]
    [InlineData("img_16_9_app_install#lowercase", "No fill")]
    public void APlacementFillsOnlyWithATestPrefixOrWhenLive(string placement, string? error)
    {
        Network.LivePlacements.Add("live-one");
        string? failedWith = null;
        var loaded = false;
        var ad = new HouseInterstitialAd(placement) { OnLoaded = () => loaded = true, OnFailed = e => failedWith = e };
        ad.Register(_owner);
        ad.Load();
        _host.StepSeconds(0.4f);
        Assert.Equal(error, failedWith);
        Assert.Equal(error is null, loaded);
    }

    [Fact]
    public void ALoadCompletesAfterTheDelayOfGameTime()
    {
        var loaded = 0;
        var ad = new HouseBannerView("IMG_16_9_APP_INSTALL#b", HouseBannerSize.Height50) { OnLoaded = () => loaded++ };
        ad.Register(_owner);
        ad.Load();
        // 0.15 s falls short of the 0.25 s delay and 0.35 s in all is past it, so the callback
        // must come between the two checks, and only once.
        _host.StepSeconds(0.15f);
        Assert.Equal(0, loaded);
        _host.StepSeconds(0.2f);
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded);
    }

    [Fact]
    public void AnUnregisteredAdNeverLoadsAndAnUnloadedOneIsNotShown()
    {
        var ad = new HouseInterstitialAd("IMG_16_9_APP_INSTALL#x");
        ad.Load();
        _host.StepSeconds(1f);
        Assert.Equal(HouseAdState.Created, ad.State);
        Assert.False(ad.Show());

        ad.Register(_owner);
        // The ad now has an owner but is still not loaded, so Show refuses again.
        Assert.False(ad.Show());
        Assert.Null(Network.ShowingFullScreen);
    }

    [Fact]
    public void OneCardAtATimeAndDisposingAShownAdTakesItsCardDown()
    {
        var first = new HouseInterstitialAd("IMG_16_9_APP_INSTALL#1");
        var second = new HouseRewardedVideoAd("VID_HD_16_9_15S_APP_INSTALL#2", new HouseRewardData("u", "c"));
        var closed = 0;
        first.OnClosed = () => closed++;
        foreach (var ad in new HouseAd[] { first, second })
        {
            ad.Register(_owner);
            ad.Load();
        }

        _host.StepSeconds(0.4f);
        Assert.True(first.Show());
        // The second ad has loaded too, so it is refused only because the first card is up.
        Assert.False(second.Show());
        Assert.NotNull(_host.Engine.Input.Modal);

        first.Dispose();
        _host.Step(2);
        Assert.Null(Network.ShowingFullScreen);
        Assert.Null(_host.Engine.FindByName("HouseAdCard"));
        // Dispose takes the card down without calling OnClosed, and the second ad, still loaded,
        // can then be shown.
        Assert.Equal(0, closed);
        Assert.True(second.Show());
    }

    /// <summary>
    /// A back key already down when the card opens does not count: releasing it leaves the card up.
    /// A press made over the card closes it and calls OnClosed once.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheBackKeyClosesACardOnlyWhenPressedOverIt(bool heldWhenShown, bool closes)
    {
        var ad = new HouseInterstitialAd("IMG_16_9_APP_INSTALL#1");
        var closed = 0;
        ad.OnClosed = () => closed++;
        ad.Register(_owner);
        ad.Load();
        _host.StepSeconds(0.4f);
        if (heldWhenShown)
        {
            _host.Input.BackDown();
            _host.Step();
        }

        Assert.True(ad.Show());
        if (heldWhenShown)
        {
            _host.Input.BackUp();
            _host.Step();
        }
        else
        {
            _host.PressBack();
        }

        _host.Step();
        Assert.Equal(closes, Network.ShowingFullScreen is null);
        Assert.Equal(closes ? 1 : 0, closed);
    }

    [Fact]
    public void ABannerStripSpansTheCanvasAtTheChosenEdge()
    {
        var banner = new HouseBannerView("IMG_16_9_APP_INSTALL#b", HouseBannerSize.Height90);
        banner.Register(_owner);
        banner.Load();
        _host.StepSeconds(0.4f);
        Assert.True(banner.Show(HouseBannerPosition.Top));
        var strip = _host.Engine.FindByName("HouseBanner")!;
        Assert.Equal(960f - 135f, strip.Position.Y);
        banner.Dispose();
        // The second Dispose must do nothing, and a disposed banner refuses Show although it had
        // loaded.
        banner.Dispose();
        _host.Step();
        Assert.Null(_host.Engine.FindByName("HouseBanner"));
        Assert.False(banner.Show(HouseBannerPosition.Bottom));
    }

    [Fact]
    public void DestroyingTheOwnerTakesItsCardAndBannerOffTheNetworksBooks()
    {
        var card = new HouseInterstitialAd("IMG_16_9_APP_INSTALL#1");
        var banner = new HouseBannerView("IMG_16_9_APP_INSTALL#2", HouseBannerSize.Height50);
        foreach (var ad in new HouseAd[] { card, banner })
        {
            ad.Register(_owner);
            ad.Load();
        }

        _host.StepSeconds(0.4f);
        Assert.True(card.Show());
        Assert.True(banner.Show(HouseBannerPosition.Bottom));
        // Neither ad is disposed here. Losing the owner must be enough to clear the card, the
        // banner and the modal input; a card left on record would block later ones, since only one
        // shows at a time.
        _host.Engine.Destroy(_owner);
        _host.Step(2);
        Assert.Null(Network.ShowingFullScreen);
        Assert.Null(Network.VisibleBanner);
        Assert.Null(_host.Engine.Input.Modal);
    }

    public void Dispose() => _host.Dispose();
}
