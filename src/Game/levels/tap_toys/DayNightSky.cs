using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The garden's look and air of day and night: each flip of the switch plays the sky's change the other way
/// (the sun sets and the moon and stars come out, or back) and crossfades the birds and the crickets. Both
/// loops play all along; muting them with the sound setting is <see cref="SunMoon"/>'s.
/// </summary>
public sealed class DayNightSky : Behaviour
{
    /// <summary>Animator state that turns day into night.</summary>
    public const string NightState = "Night";

    /// <summary>Animator state that turns night into day.</summary>
    public const string DayState = "Day";

    /// <summary>Seconds the sky and the air take to change from day to night or back.</summary>
    public const float ChangeSeconds = 1.2f;

    /// <summary>The object whose animator changes sky, sun, moon, stars, shade and switch (set by the scene).</summary>
    public SceneObject? Look;

    /// <summary>The day's air (set by the scene).</summary>
    public SoundSource? DaySound;

    /// <summary>The night's air (set by the scene).</summary>
    public SoundSource? NightSound;

    /// <summary>Volume of the day's air by day, and of the night's air by night.</summary>
    public float DayVolume = 0.45f, NightVolume = 0.4f;

    /// <summary>True while it is night in the garden; every visit starts by day.</summary>
    public bool IsNight;

    private float _night;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        IsNight = false;
        _night = 0f;
        SetAir();
    }

    /// <summary>Turns day to night or night to day.</summary>
    public void Flip()
    {
        IsNight = !IsNight;
        if (Look?.Get<Animator>() is { } animator)
        {
            // Day is night's change played backwards: a change cut short turns round from where it got to.
            var done = animator.CurrentState is NightState or DayState ? MathF.Min(animator.StateTime, ChangeSeconds) : ChangeSeconds;
            animator.Play(IsNight ? NightState : DayState, ChangeSeconds - done);
        }

        StopAllRoutines();
        StartRoutine(Crossfade());
    }

    // Moves the air a frame's worth towards the time of day each frame until it gets there.
    private IEnumerator<Wait?> Crossfade()
    {
        var goal = IsNight ? 1f : 0f;
        while (_night != goal)
        {
            var step = Game.Time.FrameTime / ChangeSeconds;
            _night = goal > _night ? MathF.Min(goal, _night + step) : MathF.Max(goal, _night - step);
            SetAir();
            yield return Wait.NextFrame;
        }
    }

    private void SetAir()
    {
        if (DaySound is not null)
        {
            DaySound.Volume = DayVolume * (1f - _night);
        }

        if (NightSound is not null)
        {
            NightSound.Volume = NightVolume * _night;
        }
    }
}
