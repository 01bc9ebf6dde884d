using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// Makes a dragged thing feel held: while pressed its picture lifts (grows a little, its shadow falls
/// farther and softer) and leans into the way it is moved; let go, it settles back flat.
/// </summary>
public sealed class WaxDragLook : Behaviour
{
    /// <summary>Degrees of lean per world unit per second of sideways speed.</summary>
    public const float LeanPerSpeed = 2.2f;

    /// <summary>Largest lean in degrees.</summary>
    public const float MaxLean = 12f;

    /// <summary>The picture that lifts and leans.</summary>
    public SceneObject? Look;

    /// <summary>The shadow under the picture.</summary>
    public SceneObject? Shadow;

    /// <summary>Until first picked up, the picture swells gently now and then, asking to be dragged.</summary>
    public bool Beckon;

    private Vector3 _last;
    private float _lean;
    private float _lift;
    private bool _held;
    private Vector3 _shadowRest;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _last = Object.Position;
        _shadowRest = Shadow?.LocalPosition ?? Vector3.Zero;
    }

    /// <inheritdoc/>
    protected override void OnPress()
    {
        _held = true;
        Beckon = false;
    }

    /// <inheritdoc/>
    protected override void OnRelease() => _held = false;

    /// <inheritdoc/>
    protected override void OnStep()
    {
        var dt = Game.Time.FrameTime;
        if (dt <= 0f)
        {
            return;
        }

        var p = Object.Position;
        var speed = (p.X - _last.X) / dt;
        _last = p;
        var lean = _held ? Math.Clamp(-speed * LeanPerSpeed, -MaxLean, MaxLean) : 0f;
        var ease = 1f - MathF.Exp(-dt * 14f);
        _lean += (lean - _lean) * ease;
        _lift += ((_held ? 1f : 0f) - _lift) * (1f - MathF.Exp(-dt * 18f));

        if (Look is not null)
        {
            Look.LocalRotation = GameMath.AboutZ(_lean);
            var s = 1f + (0.06f * _lift);
            if (Beckon)
            {
                // A short double swell every two seconds.
                var u = Game.Time.Time % 2f;
                s += u < 0.5f ? 0.045f * MathF.Sin(u / 0.5f * MathF.PI * 2f) * MathF.Sin(u / 0.5f * MathF.PI * 2f) : 0f;
            }

            Look.LocalScale = new Vector3(s, s, 1f);
        }

        if (Shadow is not null)
        {
            Shadow.LocalPosition = _shadowRest + new Vector3(0.05f * _lift, -0.1f * _lift, 0f);
            Shadow.LocalRotation = GameMath.AboutZ(_lean);
            var s = 1f + (0.1f * _lift);
            Shadow.LocalScale = new Vector3(s, s, 1f);
            if (Shadow.Get<SpriteRenderer>() is { } shade)
            {
                shade.Colour = new Colour(1f, 1f, 1f, 1f - (0.35f * _lift));
            }
        }
    }
}
