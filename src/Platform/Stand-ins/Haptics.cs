using System.Numerics;

namespace CalmToybox.Platform.StandIns;

/// <summary>
/// The vibration stand-in: <see cref="Pulse"/> returns at once; on the desktop the canvas is nudged for the
/// pulse's length, and every pulse is reported to <see cref="Pulsed"/>.
/// </summary>
public sealed class Haptics
{
    // Canvas pixels; at the default window size that is four screen pixels side to side.
    private const float Amplitude = 8f;
    private float _remaining;
    private int _frames;

    /// <summary>Raised for every pulse with its length in milliseconds.</summary>
    public event Action<long>? Pulsed;

    /// <summary>Asks for one vibration pulse of the given length in milliseconds.</summary>
    public void Pulse(long milliseconds)
    {
        _remaining = MathF.Max(_remaining, Math.Max(0, milliseconds) / 1000f);
        Pulsed?.Invoke(milliseconds);
    }

    /// <summary>The canvas offset in canvas pixels for this frame; advances the nudge by dt seconds.</summary>
    internal Vector2 Nudge(float dt)
    {
        if (_remaining <= 0f)
        {
            _frames = 0;
            return Vector2.Zero;
        }

        _remaining -= dt;

        // Side to side on alternate frames, with a little up and down: a pulse of a few frames is seen as a
        // shake at any frame rate (a wave in time can fall on its zeros at every frame).
        var side = (_frames & 1) == 0 ? 1f : -1f;
        var lift = (_frames & 2) == 0 ? 0.5f : -0.5f;
        _frames++;
        return new Vector2(side * Amplitude, lift * Amplitude);
    }
}
