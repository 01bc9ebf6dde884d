namespace CalmToybox.Platform.StandIns;

/// <summary>
/// A house ad shown as a full-screen card: once loaded, <see cref="Show"/> puts up a card that takes all input
/// until its close button (or the back key) closes it; then <see cref="OnClosed"/> is delivered.
/// </summary>
public abstract class HouseFullScreenAd : HouseAd
{
    private HouseAdCard? _card;

    /// <summary>A new, unloaded full-screen ad for a placement.</summary>
    protected HouseFullScreenAd(string placementId)
        : base(placementId)
    {
    }

    /// <summary>The card was closed.</summary>
    public Action? OnClosed { get; set; }

    /// <summary>Seconds of video the card plays before its reward (0 = no video).</summary>
    private protected abstract float VideoSeconds(HouseAdNetwork network);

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
        _card = HouseAdCard.Open(owner, this, network.NextCreative(), VideoSeconds(network));
        Queue(OnImpression);
        network.RaiseShown(this);
        return true;
    }

    internal void CardClicked() => Queue(OnClicked);

    internal void CardClosed(bool watchedToEnd)
    {
        _card = null;
        if (Network?.ShowingFullScreen == this)
        {
            Network.ShowingFullScreen = null;
        }

        if (!IsDisposed)
        {
            State = HouseAdState.Closed;
            Closing(watchedToEnd);
            Queue(OnClosed);
        }
    }

    /// <summary>Callbacks of the close that come before <see cref="OnClosed"/>.</summary>
    private protected virtual void Closing(bool watchedToEnd)
    {
    }

    private protected override void TakeDown() => _card?.Close();
}
