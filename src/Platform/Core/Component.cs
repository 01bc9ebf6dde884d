namespace CalmToybox.Platform.Core;

/// <summary>The kinds of component the engine's walks look for, fixed by the class when it is made.</summary>
internal enum ComponentKind : byte
{
    /// <summary>None the walks look for (bodies, colliders, sounds, joints).</summary>
    Other,
    Behaviour,
    Animator,
    UIImage,
    SpriteRenderer,
    UIText,
    BakedLayer,
    LiquidParticle,
    Button,
}

/// <summary>
/// Something attached to a scene object: a behaviour, a body, a collider, a renderer, a sound source.
/// A component belongs to exactly one object for its whole life; copies of a template get copies of
/// its components (see <see cref="SceneObject"/>).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>A component of a kind no walk looks for.</summary>
    protected Component()
    {
    }

    private protected Component(ComponentKind kind) => WalkKind = kind;

    /// <summary>
    /// What the scene walks take this component for. Read instead of a type test: the walks run over every
    /// component several times a frame, and a test against a class others derive from climbs the hierarchy.
    /// </summary>
    internal ComponentKind WalkKind { get; }

    /// <summary>The object this component is attached to; set when it is added, never changed.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The engine running the object, or null for a template.</summary>
    public Engine? Engine => Object?.Engine;

    /// <summary>
    /// Whether the component takes part: a disabled behaviour gets no start, step or event, a disabled
    /// collider has no contacts and cannot be picked, a disabled renderer draws nothing.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (WalkKind is not (ComponentKind.Other or ComponentKind.Button))
            {
                Object?.Engine?.WalkChanged();
            }

            OnEnabledChanged();
        }
    }

    /// <summary>True while the component is enabled and its object is active in a running scene.</summary>
    public bool IsLive => _enabled && Object is { IsDestroyed: false, ActiveInScene: true } && Object.Engine is not null;

    /// <summary>Position of the object in world units (shortcut).</summary>
    public System.Numerics.Vector3 Position => Object.Position;

    internal bool Created { get; set; }

    internal bool Attached { get; set; }

    /// <summary>Called when <see cref="Enabled"/> changes.</summary>
    private protected virtual void OnEnabledChanged()
    {
    }

    /// <summary>The object became live in a running scene (first activation, or again after a deactivation).</summary>
    internal virtual void Attach()
    {
    }

    /// <summary>The object stopped being live (deactivated, destroyed or unloaded).</summary>
    internal virtual void Detach()
    {
    }

    /// <summary>A copy made for a spawned object; runtime state is reset by <see cref="ResetCopy"/>.</summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = null!;
        copy.Created = false;
        copy.Attached = false;
        copy.ResetCopy();
        return copy;
    }

    /// <summary>Clears runtime state that a copy must not share with its template (engine handles, timers).</summary>
    private protected virtual void ResetCopy()
    {
    }
}
