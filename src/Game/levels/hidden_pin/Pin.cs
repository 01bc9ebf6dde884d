using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.HiddenPin;

/// <summary>
/// One pin of the board. Pressing the pin to find ("FindObj") plays its found animation, sound and pulse
/// and reloads the level 2 s later; pressing any other pin arms it, and the next release of the pointer
/// flings it toward the release point as a free body.
/// </summary>
public sealed class Pin : Behaviour
{
    /// <summary>Push per world unit between the pin and the release point.</summary>
    public const float FlingForce = 150f;

    /// <summary>Torque per second of frame time given on a fling.</summary>
    public const float Spin = 200f;

    /// <summary>Seconds from finding the pin to the reload of the level.</summary>
    public const float RestartDelay = 2f;

    /// <summary>Armed: the pin was pressed and waits for the release.</summary>
    public bool IsPinClick;

    /// <summary>Set on every release of the pointer; cleared when the pin is armed.</summary>
    public bool IsShoot;

    /// <inheritdoc/>
    protected override void OnStart() => IsPinClick = false;

    /// <inheritdoc/>
    protected override void OnPress()
    {
        if (Object.Name == Level11.TargetName)
        {
            if (Object.Get<Animator>() is { } animator)
            {
                animator.Enabled = true;
            }

            FeedbackGate.PlaySound(Object.Get<SoundSource>());
            FeedbackGate.Pulse(Game);
            StartRoutine(Restart());
            return;
        }

        IsPinClick = true;
        IsShoot = false;
    }

    /// <inheritdoc/>
    protected override void OnStep()
    {
        var input = Game.Input;
        if (input.Released)
        {
            IsShoot = true;
        }

        if (!IsPinClick || !IsShoot)
        {
            return;
        }

        var body = Object.Get<Body>();
        if (body is not null)
        {
            body.Kind = BodyKind.Dynamic;
        }

        // Once free, the pin bumps into the board's rim and into other flung pins.
        foreach (var collider in Object.GetAll<Collider>())
        {
            collider.Collides = true;
        }

        var d = input.WorldPosition - Object.Position;
        body?.Push(new Vector2(d.X * FlingForce, d.Y * FlingForce));
        body?.AddTorque(Game.Time.FrameTime * Spin);
        Game.Log.Line("Value " + GameLog.Num(d.Y));
        IsPinClick = false;
        StopAllRoutines();
    }

    /// <summary>Reloads the level a moment after the pin was found.</summary>
    private IEnumerator<Wait?> Restart()
    {
        yield return Wait.Seconds(RestartDelay);
        Game.Scenes.Reload();
    }
}
