using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The wax strip: follows the pointer while dragged. Hair it touches goes; a hidden cream spot it touches
/// shows, counts once and stops making contacts. At the 46th spot the strip phase ends: the guides and
/// the hair go, the two stickers are laid on, and the strip itself disappears.
/// </summary>
public sealed class StikMove : Behaviour
{
    /// <summary>Tag of the hidden cream spots.</summary>
    public const string CreamTag = "Cream";

    /// <summary>Tag of the hairs.</summary>
    public const string HairTag = "Hair";

    /// <summary>Left set of strip pieces; shown during the strip phase.</summary>
    public SceneObject? LeftPieces;

    /// <summary>Right set of strip pieces; shown during the strip phase.</summary>
    public SceneObject? RightPieces;

    /// <summary>Left sticker; laid on when the strip phase ends.</summary>
    public SceneObject? LeftSticker;

    /// <summary>Right sticker; laid on when the strip phase ends.</summary>
    public SceneObject? RightSticker;

    /// <summary>Hair shown during the strip phase and hidden when it ends.</summary>
    public SceneObject? HairObject;

    /// <summary>Lowest corner the strip's middle may be dragged to (world units), so it is never lost off the screen.</summary>
    public System.Numerics.Vector2 AreaMin = new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Highest corner the strip's middle may be dragged to.</summary>
    public System.Numerics.Vector2 AreaMax = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <inheritdoc/>
    protected override void OnStart()
    {
        LeftPieces?.SetActive(true);
        RightPieces?.SetActive(true);
        LeftSticker?.SetActive(false);
        RightSticker?.SetActive(false);
        HairObject?.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void OnDrag()
    {
        var p = Game.Input.WorldPosition;
        Object.Position = new System.Numerics.Vector3(Math.Clamp(p.X, AreaMin.X, AreaMax.X), Math.Clamp(p.Y, AreaMin.Y, AreaMax.Y), Object.Position.Z);
    }

    /// <inheritdoc/>
    protected override void OnContactBegin(Collider other)
    {
        var spot = other.Object;
        if (spot.Tag == HairTag)
        {
            spot.SetActive(false);
        }

        if (spot.Tag != CreamTag)
        {
            return;
        }

        WaxManager.CreamNum++;
        if (spot.Get<SpriteRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
        }

        // A switched-off collider makes no more contacts, so a spot counts once.
        if (spot.Get<PolygonCollider>() is { } outline)
        {
            outline.Enabled = false;
        }
        else if (spot.Get<CircleCollider>() is { } circle)
        {
            circle.Enabled = false;
        }

        if (WaxManager.CreamNum == WaxManager.StripSpotCount)
        {
            LeftPieces?.SetActive(false);
            RightPieces?.SetActive(false);
            LeftSticker?.SetActive(true);
            RightSticker?.SetActive(true);
            HairObject?.SetActive(false);
            Object.SetActive(false);
        }
    }
}
