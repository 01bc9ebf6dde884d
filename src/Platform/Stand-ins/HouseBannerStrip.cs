/*
 * Builds the on-screen strip for a banner ad and removes it again. HouseBannerView.Show registers
 * its banner as the network's visible one and then calls Open, which creates a root under the
 * owner, attaches the strip and lays out shapes, text and a button around that root's centre.
 * Presses go back to the banner's StripClicked, and the banner's TakeDown calls Close.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Platform.StandIns;

/// <summary>The strip of a shown banner: full canvas width, a thumbnail, two lines and an "Open" pill; pressing it is a click.</summary>
public sealed class HouseBannerStrip : Behaviour
{
    private const int Sorting = 4000;

    /// <summary>The banner this strip shows.</summary>
    public HouseBannerView Banner { get; private set; } = null!;

    /// <summary>Takes the strip off the screen.</summary>
    public void Close()
    {
        // Makes a repeated call, or one after the object is already destroyed, do nothing.
        if (!Object.IsDestroyed)
        {
            Object.Engine?.Destroy(Object);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnTeardown()
    {
        // Clears the slot only while it still holds this strip's banner, so a different banner
        // registered there is kept.
        if (Banner.Network?.VisibleBanner == Banner)
        {
            Banner.Network.VisibleBanner = null;
        }
    }

    internal static HouseBannerStrip Open(SceneObject owner, HouseBannerView banner, HouseAdCreative creative)
    {
        var engine = owner.Engine!;
        var h = banner.HeightPixels;
        // Positions are centres measured from the canvas middle, so half the strip's height is
        // taken off: a 150-pixel strip at the bottom sits 75 pixels above the lower edge.
        var y = banner.Position == HouseBannerPosition.Bottom ? -(Canvas.Height / 2f) + (h / 2f) : (Canvas.Height / 2f) - (h / 2f);
        var root = StandInUi.Root(engine, "HouseBanner", owner);
        root.LocalPosition = new Vector3(0f, y, 0f);
        // Banner is set in the initializer because OnTeardown reads it without a null check.
        var strip = root.Add(new HouseBannerStrip { Banner = banner });

        // The 6-pixel line lies just outside the side facing the canvas middle; for a 150-pixel
        // bottom strip its centre is at 78.
        var edge = banner.Position == HouseBannerPosition.Bottom ? (h / 2f) + 3f : -(h / 2f) - 3f;
        UiShapes.Rect(root, "Edge", new Vector2(0f, edge), new Vector2(Canvas.Width, 6f), Colour.FromHex("#5a4a6822"), 0f, Sorting);
        var face = root.Add(new UIImage { Size = new Vector2(Canvas.Width, h), Colour = Colour.FromHex("#fffdf9"), SortingOrder = Sorting + 1 });
        face.RaycastTarget = true;
        root.Add(new Button { OnClick = banner.StripClicked, PressedScale = 1f });

        // Heights of 150 and 270 give 120 and 130.
        var thumb = MathF.Min(h - 30f, 130f);
        UiShapes.Rect(root, "ThumbBed", new Vector2(-450f, 0f), new Vector2(thumb, thumb), StandInUi.Mist, 24f, Sorting + 2);
        // With no art name, only the bed is drawn.
        if (creative.ArtName.Length > 0)
        {
            UiShapes.Rect(root, "Thumb", new Vector2(-450f, 0f), new Vector2(thumb - 12f, thumb - 12f), Colour.White, 0f, Sorting + 3, engine.Art.Sprite(creative.ArtName, resolution: creative.ArtResolution));
        }

        UiShapes.Text(root, "Headline", creative.Headline, new Vector2(-80f, 22f), 40f, StandInUi.Ink, Sorting + 3, bold: true, width: 600f, align: TextAlign.Left);
        UiShapes.Text(root, "Tagline", creative.Tagline, new Vector2(-80f, -26f), 30f, StandInUi.SoftInk, Sorting + 3, width: 600f, align: TextAlign.Left);
        UiShapes.Rect(root, "AdBadge", new Vector2(-505f, (h / 2f) - 20f), new Vector2(58f, 30f), Colour.FromHex("#e3d8ec"), 10f, Sorting + 4);
        UiShapes.Text(root, "AdBadgeText", "Ad", new Vector2(-505f, (h / 2f) - 20f), 22f, StandInUi.Ink, Sorting + 5, bold: true, width: 58f);
        var open = UiShapes.Rect(root, "Open", new Vector2(410f, 0f), new Vector2(190f, 84f), StandInUi.Accent, 42f, Sorting + 3);
        UiShapes.Text(open.Object, "Label", "Open", Vector2.Zero, 40f, Colour.White, Sorting + 4, bold: true, width: 180f);
        return strip;
    }
}
