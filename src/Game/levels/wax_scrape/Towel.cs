using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The towel: its rubbing sound starts on a press and stops on the release; while it is dragged it follows
/// the pointer and wipes away every cream spot showing under it. Spots the strip has not found yet are
/// left alone: they are the strip's to find, and wiping them would leave the strip too few to finish.
/// </summary>
public sealed class Towel : Behaviour
{
    /// <summary>Seconds a wiped spot's smear stays while it fades.</summary>
    public const float SmudgeSeconds = 0.45f;

    /// <summary>True from the first drag step after a press until the release.</summary>
    public bool IsMove;

    /// <summary>Left where a spot is wiped away: a fading smear of wax (optional).</summary>
    public SceneObject? WipeSmudge;

    /// <summary>Lowest corner the towel's middle may be dragged to (world units), so it is never lost off the screen.</summary>
    public Vector2 AreaMin = new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Highest corner the towel's middle may be dragged to.</summary>
    public Vector2 AreaMax = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <inheritdoc/>
    protected override void OnStart() => IsMove = false;

    /// <inheritdoc/>
    protected override void OnPress() => FeedbackGate.PlaySound(Object.Get<SoundSource>());

    /// <inheritdoc/>
    protected override void OnDrag()
    {
        IsMove = true;
        var p = Game.Input.WorldPosition;
        Object.Position = new Vector3(Math.Clamp(p.X, AreaMin.X, AreaMax.X), Math.Clamp(p.Y, AreaMin.Y, AreaMax.Y), Object.Position.Z);

        // A spot the strip has shown has its collider off and makes no contact, so the towel looks for
        // showing spots under itself.
        foreach (var spot in Game.FindAllWithTag(StikMove.CreamTag))
        {
            if (IsShowing(spot) && Covers(spot.Position))
            {
                Wipe(spot);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnRelease()
    {
        Object.Get<SoundSource>()?.Stop();
        IsMove = false;
    }

    /// <inheritdoc/>
    protected override void OnContactBegin(Collider other)
    {
        if (IsMove && other.Object.Tag == StikMove.CreamTag && IsShowing(other.Object))
        {
            Wipe(other.Object);
        }
    }

    private static bool IsShowing(SceneObject spot) => spot.Get<SpriteRenderer>() is { Enabled: true };

    private bool Covers(Vector3 point)
    {
        if (Object.Get<BoxCollider>() is not { } box)
        {
            return false;
        }

        var scale = Object.LossyScale;
        var centre = Object.Position.Xy() + (box.Offset * new Vector2(scale.X, scale.Y));
        var half = box.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2f;
        var d = point.Xy() - centre;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }

    private void Wipe(SceneObject spot)
    {
        if (WipeSmudge is not null)
        {
            var smear = Game.Spawn(WipeSmudge, spot.Position, spot.Parent);
            smear.LocalScale = spot.LocalScale;
            smear.Rotation = spot.Rotation;
            if (smear.Get<SpriteRenderer>() is { } look && spot.Get<SpriteRenderer>() is { } was)
            {
                look.Sprite = was.Sprite;
            }

            Game.Destroy(smear, SmudgeSeconds);
        }

        Game.Destroy(spot);
    }
}
