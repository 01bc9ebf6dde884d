using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The day/night switch's sounds: keeps the two ambient loops muted while the sound setting is off and
/// plays the tap. Its pulse comes only with the sound setting on as well. The look of day and night is the
/// scene's (<see cref="DayNightSky"/>).
/// </summary>
public sealed class SunMoon : Behaviour
{
    /// <summary>Played on a tap (set by the scene).</summary>
    public SoundSource? TapSound;

    /// <summary>The day's air; only muted and unmuted here (set by the scene, playing from the start).</summary>
    public SoundSource? DaySound;

    /// <summary>The night's air; only muted and unmuted here (set by the scene, playing from the start).</summary>
    public SoundSource? NightSound;

    /// <inheritdoc/>
    protected override void OnStep()
    {
        if (FeedbackGate.SoundOn(Game))
        {
            DaySound?.Unmute();
            NightSound?.Unmute();
        }
        else
        {
            DaySound?.Mute();
            NightSound?.Mute();
        }
    }

    /// <summary>The switch's button: with the sound setting on, a pulse (if vibration is on) and the tap.</summary>
    public void TapClick()
    {
        if (!FeedbackGate.SoundOn(Game))
        {
            return;
        }

        FeedbackGate.Pulse(Game);
        TapSound?.Play();
    }
}
