using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The clicking pen. The cap's button clicks it in and out in turn (its click sounds whatever the sound
/// setting; only the pulse is gated). While the pointer is held the pen turns its tip (local −y) toward it;
/// a press on the pen leaves it still until the pointer has moved more than 0.7 from the press point.
/// </summary>
public sealed class TictakPen : Behaviour
{
    /// <summary>The pen turns only while the held pointer is farther than this from <see cref="MouseDownPos"/>, world units.</summary>
    public const float DeadZone = 0.7f;

    /// <summary>Degrees in a radian, as the aim uses it.</summary>
    public const float DegreesPerRadian = 57.29578f;

    /// <summary>Added to the pointer direction's angle so the pen's local −y faces the pointer, degrees.</summary>
    public const float AngleOffset = 90f;

    /// <summary>Fraction of the remaining turn made per second of frame time.</summary>
    public const float TurnRate = 10f;

    /// <summary>Animator state of the click made while <see cref="ClickNum"/> is even (cap in).</summary>
    public const string ClickInState = "PenClick";

    /// <summary>Animator state of the click made while <see cref="ClickNum"/> is odd (cap out).</summary>
    public const string ClickOutState = "PenClick2";

    /// <summary>The cap; its animator plays the two clicks (set by the scene).</summary>
    public SceneObject? PenCap;

    /// <summary>Cap clicks since the pen started; its parity picks the next click.</summary>
    public int ClickNum;

    /// <summary>The click made while <see cref="ClickNum"/> is even (set by the scene).</summary>
    public SoundClip? PenIn;

    /// <summary>The click made while <see cref="ClickNum"/> is odd (set by the scene).</summary>
    public SoundClip? PenOut;

    /// <summary>Plays the click (set by the scene).</summary>
    public SoundSource? PenSound;

    /// <summary>The pen body that turns toward the pointer (set by the scene).</summary>
    public SceneObject? PenObject;

    /// <summary>The remembered press point; (0, 0, 0) makes the dead zone the world origin.</summary>
    public static Vector3 MouseDownPos;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        ClickNum = 0;
        MouseDownPos = Vector3.Zero;
    }

    /// <inheritdoc/>
    protected override void OnPress() => MouseDownPos = Game.Input.WorldPosition;

    /// <inheritdoc/>
    protected override void OnStep()
    {
        var input = Game.Input;
        if (!input.Held)
        {
            return;
        }

        var p = input.WorldPosition;
        if (Vector3.Distance(MouseDownPos, p) <= DeadZone)
        {
            return;
        }

        MouseDownPos = Vector3.Zero;
        if (PenObject is null)
        {
            return;
        }

        var dir = GameMath.NormalizeOrZero(p - PenObject.Position);
        var angle = (MathF.Atan2(dir.Y, dir.X) * DegreesPerRadian) + AngleOffset;
        var target = GameMath.AngleAxis(angle, Vector3.UnitZ);
        PenObject.Rotation = GameMath.Slerp(PenObject.Rotation, target, Game.Time.FrameTime * TurnRate);
    }

    /// <summary>The cap's button: click in or out in turn.</summary>
    public void PenCapClick()
    {
        FeedbackGate.Pulse(Game);
        var odd = ClickNum % 2 != 0;
        var state = odd ? ClickOutState : ClickInState;
        if (PenSound is not null)
        {
            PenSound.Clip = odd ? PenOut : PenIn;
        }

        // Not gated: the pen is heard even with the sound setting off.
        PenSound?.Play();
        PenCap?.Get<Animator>()?.Play(state);
        ClickNum++;
    }
}
