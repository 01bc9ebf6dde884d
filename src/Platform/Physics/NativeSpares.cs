using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// The physics library's bodies and fixtures of colliders and bodies that went, kept for the next ones made (a
/// board that refills makes dozens in one frame). One is set back, field by field, to a newly made one's state as
/// it is kept, so a spare holds on to nothing (no object of the scene it came from, no picture); taken, it is
/// placed and added exactly as the library makes a new one, so it behaves as a new body or fixture would, down to
/// the simulation's last bit. Only what left the world whole is kept: a body out of the world with no fixture left
/// on it, a fixture off its body.
/// </summary>
internal sealed class NativeSpares
{
    private const int MostKept = 256;

    // Compiling the two resets takes tens of milliseconds, so it runs beside the game's start-up; until it is
    // done nothing is kept, which changes nothing but the garbage made.
    private static readonly Task<(Action<NBody> Body, Action<Fixture> Fixture)> s_asNew =
        Task.Run(() => (Blanker(new NBody()), Blanker(NewFixture())));

    private readonly Stack<NBody> _bodies = new();
    private readonly Stack<Fixture> _fixtures = new();

    /// <summary>Number of bodies kept (for tests).</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Number of fixtures kept (for tests).</summary>
    internal int FixtureCount => _fixtures.Count;

    /// <summary>Waits until spares can be kept (for tests; the game never waits).</summary>
    internal static void WaitUntilKeeping() => s_asNew.Wait();

    /// <summary>A body in the world, as <see cref="World.CreateBody"/> makes one.</summary>
    public NBody Body(World world, AVec position, float angle, BodyType type)
    {
        if (!_bodies.TryPop(out var body))
        {
            return world.CreateBody(position, angle, type);
        }

        body.Position = position;
        body.Rotation = angle;
        body.BodyType = type;
        world.Add(body);
        return body;
    }

    /// <summary>A fixture of a shape, not yet on a body. The shape is used as it is: built shapes are never changed.</summary>
    public Fixture Fixture(Shape shape)
    {
        if (!_fixtures.TryPop(out var fixture))
        {
            fixture = NewFixture();
            SetShape(fixture, shape);
            SetProxies(fixture, new FixtureProxy[shape.ChildCount]);
            return fixture;
        }

        // A fixture's proxy slots are all written when it joins a body; ones of the right number are kept.
        var proxies = fixture.Proxies;
        SetShape(fixture, shape);
        SetProxies(fixture, proxies is not null && proxies.Length == shape.ChildCount ? proxies : new FixtureProxy[shape.ChildCount]);
        return fixture;
    }

    /// <summary>Keeps a body taken out of the world, when nothing is left on it; set back at once, it holds on to nothing of what it was.</summary>
    public void Keep(NBody body)
    {
        if (body.World is null && body.FixtureList.Count == 0 && _bodies.Count < MostKept && s_asNew.IsCompletedSuccessfully)
        {
            s_asNew.Result.Body(body);
            _bodies.Push(body);
        }
    }

    /// <summary>Keeps a fixture taken off its body, set back at once (its proxy slots aside).</summary>
    public void Keep(Fixture fixture)
    {
        if (fixture.Body is null && fixture.ProxyCount == 0 && _fixtures.Count < MostKept && s_asNew.IsCompletedSuccessfully)
        {
            var proxies = fixture.Proxies;
            s_asNew.Result.Fixture(fixture);
            if (proxies is not null)
            {
                Array.Clear(proxies);
                SetProxies(fixture, proxies);
            }

            _fixtures.Push(fixture);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern Fixture NewFixture();

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Shape")]
    private static extern void SetShape(Fixture fixture, Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Proxies")]
    private static extern void SetProxies(Fixture fixture, FixtureProxy[] proxies);

    // Sets every field of an instance to the blank's: values and empty references. A field in which the blank
    // holds an object of its own (a body's fixture list) stays the instance's own.
    private static Action<T> Blanker<T>(T blank)
        where T : class
    {
        var target = Expression.Parameter(typeof(T), "target");
        var source = Expression.Constant(blank);
        var assigns = new List<Expression>();
        for (var type = typeof(T); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || (!field.FieldType.IsValueType && field.GetValue(blank) is not null))
                {
                    continue;
                }

                assigns.Add(Expression.Assign(Expression.Field(target, field), Expression.Field(source, field)));
            }
        }

        assigns.Add(Expression.Empty());
        return Expression.Lambda<Action<T>>(Expression.Block(assigns), target).Compile();
    }
}
