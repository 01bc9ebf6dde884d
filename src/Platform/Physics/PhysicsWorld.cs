using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using CalmToybox.Platform.Core;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector3 = System.Numerics.Vector3;
using Quaternion = System.Numerics.Quaternion;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SVec = System.Numerics.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// The 2D physics of the running scene on Aether.Physics2D. Steps are fixed (0.02 s). The engine does
/// its own trigger detection after each step, with the library's broad and narrow phase, because the
/// library reports no contact between kinematic or static bodies and drops those of sleeping ones. Contacts are
/// between colliders of two different objects: an object's own colliders never touch each other.
/// </summary>
public sealed class PhysicsWorld
{
    // Most a sweeping body moves in one step: radians, world units.
    private const float MaxSweepTurn = 0.3f;
    private const float MaxSweepMove = 0.3f;

    // Most fixtures outside a contact group that a trigger of the group looks through one by one.
    private const int MaxOutsiders = 16;

    private readonly Engine _engine;
    internal static readonly Lock SweepSwitch = new();
    private readonly List<Body> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<long, (Collider A, Collider B)> _contacts = [];
    private readonly List<long> _contactOrder = [];
    // The pairs found by this step's pass, in the order found, and their keys for telling a pair found twice.
    private readonly HashSet<long> _foundKeys = [];
    private readonly List<(long Key, Collider A, Collider B)> _foundPairs = [];
    private readonly List<Collider> _triggerScratch = [];
    private readonly List<(int Group, List<(Fixture Fixture, AABB Box)>? Outsiders)> _outsiders = [];
    private readonly List<List<(Fixture Fixture, AABB Box)>> _outsiderLists = [];
    private readonly List<Collider> _pointHits = [];
    private readonly List<Collider> _rescaled = [];
    private readonly List<long> _ending = [];
    private readonly Stack<List<long>> _endingLists = new();
    private readonly Predicate<long> _isEnded;
    private int _endingDepth;
    private float? _thinnestObstacle;
    private Collider? _queryOwner;
    private Fixture? _queryFixture;
    private int _queryChild;
    private SVec _queryPoint;
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        World = NewWorld();
        _overlapCallback = OnOverlapCandidate;
        _pointCallback = OnPointCandidate;
        _isEnded = key => !_contacts.ContainsKey(key);
    }

    /// <summary>Gravity in world units per second squared (default (0, −9.81)); set per scene.</summary>
    public SVec Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Number of trigger contacts in progress (for tests and diagnostics).</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Number of live bodies.</summary>
    public int BodyCount => _bodies.Count;

    internal World World { get; private set; }

    /// <summary>The library's bodies and fixtures of what went, for the next ones made.</summary>
    internal NativeSpares Spares { get; } = new();

    /// <summary>
    /// Every live collider containing the point, nearest the camera first: smaller z, then higher
    /// sorting order of the object's renderer, then later in scene order. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<Collider> OverlapPoint(SVec point)
    {
        // Objects placed by the game since the last step (a fresh deal, a drag) are found where they are drawn.
        SyncIn();
        _pointHits.Clear();
        _queryPoint = point;
        var box = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        World.QueryAABB(_pointCallback, ref box);
        _engine.SortNearestFirst(_pointHits);
        return _pointHits;
    }

    /// <summary>True when two live colliders are in a trigger contact now.</summary>
    public bool InContact(Collider a, Collider b) => _contacts.ContainsKey(Key(a, b));

    internal void AddBody(Body body) => _bodies.Add(body);

    internal void RemoveBody(Body body) => RemoveInOrder(_bodies, body);

    /// <summary>A body changed kind, so what could stand in a moving body's way has changed too.</summary>
    internal void ForgetObstacles() => _thinnestObstacle = null;

    internal void AddCollider(Collider collider)
    {
        _colliders.Add(collider);
        _thinnestObstacle = null;
    }

    internal void RemoveCollider(Collider collider, bool endContacts)
    {
        RemoveInOrder(_colliders, collider);
        _thinnestObstacle = null;
        if (!endContacts || _contactOrder.Count == 0)
        {
            return;
        }

        // A disabled or destroyed collider ends its contacts at once; only live parties hear of it. The contacts
        // are listed first: a handler may end others, even one of these. A contact's key holds the ids of both
        // parties, so only the collider's own are looked up.
        var id = collider.Id;
        var ending = _endingLists.TryPop(out var kept) ? kept : [];
        try
        {
            foreach (var key in _contactOrder)
            {
                // Contacts ended by an end pass still going on stay listed until it is over.
                if (((int)(key >> 32) == id || (int)(uint)key == id)
                    && _contacts.TryGetValue(key, out var pair) && (pair.A == collider || pair.B == collider))
                {
                    ending.Add(key);
                }
            }

            EndContacts(ending);
        }
        finally
        {
            ending.Clear();
            _endingLists.Push(ending);
        }
    }

    // Takes one out of a list whose order the step keeps, comparing references only (most of the cost of a
    // list's own search is asking each entry whether it equals the one sought).
    private static void RemoveInOrder<T>(List<T> list, T item)
        where T : class
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    // Ends contacts in the order given, delivering each. The ended keys leave the begin order in one sweep once
    // the outermost of these passes is over (a handler may end more): no search per key, and no begin can come
    // between, since begins are only found after a step.
    private void EndContacts(List<long> keys)
    {
        _endingDepth++;
        try
        {
            foreach (var key in keys)
            {
                if (_contacts.Remove(key, out var pair))
                {
                    _engine.DeliverContact(ContactPhase.End, pair.A, pair.B);
                }
            }
        }
        finally
        {
            if (--_endingDepth == 0 && _contactOrder.Count != _contacts.Count)
            {
                _contactOrder.RemoveAll(_isEnded);
            }
        }
    }

    /// <summary>
    /// A new scene starts in a new simulation world, so it plays out the same whatever ran before it. When
    /// something kept alive still has a body or collider, the world stays (those live on in it).
    /// </summary>
    internal void Restart()
    {
        Gravity = new SVec(0f, -9.81f);
        if (_bodies.Count > 0 || _colliders.Count > 0)
        {
            return;
        }

        _contacts.Clear();
        _contactOrder.Clear();
        World = NewWorld();
    }

    internal void Step(float dt)
    {
        SyncIn(dt);
        var g = Gravity;
        foreach (var body in _bodies)
        {
            var native = body.Native!;
            if (body.Kind == BodyKind.Dynamic && native.Awake && body.GravityScale != 0f && native.Enabled)
            {
                var f = g * (body.GravityScale * native.Mass);
                native.ApplyForce(new AVec(f.X, f.Y));
            }
        }

        var sweep = AnyFastMover(dt);
        // The library's switch for the swept pass is one for the whole process: worlds stepping on other threads
        // (tests run side by side) take turns so each step sees its own choice.
        lock (SweepSwitch)
        {
            Settings.ContinuousPhysics = sweep;
            World.Step(dt);
        }
        SyncOut();
        FindTriggerContacts();
    }

    // Triggers are found by the engine's own pass after each step, so the library keeps no contacts of its own for
    // them: it would test every such pair each step through its general overlap test, which makes garbage.
    private static World NewWorld()
    {
        var world = new World(new PairSievingBroadPhase()) { Gravity = new AVec(0f, 0f) };
        world.ContactManager.ContactFilter = SolidPair;
        return world;
    }

    /// <summary>Whether the library may keep a contact of the two fixtures: only of two solid ones.</summary>
    internal static bool SolidPair(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    // The library's swept (time of impact) pass exists so that fast bodies cannot pass through walls between
    // steps; it builds its shape proxies on the heap for every touching pair, even slow drifting ones. To come out
    // on the far side of a wall in one step, a body's centre must cross the wall's middle, which takes at least
    // its own half width plus the wall's; a step in which every moving body (every point of it, turning) goes
    // less than that, with a margin, against the thinnest wall there is, is left to the ordinary solver.
    private bool AnyFastMover(float dt)
    {
        var wall = ThinnestObstacle();
        foreach (var body in _bodies)
        {
            var native = body.Native!;
            if (body.Kind == BodyKind.Static || !native.Awake || !native.Enabled || native.FixtureList.Count == 0)
            {
                continue;
            }

            if (native.IsBullet)
            {
                return true;
            }

            // A body standing still goes nowhere, whatever its shape: no part of any shape is thinner than nothing
            // (circles keep a least radius, polygons are convex round their centroid with a skin). Fresh bodies
            // start so, a refill's worth at a time, and are measured once they move.
            var v = native.LinearVelocity;
            var spin = native.AngularVelocity;
            if (v.X == 0f && v.Y == 0f && spin == 0f)
            {
                continue;
            }

            var (thinnest, reach) = body.Extent;
            var travel = (MathF.Sqrt((v.X * v.X) + (v.Y * v.Y)) + (MathF.Abs(spin) * reach)) * dt;
            if (travel > (thinnest + wall) * 0.9f)
            {
                return true;
            }
        }

        return false;
    }

    // Solid colliders that are not on a dynamic body are what a dynamic one could pass through.
    private float ThinnestObstacle()
    {
        if (_thinnestObstacle is { } known)
        {
            return known;
        }

        var thinnest = float.MaxValue;
        foreach (var collider in _colliders)
        {
            if (collider.IsTrigger || collider.Host is not { } host || host.BodyType == BodyType.Dynamic)
            {
                continue;
            }

            thinnest = MathF.Min(thinnest, ShapeExtent.Of(collider.Fixtures).Thinnest);
        }

        _thinnestObstacle = thinnest == float.MaxValue ? 0f : thinnest;
        return _thinnestObstacle.Value;
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // The object's angle reads within ±180°, the physics angle keeps counting turns.
    private static bool SameAngle(float a, float b) => MathF.Abs(MathF.IEEERemainder(a - b, MathF.Tau)) <= 1e-5f;

    // The object's angle about z in radians, worked out again only for a turn other than the one last read.
    private static float AngleOf(Body body, Quaternion turn)
    {
        if (!body.ReadTurnKnown || turn.AsVector128().AsInt32() != body.ReadTurn.AsVector128().AsInt32())
        {
            body.ReadTurn = turn;
            body.ReadAngle = GameMath.ZDegrees(turn) * GameMath.Deg2Rad;
            body.ReadTurnKnown = true;
        }

        return body.ReadAngle;
    }

    // SameAngle(angle, the synced angle), worked out again only when either has changed.
    private static bool SameAsSynced(Body body, float angle)
    {
        var synced = body.SyncedAngle;
        if (!body.CheckKnown || BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(body.CheckedAngle)
            || BitConverter.SingleToInt32Bits(synced) != BitConverter.SingleToInt32Bits(body.CheckedAgainst))
        {
            body.CheckedAngle = angle;
            body.CheckedAgainst = synced;
            body.CheckedSame = SameAngle(angle, synced);
            body.CheckKnown = true;
        }

        return body.CheckedSame;
    }

    /// <summary>
    /// Puts every body that stays when its parent moves back where physics has it, if a parent carried it since
    /// the last step; the engine calls it before drawing, so such a body is drawn where it is simulated.
    /// </summary>
    internal void PutBackCarried()
    {
        foreach (var body in _bodies)
        {
            if (IsCarried(body))
            {
                PutBack(body);
            }
        }
    }

    private static bool IsCarried(Body body)
    {
        var o = body.Object;
        return body.StaysWhenParentMoves && body.Kind == BodyKind.Dynamic && o.Parent is not null
            && o.LocalPosition == body.SyncedLocalPosition && o.LocalRotation == body.SyncedLocalRotation
            && (o.Position.X != body.SyncedPosition.X || o.Position.Y != body.SyncedPosition.Y || !SameAngle(GameMath.ZDegrees(o.Rotation) * GameMath.Deg2Rad, body.SyncedAngle));
    }

    private static void PutBack(Body body)
    {
        var o = body.Object;
        var native = body.Native!;
        o.Position = new Vector3(native.Position.X, native.Position.Y, o.Position.Z);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, native.Rotation);
        Remember(body);
    }

    private static void Remember(Body body)
    {
        var o = body.Object;
        var back = o.Position;
        body.SyncedPosition = new SVec(back.X, back.Y);
        body.SyncedAngle = body.Native?.Rotation ?? GameMath.ZDegrees(o.Rotation) * GameMath.Deg2Rad;
        body.SyncedLocalPosition = o.LocalPosition;
        body.SyncedLocalRotation = o.LocalRotation;
    }

    // A step's dt > 0 lets sweeping bodies turn their moves into velocities; a pick between steps (dt 0) leaves them be.
    private void SyncIn(float dt = 0f)
    {
        foreach (var body in _bodies)
        {
            var native = body.Native!;
            if (body.Sweeping && dt > 0f)
            {
                native.LinearVelocity = AVec.Zero;
                native.AngularVelocity = 0f;
                body.Sweeping = false;
            }

            var p = body.Object.Position;
            var angle = AngleOf(body, body.Object.Rotation);
            if (p.X == body.SyncedPosition.X && p.Y == body.SyncedPosition.Y && SameAsSynced(body, angle))
            {
                continue;
            }

            if (IsCarried(body))
            {
                PutBack(body);
                continue;
            }

            if (body.MovesBySweep && body.Kind == BodyKind.Kinematic)
            {
                if (dt > 0f)
                {
                    // A big move is spread over several steps, so contacts stay solvable; the object keeps its placement meanwhile.
                    var turn = Math.Clamp(MathF.IEEERemainder(angle - body.SyncedAngle, MathF.Tau), -MaxSweepTurn, MaxSweepTurn);
                    var move = new SVec(p.X - body.SyncedPosition.X, p.Y - body.SyncedPosition.Y);
                    if (move.Length() > MaxSweepMove)
                    {
                        move *= MaxSweepMove / move.Length();
                    }

                    native.LinearVelocity = new AVec(move.X / dt, move.Y / dt);
                    native.AngularVelocity = turn / dt;
                    native.Awake = true;
                    for (var edge = native.ContactList; edge is not null; edge = edge.Next)
                    {
                        edge.Other.Awake = true;
                    }

                    body.Sweeping = true;
                    body.SyncedPosition += move;
                    body.SyncedAngle += turn;
                }

                continue;
            }

            native.SetTransform(new AVec(p.X, p.Y), angle);
            native.Awake = true;
            body.SyncedPosition = new SVec(p.X, p.Y);
            body.SyncedAngle = angle;
            body.SyncedLocalPosition = body.Object.LocalPosition;
            body.SyncedLocalRotation = body.Object.LocalRotation;
        }

        _rescaled.Clear();
        foreach (var collider in _colliders)
        {
            var scale = collider.Object.LossyScale;
            if (scale.X != collider.BuiltScale.X || scale.Y != collider.BuiltScale.Y)
            {
                _rescaled.Add(collider);
                continue;
            }

            if (collider.OwnsHost && collider.Host is { } host)
            {
                var p = collider.Object.Position;
                var angle = GameMath.ZDegrees(collider.Object.Rotation) * GameMath.Deg2Rad;
                if (p.X != host.Position.X || p.Y != host.Position.Y || !SameAngle(angle, host.Rotation))
                {
                    host.SetTransform(new AVec(p.X, p.Y), angle);
                }
            }
        }

        // Rebuilt after the walk: rebuilding takes a collider out of the list and puts it back.
        foreach (var collider in _rescaled)
        {
            collider.Rehost();
        }
    }

    private void SyncOut()
    {
        foreach (var body in _bodies)
        {
            var native = body.Native!;
            if (body.Kind == BodyKind.Static || !native.Awake || (body.MovesBySweep && body.Kind == BodyKind.Kinematic))
            {
                continue;
            }

            var o = body.Object;
            var p = native.Position;
            var z = o.Position.Z;
            o.Position = new Vector3(p.X, p.Y, z);
            var angle = native.Rotation;
            if (MathF.Abs(angle - body.SyncedAngle) > 1e-7f)
            {
                var current = o.Rotation;
                var currentZ = GameMath.ZDegrees(current) * GameMath.Deg2Rad;
                o.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - currentZ) * current);
            }

            // What the object reads back now, so only changes made by the game count as moves.
            var back = o.Position;
            body.SyncedPosition = new SVec(back.X, back.Y);
            body.SyncedAngle = angle;
            body.SyncedLocalPosition = o.LocalPosition;
            body.SyncedLocalRotation = o.LocalRotation;
        }
    }

    private void FindTriggerContacts()
    {
        _foundKeys.Clear();
        _foundPairs.Clear();
        _triggerScratch.Clear();
        foreach (var c in _colliders)
        {
            if (c.IsTrigger && c.Host is not null)
            {
                _triggerScratch.Add(c);
            }
        }

        _outsiders.Clear();
        foreach (var trigger in _triggerScratch)
        {
            _queryOwner = trigger;
            var outsiders = trigger.ContactGroup == 0 ? null : OutsidersOf(trigger.ContactGroup);
            foreach (var fixture in trigger.Fixtures)
            {
                for (var child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    // The fixture's own proxy copy goes stale when a body is moved by hand; the shape's box does not.
                    fixture.Body.GetTransform(out var xf);
                    fixture.Shape.ComputeAABB(out var box, ref xf, child);
                    _queryFixture = fixture;
                    _queryChild = child;
                    if (outsiders is null)
                    {
                        World.QueryAABB(_overlapCallback, ref box);
                        continue;
                    }

                    // The few colliders outside the trigger's group are all it can meet: they are looked at in
                    // the order they came, rather than the whole world's tree being searched for them.
                    foreach (var (other, near) in outsiders)
                    {
                        var otherBox = near;
                        if (AABB.TestOverlap(ref box, ref otherBox))
                        {
                            OnOverlapCandidate(other);
                        }
                    }
                }
            }
        }

        _queryOwner = null;
        _queryFixture = null;

        // Nothing of this pass is held on to: a scene that has ended must be free to go.
        for (var i = 0; i < _outsiders.Count; i++)
        {
            _outsiderLists[i].Clear();
        }

        _outsiders.Clear();

        // Ends first (in the order the contacts began), then begins and continues in the order found. The ends
        // are listed before any is delivered: a handler may end other contacts, which must not shift the walk.
        _ending.Clear();
        foreach (var key in _contactOrder)
        {
            if (!_foundKeys.Contains(key))
            {
                _ending.Add(key);
            }
        }

        EndContacts(_ending);

        foreach (var (key, a, b) in _foundPairs)
        {
            if (!a.IsLive || !b.IsLive || a.Host is null || b.Host is null)
            {
                continue;
            }

            // One look-up tells a contact going on from a new one, and makes the new one's place.
            ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var going);
            if (going)
            {
                _engine.DeliverContact(ContactPhase.Stay, a, b);
            }
            else
            {
                known = (a, b);
                _contactOrder.Add(key);
                _engine.DeliverContact(ContactPhase.Begin, a, b);
            }
        }
    }

    // The fixtures outside a contact group, each with its box grown by the library's own margin so that none that
    // could overlap is passed over, built once a pass; null when there are too many for a walk through them to beat
    // the tree.
    private List<(Fixture Fixture, AABB Box)>? OutsidersOf(int group)
    {
        foreach (var (g, list) in _outsiders)
        {
            if (g == group)
            {
                return list;
            }
        }

        var found = _outsiderLists.Count > _outsiders.Count ? _outsiderLists[_outsiders.Count] : null;
        if (found is null)
        {
            found = [];
            _outsiderLists.Add(found);
        }

        found.Clear();
        foreach (var c in _colliders)
        {
            if (c.ContactGroup == group || c.Host is not { Enabled: true } host)
            {
                continue;
            }

            host.GetTransform(out var xf);
            foreach (var fixture in c.Fixtures)
            {
                if (found.Count == MaxOutsiders)
                {
                    _outsiders.Add((group, null));
                    return null;
                }

                fixture.Shape.ComputeAABB(out var box, ref xf, 0);
                for (var child = 1; child < fixture.Shape.ChildCount; child++)
                {
                    fixture.Shape.ComputeAABB(out var more, ref xf, child);
                    box.Combine(ref more);
                }

                var margin = new AVec(Settings.AABBExtension, Settings.AABBExtension);
                found.Add((fixture, new AABB(box.LowerBound - margin, box.UpperBound + margin)));
            }
        }

        _outsiders.Add((group, found));
        return found;
    }

    private bool OnOverlapCandidate(Fixture other)
    {
        // An object's own colliders (a trigger ring round a solid core) are one thing and never touch each other.
        var owner = _queryOwner!;
        if (other.Tag is not Collider otherCollider || otherCollider.Object == owner.Object || otherCollider.Host is null
            || (owner.ContactGroup != 0 && otherCollider.ContactGroup == owner.ContactGroup))
        {
            return true;
        }

        var key = Key(owner, otherCollider);
        if (_foundKeys.Contains(key))
        {
            return true;
        }

        var self = _queryFixture!;
        self.Body.GetTransform(out var xfA);
        other.Body.GetTransform(out var xfB);
        for (var child = 0; child < other.Shape.ChildCount; child++)
        {
            if (Overlaps(self.Shape, _queryChild, other.Shape, child, ref xfA, ref xfB))
            {
                _foundKeys.Add(key);
                _foundPairs.Add((key, owner, otherCollider));
                break;
            }
        }

        return true;
    }

    // The library's general test builds its shape proxies on the heap each call; every collider here is a circle
    // or a convex polygon, whose contact tests work on the stack. Both count the polygons' thin skin, as it does.
    private bool Overlaps(Shape a, int childA, Shape b, int childB, ref Transform xfA, ref Transform xfB)
    {
        var manifold = default(Manifold);
        switch (a, b)
        {
            case (CircleShape ca, CircleShape cb):
                Collision.CollideCircles(ref manifold, ca, ref xfA, cb, ref xfB);
                break;
            case (PolygonShape pa, CircleShape cb):
                Collision.CollidePolygonAndCircle(ref manifold, pa, ref xfA, cb, ref xfB);
                break;
            case (CircleShape ca, PolygonShape pb):
                Collision.CollidePolygonAndCircle(ref manifold, pb, ref xfB, ca, ref xfA);
                break;
            case (PolygonShape pa, PolygonShape pb):
                Collision.CollidePolygons(ref manifold, pa, ref xfA, pb, ref xfB);
                break;
            default:
                return Collision.TestOverlap(a, childA, b, childB, ref xfA, ref xfB);
        }

        return manifold.PointCount > 0;
    }

    private bool OnPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider collider || _pointHits.Contains(collider) || !collider.IsLive)
        {
            return true;
        }

        var p = new AVec(_queryPoint.X, _queryPoint.Y);
        if (fixture.TestPoint(ref p))
        {
            _pointHits.Add(collider);
        }

        return true;
    }
}

/// <summary>Which moment of a trigger contact is being delivered.</summary>
internal enum ContactPhase
{
    Begin,
    Stay,
    End,
}
