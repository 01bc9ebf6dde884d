using System.Runtime.CompilerServices;
using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.StandIns;

/// <summary>A promotion the house-ad network shows on its cards and banners: a picture (art name) and two short lines.</summary>
/// <param name="ArtName">Name of the picture under assets/art.</param>
/// <param name="Headline">The big line (a few words).</param>
/// <param name="Tagline">The small line under it.</param>
/// <param name="ArtResolution">Raster scale of the picture on banners; the game gives the one it already uses for it elsewhere, so one raster serves both.</param>
public sealed record HouseAdCreative(string ArtName, string Headline, string Tagline, float ArtResolution = 1f);

/// <summary>
/// The advertising stand-in of the desktop: a local house-ad network with no network traffic. Ads are the
/// objects <see cref="HouseInterstitialAd"/>, <see cref="HouseBannerView"/> and <see cref="HouseRewardedVideoAd"/>;
/// a load completes after <see cref="LoadDelaySeconds"/> of game time, filling when the placement carries one of
/// the test prefixes or is one of <see cref="LivePlacements"/>, failing with "No fill" otherwise. Callbacks are
/// queued and delivered during the per-frame step of the scene object an ad was registered with. One network
/// per engine; everything is recorded in <see cref="Ads"/> for tests.
/// </summary>
public sealed class HouseAdNetwork
{
    /// <summary>Test prefix of image placements (banners, interstitials): such a placement always fills.</summary>
    public const string ImageTestPrefix = "IMG_16_9_APP_INSTALL#";

    /// <summary>Test prefix of video placements: such a placement always fills.</summary>
    public const string VideoTestPrefix = "VID_HD_16_9_15S_APP_INSTALL#";

    /// <summary>Error text of a load whose placement is empty or unknown.</summary>
    public const string NoFill = "No fill";

    private static readonly ConditionalWeakTable<Engine, HouseAdNetwork> s_networks = new();
    private readonly List<HouseAd> _ads = [];
    private int _nextCard;
    private int _nextBanner;

    private HouseAdNetwork(Engine engine) => Engine = engine;

    /// <summary>The engine whose scenes show this network's ads.</summary>
    public Engine Engine { get; }

    /// <summary>Seconds of game time from a load request to its loaded or failed callback.</summary>
    public float LoadDelaySeconds { get; set; } = 0.6f;

    /// <summary>Length of a rewarded video in seconds of game time; watched to the end, its reward is validated.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Placement ids that fill without a test prefix (the game's own live placements).</summary>
    public HashSet<string> LivePlacements { get; } = new(StringComparer.Ordinal);

    /// <summary>What the cards and banners promote, shown in turn; a plain card when empty.</summary>
    public List<HouseAdCreative> Creatives { get; } = [];

    /// <summary>Every ad registered with an object of this engine, in the order of registration.</summary>
    public IReadOnlyList<HouseAd> Ads => _ads;

    /// <summary>The ad whose full-screen card is up now, or null.</summary>
    public HouseAd? ShowingFullScreen { get; internal set; }

    /// <summary>The banner shown on screen now, or null.</summary>
    public HouseBannerView? VisibleBanner { get; internal set; }

    /// <summary>Raised when an ad comes on screen (inside its show call), for tests and tools.</summary>
    public event Action<HouseAd>? AdShown;

    /// <summary>The network of an engine (made on first use, lives as long as the engine).</summary>
    public static HouseAdNetwork For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_networks.GetValue(engine, static e => new HouseAdNetwork(e));
    }

    internal void Add(HouseAd ad) => _ads.Add(ad);

    internal void RaiseShown(HouseAd ad) => AdShown?.Invoke(ad);

    /// <summary>Null when the placement fills, else the error text.</summary>
    internal string? FillError(string placement)
    {
        if (placement.Length == 0)
        {
            return NoFill;
        }

        var fills = placement.StartsWith(ImageTestPrefix, StringComparison.Ordinal)
            || placement.StartsWith(VideoTestPrefix, StringComparison.Ordinal)
            || LivePlacements.Contains(placement);
        return fills ? null : NoFill;
    }

    /// <summary>The next promotion; banners start half-way through the list so a banner and a card rarely show the same one.</summary>
    internal HouseAdCreative NextCreative(bool banner = false)
    {
        if (Creatives.Count == 0)
        {
            return new HouseAdCreative("", "Something calm", "A little break, just for you");
        }

        var index = banner ? _nextBanner++ + (Creatives.Count / 2) : _nextCard++;
        return Creatives[index % Creatives.Count];
    }
}
