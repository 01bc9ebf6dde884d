namespace CalmToybox.Platform.StandIns;

/// <summary>What a rewarded video's reward is for: the player's id and the reward's currency.</summary>
/// <param name="UserId">The player's id.</param>
/// <param name="Currency">The reward's currency.</param>
public sealed record HouseRewardData(string UserId, string Currency);

/// <summary>
/// A full-screen video house ad: its card plays a short video (a progress bar over
/// <see cref="HouseAdNetwork.VideoSeconds"/>). Watched to the end, the reward is validated; closed earlier,
/// it is not. Closing delivers <see cref="HouseFullScreenAd.OnClosed"/>.
/// </summary>
public sealed class HouseRewardedVideoAd : HouseFullScreenAd
{
    /// <summary>A new, unloaded rewarded video for a placement and its reward.</summary>
    public HouseRewardedVideoAd(string placementId, HouseRewardData reward)
        : base(placementId) => Reward = reward;

    /// <summary>The reward the video was made with.</summary>
    public HouseRewardData Reward { get; }

    /// <summary>The video was watched to the end and the reward validated.</summary>
    public Action? OnRewardValidated { get; set; }

    /// <summary>The reward was not validated (the video was closed early).</summary>
    public Action? OnRewardNotValidated { get; set; }

    internal void VideoFinished() => Queue(OnRewardValidated);

    private protected override float VideoSeconds(HouseAdNetwork network) => Math.Max(0.5f, network.VideoSeconds);

    private protected override void Closing(bool watchedToEnd)
    {
        if (!watchedToEnd)
        {
            Queue(OnRewardNotValidated);
        }
    }
}
