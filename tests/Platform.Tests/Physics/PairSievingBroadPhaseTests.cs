/*
 * Compares PairSievingBroadPhase with the library's DynamicTreeBroadPhase, and checks which
 * fixture pairs it hands to the contact manager. For the comparison, two Scene objects are built
 * from one seed, each around its own world, and played in lockstep while their State lists are
 * compared after every step. The comparison holds only if both scenes draw random numbers, create
 * fixtures and change bodies in the same order. The pair test instead overlaps a few bodies at the
 * origin and listens to the broad phase's reports during a single step.
 */
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>
/// The game's broad phase makes the same contacts, in the same order, as the library's own: the same seeded
/// scene, built and played the same way in a world of each, stays bit for bit the same, step by step.
/// </summary>
public sealed class PairSievingBroadPhaseTests
{
    private const int Steps = 180;

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void A_seeded_scene_makes_the_same_contacts_and_moves_the_same_as_with_the_librarys_broad_phase(int seed)
    {
        var library = new Scene(new World(new DynamicTreeBroadPhase()), seed);
        var sieving = new Scene(new World(new PairSievingBroadPhase()), seed);
        var touching = 0;

        for (var step = 0; step < Steps; step++)
        {
            library.Play(step);
            sieving.Play(step);
            // Comparing inside the loop makes a failure show up at the first step that differs,
            // before the difference spreads through the pile.
            var expected = library.State();
            Assert.Equal(expected, sieving.State());
            // Only contact lines can end in "touching", since body lines end in the awake flag.
            // The sum runs over steps, so one contact that touches for 50 steps counts 50 times.
            touching += expected.Count(line => line.EndsWith("touching", StringComparison.Ordinal));
        }

        // Not a still scene: the pile fell together and its pieces pushed each other about.
        Assert.True(touching > 100, "only " + touching + " touching contacts seen");
    }

    [Fact]
    public void Pairs_the_contact_manager_would_turn_away_are_never_passed_to_it()
    {
        var world = new World(new PairSievingBroadPhase()) { Gravity = Vector2.Zero };
        world.ContactManager.ContactFilter = PhysicsWorld.SolidPair;
        var reported = new List<(string, string)>();
        // The event gives proxy ids, so each is looked up in the broad phase to reach its
        // fixture's tag. The handler must be in place before the step, which is when the pairs are
        // reported.
        world.ContactManager.OnBroadphaseCollision += (a, b) =>
            reported.Add(((string)world.ContactManager.BroadPhase.GetProxy(a).Fixture.Tag, (string)world.ContactManager.BroadPhase.GetProxy(b).Fixture.Tag));

        // All of these overlap one another.
        var solid = Add(world, BodyType.Dynamic, "solid", "solid second part");
        Add(world, BodyType.Static, "floor");
        Add(world, BodyType.Kinematic, "kinematic");
        Add(world, BodyType.Static, "other static");
        var trigger = Add(world, BodyType.Dynamic, "trigger");
        trigger.FixtureList[0].IsSensor = true;
        var ghost = Add(world, BodyType.Dynamic, "not colliding");
        // This body is dynamic and overlaps the rest, so only its empty collision mask can keep it
        // out of the reports.
        ghost.FixtureList[0].CollidesWith = Category.None;
        world.Step(0.02f);

        // A pair may be reported either way round, so each is put in ordinal order first. Then
        // ("solid", "floor") and ("floor", "solid") count as one, and sorting makes the list
        // independent of report order.
        var pairs = reported.Select(p => string.CompareOrdinal(p.Item1, p.Item2) < 0 ? p : (p.Item2, p.Item1)).Distinct().Order().ToList();
        // Two parts of the solid body times three bodies it can hit gives six pairs. Missing are
        // the solid's parts with each other, the static and kinematic bodies among themselves, and
        // everything with the trigger or the ghost.
        Assert.Equal([("floor", "solid"), ("floor", "solid second part"), ("kinematic", "solid"), ("kinematic", "solid second part"), ("other static", "solid"), ("other static", "solid second part")], pairs);
        // Six contacts for six pairs shows that the contact manager turned none of them away.
        Assert.Equal(6, world.ContactCount);
        Assert.Equal(BodyType.Dynamic, solid.BodyType);
    }

    /// <summary>
    /// Each tag becomes one fixture, a unit square centred on the body (the rectangle takes half
    /// sizes). With every body at the origin, all fixtures overlap.
    /// </summary>
    private static Body Add(World world, BodyType type, params string[] parts)
    {
        var body = world.CreateBody(Vector2.Zero, 0f, type);
        foreach (var tag in parts)
        {
            var fixture = body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f));
            fixture.Tag = tag;
        }

        return body;
    }

    /// <summary>
    /// A pile of compound pieces (several overlapping convex parts each) falling into a box past a trigger, with a
    /// kinematic paddle, pieces that collide with nothing, a hinge, pieces dropped in later, one moved by hand,
    /// one taken out and one made static, all from one seed.
    /// </summary>
    private sealed class Scene
    {
        private readonly World _world;
        private readonly GameRandom _random;
        private readonly List<Body> _pieces = [];
        private readonly Body _paddle;
        /// <summary>
        /// Numbers the fixtures in creation order, so matching fixtures in the two scenes carry the
        /// same tag and their State lines can be compared.
        /// </summary>
        private int _nextTag;

        public Scene(World world, int seed)
        {
            _world = world;
            _world.Gravity = new Vector2(0f, -9.81f);
            _world.ContactManager.ContactFilter = PhysicsWorld.SolidPair;
            _random = new GameRandom(seed);

            var box = _world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
            Part(box, PolygonTools.CreateRectangle(3f, 0.2f, new Vector2(0f, -4f), 0f));
            Part(box, PolygonTools.CreateRectangle(0.2f, 5f, new Vector2(-3f, 0f), 0f));
            Part(box, PolygonTools.CreateRectangle(0.2f, 5f, new Vector2(3f, 0f), 0f));
            var strip = Part(box, PolygonTools.CreateRectangle(2.5f, 0.3f, new Vector2(0f, -2f), 0f));
            strip.IsSensor = true;

            _paddle = _world.CreateBody(new Vector2(-1f, -1f), 0f, BodyType.Kinematic);
            Part(_paddle, PolygonTools.CreateRectangle(0.8f, 0.08f));
            _paddle.AngularVelocity = 1.5f;

            for (var i = 0; i < 24; i++)
            {
                // Indices 4, 9, 14 and 19 become pieces that collide with nothing.
                Drop(i % 5 == 4);
            }

            // The hinge sits at the first piece's position, and CollideConnected = false adds a
            // pair that must make no contact although both pieces are solid.
            var hinge = new RevoluteJoint(_pieces[0], _pieces[1], _pieces[0].Position, useWorldCoordinates: true) { CollideConnected = false };
            _world.Add(hinge);
        }

        public void Play(int step)
        {
            // Steps 10, 30 and so on to 170 add nine pieces, with ghosts at 10, 50, 90, 130 and
            // 170.
            if (step % 20 == 10 && _pieces.Count < 40)
            {
                Drop(ghost: step % 40 == 10);
            }

            if (step == 60)
            {
                _pieces[3].SetTransform(new Vector2(0.5f, 3f), 1f);
            }

            if (step == 90)
            {
                // The piece must leave the list as well as the world, or later steps could touch a
                // removed body. Later indices move down by one, so index 7 at step 120 is the
                // piece first held at 8. The hinged pieces, 0 and 1, are not affected.
                _world.Remove(_pieces[5]);
                _pieces.RemoveAt(5);
            }

            if (step == 120)
            {
                _pieces[7].BodyType = BodyType.Static;
            }

            // ContinuousPhysics is a static setting shared by every world in the process, so it is
            // set and used under one lock. Code that takes the same lock cannot change it between
            // the assignment and the step.
            lock (PhysicsWorld.SweepSwitch)
            {
                Settings.ContinuousPhysics = true;
                _world.Step(0.02f);
            }
        }

        public List<string> State()
        {
            var lines = new List<string>();
            // The contact list is a ring whose head is only a marker, so the walk starts after the
            // head and stops on returning to it. Lines keep the list's order, which makes contact
            // order part of the comparison.
            for (var c = _world.ContactList.Next; c != _world.ContactList; c = c.Next)
            {
                lines.Add($"{c.FixtureA.Tag}/{c.ChildIndexA} {c.FixtureB.Tag}/{c.ChildIndexB} {(c.IsTouching ? "touching" : "apart")}");
            }

            foreach (var body in _world.BodyList)
            {
                // Raw float bits are written so that even a difference in the last bit fails,
                // which rounded text could hide.
                lines.Add($"{BitConverter.SingleToInt32Bits(body.Position.X)} {BitConverter.SingleToInt32Bits(body.Position.Y)} {BitConverter.SingleToInt32Bits(body.Rotation)} {body.Awake}");
            }

            return lines;
        }

        private void Drop(bool ghost)
        {
            // The draws run in a fixed order: x, y, angle, arm length, then sideways speed. Adding
            // or moving one changes every later piece.
            var body = _world.CreateBody(new Vector2(_random.Range(-2.4f, 2.4f), _random.Range(-1f, 4f)), _random.Range(0f, 6f), BodyType.Dynamic);
            // An "L" of two boxes and a round knob, overlapping: parts of one body that the broad phase sees together.
            var w = _random.Range(0.15f, 0.35f);
            Part(body, PolygonTools.CreateRectangle(w, 0.1f));
            // Shifts the upright arm to the bar's right end. For w = 0.25 the bar covers x -0.25
            // to 0.25, and the arm covers x 0.05 to 0.25 and y -0.1 to 0.4.
            Part(body, PolygonTools.CreateRectangle(0.1f, w, new Vector2(w - 0.1f, w - 0.1f), 0f));
            var knob = body.CreateFixture(new CircleShape(0.12f, 1f) { Position = new Vector2(-w, 0f) });
            knob.Tag = "f" + _nextTag++;
            foreach (var f in body.FixtureList)
            {
                f.Friction = 0.4f;
                f.CollidesWith = ghost ? Category.None : Category.All;
            }

            body.LinearVelocity = new Vector2(_random.Range(-1f, 1f), 0f);
            _pieces.Add(body);
        }

        private Fixture Part(Body body, Vertices outline)
        {
            var fixture = body.CreateFixture(new PolygonShape(outline, 1f));
            fixture.Tag = "f" + _nextTag++;
            return fixture;
        }
    }
}
