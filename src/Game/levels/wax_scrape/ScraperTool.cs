using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The scraper in the player's hand: shown with its blade on the pointer while a finger is down, leaning the
/// way the stroke goes, and put away when the finger lifts. It has no collider, so it never stands between
/// the pointer and the mud.
/// </summary>
public sealed class ScraperTool : Behaviour
{
    /// <summary>Largest lean in degrees either way.</summary>
    public const float MaxLean = 28f;

    /// <summary>The picture shown while a finger is down (set by the scene).</summary>
    public SpriteRenderer? Picture;

    /// <summary>From the object's centre down to the blade's edge, world units (set by the scene).</summary>
    public float BladeDrop;

    private float _lean;
    private Vector3 _last;

    /// <inheritdoc/>
    protected override void OnStart() => Show(false);

    /// <inheritdoc/>
    protected override void OnStep()
    {
        var input = Game.Input;
        if (!input.Held)
        {
            Show(false);
            return;
        }

        var p = input.WorldPosition;
        if (input.Pressed || !(Picture?.Enabled ?? false))
        {
            _last = p;
            _lean = 0f;
        }

        // The blade drags on the paint: moving right tips the handle right, and it settles upright when the hand rests.
        var target = Math.Clamp((_last.X - p.X) * 90f, -MaxLean, MaxLean);
        _lean += (target - _lean) * Math.Min(1f, Game.Time.FrameTime * 12f);
        _last = p;
        Object.Rotation = GameMath.AboutZ(_lean);
        var up = Vector3.Transform(new Vector3(0f, BladeDrop, 0f), Object.Rotation);
        Object.Position = new Vector3(p.X + up.X, p.Y + up.Y, Object.Position.Z);
        Show(true);
    }

    private void Show(bool shown)
    {
        if (Picture is not null)
        {
            Picture.Enabled = shown;
        }
    }
}
