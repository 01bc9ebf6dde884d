using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Ads;

/// <summary>Builds the ad manager's object of the menu scene, with its cover panel, and tells the house-ad network what to promote.</summary>
public static class FBAdsScene
{
    /// <summary>Banner placement of the game on the house-ad network.</summary>
    public const string BannerPlacement = "calmtoybox_menu_banner";

    /// <summary>Interstitial placement of the game on the house-ad network.</summary>
    public const string InterstitialPlacement = "calmtoybox_level_break";

    /// <summary>Rewarded-video placement of the game on the house-ad network.</summary>
    public const string RewardedPlacement = "calmtoybox_bonus_video";

    /// <summary>The toys the house ads promote: picture, headline, tagline.</summary>
    public static readonly HouseAdCreative[] Promotions =
    [
        Toy(1, "Sort the sparkles", "Tap a colour, watch it fly home"),
        Toy(3, "Chop by moonlight", "One log, one axe, day or night"),
        Toy(8, "Paint a calm wall", "Pick a colour from any picture"),
        Toy(5, "Tip the little maze", "Roll the ball, pour the water"),
        Toy(11, "Find the pin", "Fifty pins, one match"),
        Toy(2, "Peel the wax strip", "Slow, smooth and satisfying"),
    ];

    // A toy's picture as its menu card has it, so the banner shows the raster the menu already made.
    private static HouseAdCreative Toy(int level, string headline, string tagline) =>
        new(MainScreenScene.ToyPicture(level), headline, tagline, MainScreenScene.ToyPictureResolution);

    /// <summary>Adds the ad manager's object (placements, test mode, cover panel) to the scene being built.</summary>
    public static FBAds Build(Engine engine)
    {
        var network = HouseAdNetwork.For(engine);
        network.LivePlacements.UnionWith([BannerPlacement, InterstitialPlacement, RewardedPlacement]);
        if (network.Creatives.Count == 0)
        {
            network.Creatives.AddRange(Promotions);
        }

        var obj = engine.Create("FBAds");
        var cover = engine.Create("TansPanel", obj);
        cover.Layer = DrawLayer.ScreenUi;
        cover.Add(new UIImage { Size = new Vector2(Canvas.Width, Canvas.Height), Colour = Colour.FromHex("#3b2f4566"), SortingOrder = 4900, RaycastTarget = true });
        return obj.Add(new FBAds
        {
            istest_ad = true,
            Bannerid = BannerPlacement,
            Interstitialid = InterstitialPlacement,
            Rewardvideoid = RewardedPlacement,
            TansPanel = cover,
        });
    }
}
