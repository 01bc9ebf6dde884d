using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Shell;

/// <summary>
/// How every level plays its sounds and pulses: a gated sound plays only while "Sound" reads 1, a gated
/// pulse (always 50 ms) fires only while "Vibrate" reads 1. Both are read from the store at every use.
/// </summary>
public static class FeedbackGate
{
    /// <summary>Length of every haptic pulse, in milliseconds.</summary>
    public const long PulseMilliseconds = 50;

    /// <summary>True while the sound setting is on.</summary>
    public static bool SoundOn(Engine engine) => engine.Settings.GetInt("Sound", 1) == 1;

    /// <summary>True while the vibration setting is on.</summary>
    public static bool VibrateOn(Engine engine) => engine.Settings.GetInt("Vibrate", 1) == 1;

    /// <summary>Plays a source if the sound setting is on; a missing source is ignored.</summary>
    public static void PlaySound(SoundSource? source)
    {
        if (source?.Engine is { } engine && SoundOn(engine))
        {
            source.Play();
        }
    }

    /// <summary>Fires one 50 ms pulse if the vibration setting is on.</summary>
    public static void Pulse(Engine engine)
    {
        if (VibrateOn(engine))
        {
            engine.Haptics.Pulse(PulseMilliseconds);
        }
    }
}
