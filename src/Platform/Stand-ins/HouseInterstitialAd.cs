namespace CalmToybox.Platform.StandIns;

/// <summary>
/// A full-screen house ad: once loaded, <see cref="HouseFullScreenAd.Show"/> puts up a card that takes all input until its
/// close button (or the back key) closes it; then <see cref="HouseFullScreenAd.OnClosed"/> is delivered.
/// </summary>
public sealed class HouseInterstitialAd : HouseFullScreenAd
{
    /// <summary>A new, unloaded interstitial for a placement.</summary>
    public HouseInterstitialAd(string placementId)
        : base(placementId)
    {
    }

    private protected override float VideoSeconds(HouseAdNetwork network) => 0f;
}
