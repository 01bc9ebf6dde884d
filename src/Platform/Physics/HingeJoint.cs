using System.Numerics;
using CalmToybox.Platform.Core;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// Pins the object's <see cref="Body"/> to a fixed point of the world, about which it may only turn (a
/// hook, a nail, an axle). The pin is made where the object stands when it goes live and undone when it
/// stops being live; the angle limits, if used, count from that placement.
/// </summary>
public sealed class HingeJoint : Component
{
    private RevoluteJoint? _joint;
    private NBody? _ground;
    private float _lower = -180f;
    private float _upper = 180f;
    private bool _useLimits;

    /// <summary>The world point the body turns about, in world units; read when the joint is made.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>Keeps the turn between <see cref="LowerAngle"/> and <see cref="UpperAngle"/>.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            ApplyLimits();
        }
    }

    /// <summary>Smallest turn allowed, degrees counter-clockwise from the placement when the joint was made.</summary>
    public float LowerAngle
    {
        get => _lower;
        set
        {
            _lower = value;
            ApplyLimits();
        }
    }

    /// <summary>Largest turn allowed, degrees counter-clockwise from the placement when the joint was made.</summary>
    public float UpperAngle
    {
        get => _upper;
        set
        {
            _upper = value;
            ApplyLimits();
        }
    }

    /// <summary>True while the pin holds in the simulation.</summary>
    public bool IsHeld => _joint is not null;

    /// <summary>How far the body has turned about the anchor, degrees counter-clockwise (0 while not held).</summary>
    public float Angle => _joint is null ? 0f : _joint.JointAngle * GameMath.Rad2Deg;

    internal override void Attach()
    {
        if (_joint is not null || Object.Get<Body>() is not { } body || !body.Enabled)
        {
            return;
        }

        // The body may come after the joint in the object's components; it makes its simulation body once.
        if (body.Native is null)
        {
            body.Attach();
        }

        if (body.Native is not { } native)
        {
            return;
        }

        var world = Engine!.Physics.World;
        var anchor = new AVec(Anchor.X, Anchor.Y);
        _ground = world.CreateBody(anchor, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        _joint = new RevoluteJoint(_ground, native, anchor, useWorldCoordinates: true);
        world.Add(_joint);
        ApplyLimits();
        native.Awake = true;
    }

    internal override void Detach()
    {
        if (_joint is null)
        {
            return;
        }

        var world = Engine?.Physics.World;
        // Taking a body out of the simulation takes its joints with it; what is left goes here.
        if (world is not null && _ground is not null && world.BodyList.Contains(_ground))
        {
            if (world.JointList.Contains(_joint))
            {
                world.Remove(_joint);
            }

            world.Remove(_ground);
        }

        _joint = null;
        _ground = null;
    }

    private protected override void ResetCopy()
    {
        _joint = null;
        _ground = null;
    }

    private void ApplyLimits()
    {
        if (_joint is null)
        {
            return;
        }

        _joint.LimitEnabled = _useLimits;
        _joint.SetLimits(MathF.Min(_lower, _upper) * GameMath.Deg2Rad, MathF.Max(_lower, _upper) * GameMath.Deg2Rad);
    }
}
