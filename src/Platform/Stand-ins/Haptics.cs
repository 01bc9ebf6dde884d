using System.Numerics;

namespace CalmToybox.Platform.StandIns;

/// <summary>
/// The vibration stand-in: <see cref="Pulse"/> returns at once; on the desktop the canvas is nudged for the
/// pulse's length, and every pulse is reported to <see cref="Pulsed"/>.
/// </summary>
public sealed class Haptics
{
    private float _remaining;
    private float _elapsed;

    /// <summary>Raised for every pulse with its length in milliseconds.</summary>
    public event Action<long>? Pulsed;

    /// <summary>Asks for one vibration pulse of the given length in milliseconds.</summary>
    public void Pulse(long milliseconds)
    {
        _remaining = MathF.Max(_remaining, Math.Max(0, milliseconds) / 1000f);
        _elapsed = 0f;
        Pulsed?.Invoke(milliseconds);
    }

    /// <summary>The canvas offset in canvas pixels for this frame; advances the nudge by dt seconds.</summary>
    internal Vector2 Nudge(float dt)
    {
        if (_remaining <= 0f)
        {
            return Vector2.Zero;
        }

        _remaining -= dt;
        _elapsed += dt;
        var phase = _elapsed * MathF.PI * 2f * 30f;
        return new Vector2(MathF.Sin(phase) * 6f, MathF.Cos(phase * 0.7f) * 3f);
    }
}
