namespace CalmToybox.Platform.StandIns;

/// <summary>What a rewarded video's reward is for: the player's id and the reward's currency.</summary>
/// <param name="UserId">The player's id.</param>
/// <param name="Currency">The reward's currency.</param>
public sealed record HouseRewardData(string UserId, string Currency);

/// <summary>
/// A full-screen video house ad: its card plays a short video (a progress bar over
/// <see cref="HouseAdNetwork.VideoSeconds"/>). Watched to the end, the reward is validated; closed earlier,
/// it is not. Closing delivers <see cref="OnClosed"/>.
/// </summary>
public sealed class HouseRewardedVideoAd : HouseAd
{
    private HouseAdCard? _card;

    /// <summary>A new, unloaded rewarded video for a placement and its reward.</summary>
    public HouseRewardedVideoAd(string placementId, HouseRewardData reward)
        : base(placementId) => Reward = reward;

    /// <summary>The reward the video was made with.</summary>
    public HouseRewardData Reward { get; }

    /// <summary>The card was closed.</summary>
    public Action? OnClosed { get; set; }

    /// <summary>The video was watched to the end and the reward validated.</summary>
    public Action? OnRewardValidated { get; set; }

    /// <summary>The reward was not validated (the video was closed early).</summary>
    public Action? OnRewardNotValidated { get; set; }

    /// <summary>Shows the video card if loaded (and registered, and no other card is up); false otherwise (a disposed ad is refused).</summary>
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
        _card = HouseAdCard.Open(owner, this, network.NextCreative(), Math.Max(0.5f, network.VideoSeconds));
        Queue(OnImpression);
        network.RaiseShown(this);
        return true;
    }

    internal void CardClicked() => Queue(OnClicked);

    internal void VideoFinished() => Queue(OnRewardValidated);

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
            if (!watchedToEnd)
            {
                Queue(OnRewardNotValidated);
            }

            Queue(OnClosed);
        }
    }

    private protected override void TakeDown() => _card?.Close();
}
