using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The wooden board: a press leaves a scratch where the pointer is, at half size, with a sound and a pulse.
/// After an accepted press every board ignores presses for 0.4 s (the lock is process-wide).
/// </summary>
public sealed class Level10 : Behaviour
{
    /// <summary>Seconds of game time a press locks every board.</summary>
    public const float LockSeconds = 0.4f;

    /// <summary>Local scale of every scratch on each axis.</summary>
    public const float MarkScale = 0.5f;

    /// <summary>Largest turn, in degrees either way, of a scratch's picture (child 0), so no two gouges line up.</summary>
    public const float PictureTurn = 35f;

    /// <summary>The scratch mark copied on a press (set by the scene).</summary>
    public SceneObject? Scratch;

    /// <summary>Parent of every scratch (set by the scene).</summary>
    public SceneObject? ParentObject;

    /// <summary>Press lock: true from an accepted press until 0.4 s later, shared by every board.</summary>
    public static bool IsClick;

    /// <inheritdoc/>
    protected override void OnStart() => IsClick = false;

    /// <inheritdoc/>
    protected override void OnPress()
    {
        if (IsClick)
        {
            return;
        }

        IsClick = true;
        StartRoutine(ReCheck());
        if (Scratch is not null)
        {
            var p = Game.Input.WorldPosition;
            var copy = Game.Spawn(Scratch, new Vector3(p.X, p.Y, 0f), ParentObject);
            copy.LocalScale = new Vector3(MarkScale, MarkScale, MarkScale);
            if (copy.ChildCount > 0)
            {
                copy.GetChild(0).LocalRotation = GameMath.AboutZ(Game.Random.Range(-PictureTurn, PictureTurn));
            }
        }

        FeedbackGate.PlaySound(Object.Get<SoundSource>());
        FeedbackGate.Pulse(Game);
    }

    /// <summary>Frees the lock a moment after an accepted press.</summary>
    private IEnumerator<Wait?> ReCheck()
    {
        yield return Wait.Seconds(LockSeconds);
        IsClick = false;
    }
}
