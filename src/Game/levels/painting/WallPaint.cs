using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.Painting;

/// <summary>
/// The brush: reacts to the pointer anywhere on the screen, follows it and stamps dots of the colour
/// that <see cref="ColorObject"/> shows. A press above the paint floor starts a stroke; every held frame
/// of a stroke stamps three dots on the pointer; the release ends it and stops the brushing sound.
/// </summary>
public sealed class WallPaint : Behaviour
{
    /// <summary>A press paints only above this world height.</summary>
    public const float PaintFloor = -2f;

    /// <summary>Dots land this far (world units) above the pointer, at the bristles' tip.</summary>
    public const float DotLift = 0.4f;

    /// <summary>Stroke steps run in one held frame.</summary>
    public const int StepsPerHeldFrame = 3;

    /// <summary>Dot template stamped while a stroke is not moving upward; its z is the depth of held-stroke dots.</summary>
    public SceneObject? ColorPrefab;

    /// <summary>Parent of every stamped dot.</summary>
    public SceneObject? ParentGameObject;

    /// <summary>Small dot template, stamped on the press that starts a stroke and while a stroke moves upward.</summary>
    public SceneObject? SmallCOlorPrefab;

    /// <summary>Colour source: the colour of its sprite renderer is given to each new dot.</summary>
    public SceneObject? ColorObject;

    /// <summary>True while a stroke is in progress (from a press above the floor to the release).</summary>
    public bool IsValidPos;

    /// <summary>Pointer world position of the last stamp; process-wide and never reset, so it outlives reloads.</summary>
    public static Vector3 LastPos;

    /// <summary>Brush picture while the stroke is not moving upward.</summary>
    public Sprite? UpSideSprite;

    /// <summary>Brush picture while the stroke moves upward.</summary>
    public Sprite? DownSideSprite;

    /// <summary>Erase mode (process-wide); false is brush mode. Reset to brush mode when a brush starts.</summary>
    public static bool IsErase;

    /// <summary>Bound to the erase button: erase mode on.</summary>
    public void EraseBtnClick() => IsErase = true;

    /// <summary>Bound to the brush button: back to brush mode.</summary>
    public void BrushBtnClick() => IsErase = false;

    /// <inheritdoc/>
    protected override void OnStart() => IsErase = false;

    /// <inheritdoc/>
    protected override void OnStep()
    {
        var input = Game.Input;
        if (input.Pressed)
        {
            FeedbackGate.PlaySound(Object.Get<SoundSource>());
            var p = input.WorldPosition;
            if (p.Y > PaintFloor)
            {
                ShowSprite(p.Y > LastPos.Y ? DownSideSprite : UpSideSprite);
                LastPos = p;
                IsValidPos = true;
                Stamp(SmallCOlorPrefab, new Vector3(p.X, p.Y + DotLift, SmallCOlorPrefab?.Position.Z ?? 0f));
                MoveBrush(p);
            }
        }
        else if (input.Held)
        {
            // The direction is read once, before the steps: the pointer does not move within a frame.
            var upward = input.WorldPosition.Y > LastPos.Y;
            for (var i = 0; i < StepsPerHeldFrame && IsValidPos; i++)
            {
                var p = input.WorldPosition;
                ShowSprite(upward ? DownSideSprite : UpSideSprite);
                LastPos = p;
                Game.Log.Line("x" + GameLog.Num(p.X) + " y" + GameLog.Num(p.Y));
                Stamp(upward ? SmallCOlorPrefab : ColorPrefab, new Vector3(p.X, p.Y + DotLift, ColorPrefab?.Position.Z ?? 0f));
                MoveBrush(p);
            }
        }

        if (input.Released)
        {
            IsValidPos = false;
            Object.Get<SoundSource>()?.Stop();
        }
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (Object.Get<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = sprite;
        }
    }

    private void Stamp(SceneObject? template, Vector3 at)
    {
        if (template is null)
        {
            return;
        }

        var dot = Game.Spawn(template, at, ParentGameObject);
        if (dot.Get<UIImage>() is { } image && ColorObject?.Get<SpriteRenderer>() is { } source)
        {
            image.Colour = source.Colour;
        }
    }

    private void MoveBrush(Vector3 p) => Object.Position = new Vector3(p.X, p.Y, Object.Position.Z);
}
