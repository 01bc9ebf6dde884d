namespace CalmToybox.Platform.StandIns;

/// <summary>Banner sizes of the house-ad network, by height in its units (one unit is three canvas pixels).</summary>
public enum HouseBannerSize
{
    /// <summary>The smallest strip: 50 units (150 canvas pixels) high.</summary>
    Height50 = 50,
    /// <summary>A taller strip: 90 units high.</summary>
    Height90 = 90,
    /// <summary>A medium rectangle: 250 units high.</summary>
    Rectangle250 = 250,
}

/// <summary>Where a banner sits on screen.</summary>
public enum HouseBannerPosition
{
    /// <summary>Along the top edge.</summary>
    Top,
    /// <summary>Along the bottom edge.</summary>
    Bottom,
}

/// <summary>
/// A banner house ad: once loaded, <see cref="Show"/> puts a full-width strip at the top or bottom of the canvas;
/// it stays until disposed. Pressing it delivers <see cref="HouseAd.OnClicked"/>.
/// </summary>
public sealed class HouseBannerView : HouseAd
{
    /// <summary>Canvas pixels per banner unit.</summary>
    public const float PixelsPerUnit = 3f;

    private HouseBannerStrip? _strip;

    /// <summary>A new, unloaded banner for a placement, of a size.</summary>
    public HouseBannerView(string placementId, HouseBannerSize size)
        : base(placementId) => Size = size;

    /// <summary>The banner's size.</summary>
    public HouseBannerSize Size { get; }

    /// <summary>Height of the strip in canvas pixels.</summary>
    public float HeightPixels => (int)Size * PixelsPerUnit;

    /// <summary>Where the banner is shown (meaningful while showing).</summary>
    public HouseBannerPosition Position { get; private set; }

    /// <summary>Shows the loaded banner at a position; false when it is not loaded (or disposed, or not registered).</summary>
    public bool Show(HouseBannerPosition position)
    {
        ShowRequests++;
        if (State == HouseAdState.Showing)
        {
            return true;
        }

        if (!IsLoaded || Network is not { } network || RegisteredWith is not { ActiveInScene: true } owner)
        {
            return false;
        }

        State = HouseAdState.Showing;
        TimesShown++;
        Position = position;
        network.VisibleBanner = this;
        _strip = HouseBannerStrip.Open(owner, this, network.NextCreative(banner: true));
        Queue(OnImpression);
        network.RaiseShown(this);
        return true;
    }

    internal void StripClicked() => Queue(OnClicked);

    private protected override void TakeDown()
    {
        _strip?.Close();
        _strip = null;
        if (Network?.VisibleBanner == this)
        {
            Network.VisibleBanner = null;
        }
    }
}
