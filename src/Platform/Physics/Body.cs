using System.Numerics;
using CalmToybox.Platform.Core;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using NBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace CalmToybox.Platform.Physics;

/// <summary>How a body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by forces, gravity and collisions.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by setting its position; pushes do nothing.</summary>
    Kinematic,
    /// <summary>Never moves by physics.</summary>
    Static,
}

/// <summary>
/// A 2D rigid body on the object: the colliders of the same object move with it. Its values can be set
/// before the object runs; they are applied when it goes live. Physics writes the object's world x, y and
/// rotation about z after every step; setting the object's position moves the body there.
/// </summary>
public sealed class Body : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _mass = 1f;
    private bool _freezeRotation;
    private bool _bullet;
    private bool _movesBySweep;
    private bool _staysWhenParentMoves;

    /// <summary>Dynamic, kinematic or static; changing it keeps the body where it is.</summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            // The same kind again only wakes the body: its mass and what stands in the way of moving bodies are as they were.
            if (value == _kind)
            {
                if (Native is not null)
                {
                    Native.Awake = true;
                }

                return;
            }

            _kind = value;
            if (Native is not null)
            {
                Native.BodyType = ToNative(value);
                Native.Awake = true;
                ApplyMass();
                Engine?.Physics.ForgetObstacles();
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Native is null ? _velocity : new Vector2(Native.LinearVelocity.X, Native.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (Native is not null)
            {
                Native.LinearVelocity = new(value.X, value.Y);
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Native is null ? _angularVelocity : Native.AngularVelocity * GameMath.Rad2Deg;
        set
        {
            _angularVelocity = value;
            if (Native is not null)
            {
                Native.AngularVelocity = value * GameMath.Deg2Rad;
            }
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 = floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Linear damping per second (air drag).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = value;
            if (Native is not null)
            {
                Native.LinearDamping = value;
            }
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (Native is not null)
            {
                Native.AngularDamping = value;
            }
        }
    }

    /// <summary>Mass in kilograms of a dynamic body, whatever its colliders' sizes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            ApplyMass();
        }
    }

    /// <summary>Keeps the body from turning.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Native is not null)
            {
                Native.FixedRotation = value;
            }
        }
    }

    /// <summary>Continuous collision against other dynamic bodies too (for small fast bodies).</summary>
    public bool Bullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            if (Native is not null)
            {
                Native.IsBullet = value;
            }
        }
    }

    /// <summary>
    /// For a kinematic body: a move of its object (set by the game, or carried by a parent) is made over the next
    /// physics step as a velocity instead of a jump, so the bodies in its way are pushed rather than passed through.
    /// </summary>
    public bool MovesBySweep
    {
        get => _movesBySweep;
        set => _movesBySweep = value;
    }

    /// <summary>
    /// For a dynamic body: its parent's motion does not carry it; physics alone places it (setting the object's
    /// own position or rotation still moves it).
    /// </summary>
    public bool StaysWhenParentMoves
    {
        get => _staysWhenParentMoves;
        set => _staysWhenParentMoves = value;
    }

    /// <summary>True while the body is awake in the simulation.</summary>
    public bool IsAwake => Native?.Awake ?? false;

    internal NBody? Native { get; private set; }

    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedAngle { get; set; }

    internal System.Numerics.Vector3 SyncedLocalPosition { get; set; }

    internal Quaternion SyncedLocalRotation { get; set; }

    internal bool Sweeping { get; set; }

    // The last turn the physics read from the object, and the angle it came to; then the last angle it checked
    // against the synced one, and the answer. An unmoved object is read at every step and every pick, and the
    // same bits give the same answers, so they are worked out again only when the turn or the synced angle changes.
    internal Quaternion ReadTurn;
    internal float ReadAngle;
    internal bool ReadTurnKnown;
    internal float CheckedAngle;
    internal float CheckedAgainst;
    internal bool CheckedSame;
    internal bool CheckKnown;

    /// <summary>A force for the next physics step (the default force mode); a kinematic or static body ignores it.</summary>
    public void Push(Vector2 force)
    {
        if (Native is null || _kind != BodyKind.Dynamic)
        {
            return;
        }

        Native.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y));
    }

    /// <summary>A torque for the next physics step, in newton-metres, counter-clockwise; ignored unless dynamic.</summary>
    public void AddTorque(float torque)
    {
        if (Native is null || _kind != BodyKind.Dynamic)
        {
            return;
        }

        Native.ApplyTorque(torque);
    }

    /// <summary>An instant change of momentum, in newton-seconds; ignored unless dynamic.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Native is null || _kind != BodyKind.Dynamic)
        {
            return;
        }

        Native.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(impulse.X, impulse.Y));
    }

    internal static NBodyType ToNative(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => NBodyType.Kinematic,
        BodyKind.Static => NBodyType.Static,
        _ => NBodyType.Dynamic,
    };

    internal override void Attach()
    {
        if (Native is not null)
        {
            return;
        }

        var physics = Engine!.Physics;
        var p = Object.Position;
        var angle = GameMath.ZDegrees(Object.Rotation) * GameMath.Deg2Rad;
        Native = physics.Spares.Body(physics.World, new(p.X, p.Y), angle, ToNative(_kind));
        Native.Tag = this;
        Native.LinearVelocity = new(_velocity.X, _velocity.Y);
        Native.AngularVelocity = _angularVelocity * GameMath.Deg2Rad;
        Native.LinearDamping = _linearDrag;
        Native.AngularDamping = _angularDrag;
        Native.FixedRotation = _freezeRotation;
        Native.IsBullet = _bullet;
        Native.IgnoreGravity = true;
        SyncedPosition = new Vector2(p.X, p.Y);
        SyncedAngle = angle;
        SyncedLocalPosition = Object.LocalPosition;
        SyncedLocalRotation = Object.LocalRotation;
        Sweeping = false;
        physics.AddBody(this);

        // The colliders move with the object's first body; this one's mass is set once they are all on.
        var host = Object.Get<Body>();
        var components = Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider)
            {
                collider.Rehost(host, applyMass: host != this);
            }
        }

        ApplyMass();
    }

    internal override void Detach()
    {
        if (Native is null)
        {
            return;
        }

        // A sweep's velocity belongs to the step it was made for; kept, it would carry the body off when it comes back.
        _velocity = Sweeping ? Vector2.Zero : Velocity;
        _angularVelocity = Sweeping ? 0f : AngularVelocity;
        Sweeping = false;
        var physics = Engine!.Physics;
        var native = Native;
        Native = null;
        physics.RemoveBody(this);

        // The components as they are now (a contact's end may change them), held on the stack when they are few.
        var few = default(FewComponents);
        var components = Object.Components.Snapshot(few, out var rented);
        try
        {
            foreach (var component in components)
            {
                if (component is not Collider collider || collider.Host != native)
                {
                    continue;
                }

                // A collider going with its object ends its contacts now; one that stays moves to a host of its own and keeps them.
                if (collider.IsLive)
                {
                    collider.Rehost();
                }
                else
                {
                    collider.Unhost(endContacts: true);
                }
            }
        }
        finally
        {
            ComponentList.GiveBack(rented);
        }

        // A body a joint held may still be read through the joint (a hinge's angle) until the joint's component lets go: it is not kept.
        var spare = native.JointList is null;
        physics.World.Remove(native);
        if (spare)
        {
            physics.Spares.Keep(native);
        }
    }

    /// <summary>Half the width of the body's thinnest part, and how far its farthest point lies from its origin (world units); for the swept pass.</summary>
    internal (float Thinnest, float Reach) Extent
    {
        get
        {
            if (_extentFixtures != Native?.FixtureList.Count)
            {
                _extent = MeasureExtent();
                _extentFixtures = Native?.FixtureList.Count;
            }

            return _extent;
        }
    }

    private (float Thinnest, float Reach) _extent;
    private int? _extentFixtures;

    internal void ApplyMass()
    {
        _extentFixtures = null;
        if (Native is null || _kind != BodyKind.Dynamic || Native.FixtureList.Count == 0)
        {
            return;
        }

        Native.Mass = _mass;
    }

    private protected override void ResetCopy()
    {
        Native = null;
        _extentFixtures = null;
    }

    private (float Thinnest, float Reach) MeasureExtent() => ShapeExtent.Of(Native!.FixtureList);

    private protected override void OnEnabledChanged()
    {
        if (Native is not null)
        {
            Native.Enabled = Enabled;
        }
    }
}
