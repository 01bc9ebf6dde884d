using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Liquid;

/// <summary>
/// One particle of liquid: its object carries a dynamic <see cref="Body"/> and a small <see cref="CircleCollider"/>,
/// which the state tunes. The particle is drawn as a soft blob that merges with its neighbours of the same state
/// (the renderer draws all of them in one pass), not as a picture of its own. Every particle starts as water.
/// </summary>
public sealed class LiquidParticle : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public LiquidParticle()
        : base(ComponentKind.LiquidParticle)
    {
    }

    /// <summary>Resource path of the particle template (see <see cref="Resources"/>).</summary>
    public const string TemplatePath = "Liquid/Particle";

    /// <summary>Radius of a particle's collider in world units.</summary>
    public const float BodyRadius = 0.055f;

    private LiquidState _state = LiquidState.Water;
    private float _lifetime;
    private double _born;

    /// <summary>The particle's state; change it with <see cref="SetState"/>.</summary>
    public LiquidState State => _state;

    /// <summary>Lifetime in seconds the particle was given (it fades toward its end; it does not remove itself).</summary>
    public float Lifetime => _lifetime;

    /// <summary>Seconds of game time since the particle went live (0 for a template).</summary>
    public float Age => Engine is null ? 0f : (float)(Engine.Time.Precise - _born);

    /// <summary>Sorting order of the particle's blob among the world's pictures.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A new template: body, collider and particle, ready to spawn copies of.</summary>
    public static SceneObject MakeTemplate()
    {
        var template = SceneObject.CreateTemplate("LiquidParticle");
        template.Add(new Body { Mass = 0.8f, LinearDrag = 0.1f, AngularDrag = 1f, FreezeRotation = true });
        template.Add(new CircleCollider { Radius = BodyRadius, Friction = 0.02f, Bounciness = 0.18f });
        template.Add(new LiquidParticle { SortingOrder = 20 });
        return template;
    }

    /// <summary>Records the lifetime in seconds (negative counts as 0); removing the particle is its owner's task.</summary>
    public void SetLifetime(float seconds) => _lifetime = MathF.Max(0f, seconds);

    /// <summary>Gives the particle a state's look and motion; the state it has already changes nothing; none removes it now.</summary>
    public void SetState(LiquidState state)
    {
        if (state == _state)
        {
            return;
        }

        _state = state;
        Apply();
    }

    internal override void Attach()
    {
        _born = Engine!.Time.Precise;
        Apply();
    }

    private protected override void ResetCopy() => _state = LiquidState.Water;

    /// <summary>The blob's colours, radius in world units and weight (0 to 1) now.</summary>
    internal (Colour Body, Colour Highlight, float Radius, float Weight) Look()
    {
        var age = Age;
        var left = _lifetime > 0f ? _lifetime - age : float.MaxValue;
        switch (_state)
        {
            case LiquidState.Gas:
                {
                    var t = _lifetime > 0f ? Math.Clamp(age / _lifetime, 0f, 1f) : 0f;
                    return (new Colour(0.9f, 0.93f, 0.97f, 0.78f), new Colour(1f, 1f, 1f, 0.9f), 0.24f + (0.14f * t), 1f - (t * t));
                }

            case LiquidState.Lava:
                return (Colour.FromHex("#e8562a"), Colour.FromHex("#ffd166"), 0.21f, Math.Clamp(left / 0.25f, 0f, 1f));
            default:
                return (Colour.FromHex("#4fa3e0"), Colour.FromHex("#d4f0ff"), 0.2f, Math.Clamp(left / 0.2f, 0f, 1f));
        }
    }

    private void Apply()
    {
        if (Object is null)
        {
            return;
        }

        if (_state == LiquidState.None)
        {
            Engine?.Destroy(Object);
            return;
        }

        var body = Object.Get<Body>();
        var collider = Object.Get<CircleCollider>();
        switch (_state)
        {
            case LiquidState.Gas:
                Tune(body, collider, gravity: -0.35f, drag: 2.2f, mass: 0.3f, friction: 0f, bounce: 0.05f);
                break;
            case LiquidState.Lava:
                Tune(body, collider, gravity: 1.2f, drag: 3.5f, mass: 1.6f, friction: 0.6f, bounce: 0f);
                break;
            default:
                Tune(body, collider, gravity: 1f, drag: 0.1f, mass: 0.8f, friction: 0.02f, bounce: 0.18f);
                break;
        }
    }

    private static void Tune(Body? body, CircleCollider? collider, float gravity, float drag, float mass, float friction, float bounce)
    {
        if (body is not null)
        {
            body.GravityScale = gravity;
            body.LinearDrag = drag;
            body.Mass = mass;
        }

        if (collider is not null)
        {
            collider.Friction = friction;
            collider.Bounciness = bounce;
        }
    }
}
