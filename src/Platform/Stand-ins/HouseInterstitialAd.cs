namespace CalmToybox.Platform.StandIns;

/// <summary>
/// A full-screen house ad: once loaded, <see cref="Show"/> puts up a card that takes all input until its
/// close button (or the back key) closes it; then <see cref="OnClosed"/> is delivered.
/// </summary>
public sealed class HouseInterstitialAd : HouseAd
{
    private HouseAdCard? _card;

    /// <summary>A new, unloaded interstitial for a placement.</summary>
    public HouseInterstitialAd(string placementId)
        : base(placementId)
    {
    }

    /// <summary>The card was closed.</summary>
    public Action? OnClosed { get; set; }

    /// <summary>Shows the card if the ad is loaded (and registered, and no other card is up); false otherwise.</summary>
    public bool Show()
    {
        ShowRequests++;
        if (!IsLoaded || Network is not { ShowingFullScreen: null } network || RegisteredWith is not { ActiveInScene: true } owner)
        {
            return false;
        }

        State = HouseAdState.Showing;
        TimesShown++;
        network.ShowingFullScreen = this;
        _card = HouseAdCard.Open(owner, this, network.NextCreative(), videoSeconds: 0f);
        Queue(OnImpression);
        network.RaiseShown(this);
        return true;
    }

    internal void CardClicked() => Queue(OnClicked);

    internal void CardClosed()
    {
        _card = null;
        if (Network?.ShowingFullScreen == this)
        {
            Network.ShowingFullScreen = null;
        }

        if (!IsDisposed)
        {
            State = HouseAdState.Closed;
            Queue(OnClosed);
        }
    }

    private protected override void TakeDown() => _card?.Close();
}
