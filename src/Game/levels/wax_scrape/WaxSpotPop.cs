using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// A cream spot's arrival: the frame its picture turns on it swells out of the strip with a small sticky
/// dab (gated), then settles to its size; after that it rests for good.
/// </summary>
public sealed class WaxSpotPop : Behaviour
{
    /// <summary>Seconds the swell takes.</summary>
    public const float PopSeconds = 0.22f;

    private float _age = -1f;
    private Vector3 _rest;

    /// <inheritdoc/>
    protected override void OnStart() => _rest = Object.LocalScale;

    /// <inheritdoc/>
    protected override void OnStep()
    {
        if (_age < 0f)
        {
            if (Object.Get<SpriteRenderer>() is not { Enabled: true })
            {
                return;
            }

            _age = 0f;
            FeedbackGate.PlaySound(Object.Get<SoundSource>());
        }

        _age += Game.Time.FrameTime;
        var u = Math.Clamp(_age / PopSeconds, 0f, 1f);

        // Out from 60 % past full size, then back: a soft overshoot.
        var s = u < 0.6f ? 0.6f + (0.5f * MathF.Sin(u / 0.6f * MathF.PI / 2f)) : 1.1f - (0.1f * MathF.Sin((u - 0.6f) / 0.4f * MathF.PI / 2f));
        Object.LocalScale = _rest * new Vector3(s, s, 1f);
        if (u >= 1f)
        {
            Object.LocalScale = _rest;
            Enabled = false;
        }
    }
}
