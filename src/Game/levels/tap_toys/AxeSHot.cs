using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The axe: a tap swings it down into the block with a chop and a pulse, then taps are ignored for
/// 1.5 s (a tap in that time changes nothing, nor does it lengthen the wait).
/// </summary>
public sealed class AxeSHot : Behaviour
{
    /// <summary>Seconds of game time from an accepted tap until the axe takes taps again.</summary>
    public const float RearmDelay = 1.5f;

    /// <summary>Animator state of the swing on <see cref="AnimObject"/>.</summary>
    public const string SwingState = "AxeShot";

    /// <summary>The axe; its animator plays the swing (set by the scene).</summary>
    public SceneObject? AnimObject;

    /// <summary>The chop (set by the scene).</summary>
    public SoundSource? CutSound;

    /// <summary>True while a tap is taken; false from an accepted tap until 1.5 s later.</summary>
    public bool CanClick;

    /// <inheritdoc/>
    protected override void OnStart() => CanClick = true;

    /// <summary>The axe's button: one swing, unless the last one was under 1.5 s ago.</summary>
    public void BgBtnClick()
    {
        if (!CanClick)
        {
            return;
        }

        CanClick = false;
        FeedbackGate.PlaySound(CutSound);
        FeedbackGate.Pulse(Game);
        AnimObject?.Get<Animator>()?.Play(SwingState);
        StartRoutine(Reclick());
    }

    private IEnumerator<Wait?> Reclick()
    {
        yield return Wait.Seconds(RearmDelay);
        CanClick = true;
    }
}
