/*
 * Follows the rewarded video through showing, reward and close. As with the interstitial,
 * ShowRewardedVideo puts the loaded video on screen and holds a new, loading one, and closing
 * disposes that held one. Unlike the interstitial, the close starts no new load: the disposed
 * video stays in HeldRewardedVideo until the next show request, which only loads and logs that
 * nothing was ready. The reward counts as validated when the video has run its full VideoSeconds
 * before the card is closed.
 */
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Ads;

/// <summary>The rewarded video shows when loaded, reports its reward and close; after a close a stale loaded report is not trusted.</summary>
public sealed class TheRewardedVideo
{
    [Fact]
    public void WatchedToTheEndTheRewardIsValidatedAndTheCloseDisposesTheHeldReplacement()
    {
        using var ads = new AdsOnly();
        ads.Network.VideoSeconds = 1f;
        ads.LetLoad();
        var first = ads.Manager.HeldRewardedVideo!;
        ads.Manager.ShowRewardedVideo();
        Assert.Same(first, ads.Network.ShowingFullScreen);
        var replacement = ads.Manager.HeldRewardedVideo!;
        Assert.NotSame(first, replacement);
        // 1.5 s runs past the 1 s video, so the reward is reported while the card is still open
        // and before the tap on close.
        ads.Host.StepSeconds(1.5f);
        Assert.Contains("Rewarded video ad validated by server", ads.Host.LogLines);

        var card = ads.Host.Engine.FindByName("HouseAdCard")!.Get<HouseAdCard>()!;
        ads.Host.Tap(card.CloseButton);
        ads.Host.Step();
        Assert.Contains("Rewarded video ad did close.", ads.Host.LogLines);
        Assert.DoesNotContain("Rewarded video ad not validated, or no response from server", ads.Host.LogLines);
        Assert.True(replacement.IsDisposed);
        // The manager keeps the same disposed object: no replacement is loaded until somebody asks
        // for a video again.
        Assert.Same(replacement, ads.Manager.HeldRewardedVideo);
    }

    [Fact]
    public void TheVideosImpressionAndClicksAreLogged()
    {
        using var ads = new AdsOnly();
        ads.LetLoad();
        ads.Manager.ShowRewardedVideo();
        Assert.DoesNotContain("RewardedVideo ad logged impression.", ads.Host.LogLines);
        ads.Host.Step();
        // The impression arrives one step after the show, and Single also rules out a repeated
        // report.
        Assert.Single(ads.Host.LogLines, l => l == "RewardedVideo ad logged impression.");

        var card = ads.Host.Engine.FindByName("HouseAdCard")!.Get<HouseAdCard>()!;
        ads.Host.Tap(card.ActionButton);
        ads.Host.Step();
        Assert.Single(ads.Host.LogLines, l => l == "RewardedVideo ad clicked.");
        Assert.NotNull(ads.Network.ShowingFullScreen);
    }

    [Fact]
    public void ClosedEarlyTheRewardIsNotValidated()
    {
        using var ads = new AdsOnly();
        ads.LetLoad();
        ads.Manager.ShowRewardedVideo();
        ads.Host.Step();
        // Only one step has passed, so the back key closes the card before the video has ended.
        ads.Host.PressBack();
        ads.Host.Step();
        Assert.Contains("Rewarded video ad not validated, or no response from server", ads.Host.LogLines);
        Assert.Contains("Rewarded video ad did close.", ads.Host.LogLines);
    }

    [Fact]
    public void AfterACloseAShowRequestDoesNotHandTheDisposedVideoToTheNetwork()
    {
        using var ads = new AdsOnly();
        ads.LetLoad();
        ads.Manager.ShowRewardedVideo();
        var replacement = ads.Manager.HeldRewardedVideo!;
        // Lets the replacement finish loading while the first video is still up. The loaded flag
        // is therefore raised when the close disposes that same replacement.
        ads.LetLoad();
        Assert.True(ads.Manager.IsRewardvideoLoaded);
        ads.Host.PressBack();
        ads.Host.Step();
        Assert.True(replacement.IsDisposed);

        // Cleared so that the whole log can be compared: the request must write this one line and
        // nothing else.
        ads.Host.LogLines.Clear();
        ads.Manager.ShowRewardedVideo();
        // The disposed video never got a show request, although it had reported itself loaded
        // earlier.
        Assert.Equal(0, replacement.ShowRequests);
        Assert.Null(ads.Network.ShowingFullScreen);
        Assert.Equal(["Ad not loaded. Click load to request an ad."], ads.Host.LogLines);
        Assert.Equal(HouseAdState.Loading, ads.Manager.HeldRewardedVideo!.State);
        Assert.False(ads.Manager.IsRewardvideoLoaded);

        // The refused request has started a fresh load, so once that arrives the next request
        // shows a video again.
        ads.LetLoad();
        ads.Manager.ShowRewardedVideo();
        Assert.NotNull(ads.Network.ShowingFullScreen);
    }

    [Fact]
    public void WithNothingLoadedARequestLoadsAndSaysSo()
    {
        // With a 10 s delay the start load is still pending. The request drops that video unshown
        // and holds a new one in its place.
        using var ads = new AdsOnly(loadDelay: 10f);
        var held = ads.Manager.HeldRewardedVideo!;
        ads.Manager.ShowRewardedVideo();
        Assert.Equal(0, held.ShowRequests);
        Assert.NotSame(held, ads.Manager.HeldRewardedVideo);
        Assert.Contains("Ad not loaded. Click load to request an ad.", ads.Host.LogLines);
    }
}
