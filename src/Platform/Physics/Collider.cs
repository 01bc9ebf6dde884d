using System.Numerics;
using CalmToybox.Platform.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// A 2D collider on the object, moving with the object's <see cref="Body"/> (or, without one, fixed where
/// the object is: moving the object moves it). A trigger has no collision response; trigger contacts
/// exist between two live colliders when at least one is a trigger, whatever their bodies.
/// Sizes are in the object's local units and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;
    private bool _isTrigger;
    private bool _collides = true;
    private float _friction = 0.4f;
    private float _bounciness;

    // Shared by a template and its copies (a spawned copy is a member-wise clone) until one of them changes
    // its shape, so the copies of one template build their shapes once. Their fixtures hold the built shapes
    // themselves, and nothing changes a built shape: a change of size or outline builds new ones.
    private ShapeMemo _shapes = new();

    /// <summary>A process-unique number; contact pairs are keyed by it.</summary>
    internal int Id { get; private set; } = Interlocked.Increment(ref s_nextId);

    /// <summary>No collision response; reports trigger contacts instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            foreach (var f in Fixtures)
            {
                f.IsSensor = value;
            }
        }
    }

    /// <summary>
    /// Takes part in solid contacts (the default). When false the collider pushes and stops nothing, yet it
    /// can still be picked by the pointer and found by point queries; trigger contacts are unaffected.
    /// </summary>
    public bool Collides
    {
        get => _collides;
        set
        {
            _collides = value;
            foreach (var f in Fixtures)
            {
                f.CollidesWith = value ? Category.All : Category.None;
            }
        }
    }

    /// <summary>
    /// Colliders that share a contact group other than 0 have no trigger contacts with each other; their solid
    /// contacts are unaffected. For things that often overlap and never need to hear of it (a heap of pieces
    /// drawn across each other as triggers, the walls round them), so the overlaps are not even tested.
    /// </summary>
    public int ContactGroup { get; set; }

    /// <summary>Centre of the shape relative to the object, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Friction coefficient of solid contacts.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            foreach (var f in Fixtures)
            {
                f.Friction = value;
            }
        }
    }

    /// <summary>Restitution of solid contacts (0 = no bounce, 1 = full bounce).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            foreach (var f in Fixtures)
            {
                f.Restitution = value;
            }
        }
    }

    /// <summary>The body the collider moves with, if its object has one.</summary>
    public Body? AttachedBody => Object.Get<Body>();

    /// <summary>The object's tag (shortcut used by contact handlers).</summary>
    public string Tag => Object.Tag;

    // None until hosted; a hosted collider's own list is made to the number of its parts.
    private static readonly List<Fixture> s_noFixtures = [];

    internal List<Fixture> Fixtures { get; private set; } = s_noFixtures;

    internal NBody? Host { get; private set; }

    internal bool OwnsHost { get; private set; }

    internal Vector2 BuiltScale { get; private set; }

    /// <summary>True when the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = new AVec(point.X, point.Y);
        foreach (var f in Fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the collider's convex parts in host-body space, scaled by <paramref name="scale"/>.</summary>
    internal abstract IEnumerable<Shape> BuildShapes(Vector2 scale, Vector2 offset);

    internal override void Attach()
    {
        if (Host is null && Enabled)
        {
            Rehost();
        }
    }

    internal override void Detach() => Unhost(endContacts: true);

    internal void Rehost() => Rehost(Object.Get<Body>(), applyMass: true);

    // The body's own attach hosts its colliders and sets its mass once they are all on.
    internal void Rehost(Body? body, bool applyMass)
    {
        Unhost(endContacts: false);
        if (!IsLive)
        {
            return;
        }

        var physics = Engine!.Physics;
        if (body?.Native is { } native)
        {
            Host = native;
            OwnsHost = false;
        }
        else
        {
            var p = Object.Position;
            Host = physics.World.CreateBody(new AVec(p.X, p.Y), GameMath.ZDegrees(Object.Rotation) * GameMath.Deg2Rad, BodyType.Static);
            Host.Tag = this;
            OwnsHost = true;
        }

        var scale = Object.LossyScale;
        BuiltScale = new Vector2(scale.X, scale.Y);
        var shapes = _shapes.For(this, BuiltScale, Offset * BuiltScale);
        var fixtures = new List<Fixture>(shapes.Length);
        foreach (var shape in shapes)
        {
            // The fixture is set up before it joins the body, and with the memo's shape itself rather than a
            // copy: nothing changes a built shape, so the copies of a template share it.
            var fixture = physics.Spares.Fixture(shape);
            fixture.IsSensor = _isTrigger;
            fixture.Friction = _friction;
            fixture.Restitution = _bounciness;
            fixture.Tag = this;
            Host.Add(fixture);

            // What setting these on a fixture in the body does besides: a trigger flag wakes the body, and a
            // fixture that collides with nothing has its pairs looked at again.
            Host.Awake = true;
            if (!_collides)
            {
                fixture.CollidesWith = Category.None;
            }

            fixtures.Add(fixture);
        }

        Fixtures = fixtures;
        if (applyMass)
        {
            body?.ApplyMass();
        }

        physics.AddCollider(this);
    }

    /// <summary>Rebuilds the shapes (after a change of size or outline).</summary>
    protected void Rebuild() => Rebuild(new ShapeMemo());

    /// <summary>
    /// Rebuilds the shapes from <paramref name="shapes"/>, a memo shared by every collider whose shapes come from
    /// the same parts (those of one picture's outline), so colliders of one size build them once.
    /// </summary>
    private protected void Rebuild(ShapeMemo shapes)
    {
        // The shapes built so far are of the old size or outline: this collider uses the given memo from now on.
        _shapes = shapes;
        if (Host is not null)
        {
            Rehost();
        }
    }

    internal void Unhost(bool endContacts)
    {
        if (Host is null)
        {
            return;
        }

        var physics = Engine?.Physics;
        if (!OwnsHost)
        {
            foreach (var f in Fixtures)
            {
                Host.Remove(f);
                physics?.Spares.Keep(f);
            }
        }
        else
        {
            physics?.World.Remove(Host);
        }

        Fixtures = s_noFixtures;
        Host = null;
        OwnsHost = false;
        physics?.RemoveCollider(this, endContacts);
    }

    private protected override void ResetCopy()
    {
        Id = Interlocked.Increment(ref s_nextId);
        Fixtures = s_noFixtures;
        Host = null;
        OwnsHost = false;
    }

    private protected override void OnEnabledChanged()
    {
        if (Enabled)
        {
            Attach();
        }
        else
        {
            Unhost(endContacts: true);
        }
    }

    /// <summary>The shapes last built for one scale and offset; a collider's shapes depend on nothing else between rebuilds.</summary>
    private protected sealed class ShapeMemo
    {
        private Built? _built;

        public Shape[] For(Collider collider, Vector2 scale, Vector2 offset)
        {
            // One record, replaced whole, so copies on different threads read a consistent one.
            if (_built is { } b && b.Scale == scale && b.Offset == offset)
            {
                return b.Shapes;
            }

            var shapes = collider.BuildShapes(scale, offset).ToArray();
            _built = new Built(scale, offset, shapes);
            return shapes;
        }

        private sealed record Built(Vector2 Scale, Vector2 Offset, Shape[] Shapes);
    }
}
