using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>
/// A copy spawned after others went may be given the physics of what went; it must move exactly as it would in a
/// scene where nothing went before it: nothing of the gone copy's kind, speed, pending pushes, mass, flags,
/// trigger or friction may reach it.
/// </summary>
public sealed class BodiesOfGoneCopiesTests
{
    private const int FramesBefore = 20;
    private const int FramesAfter = 150;

    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void A_copy_spawned_after_a_different_one_went_moves_as_in_a_scene_where_none_went(BodyKind goneKind)
    {
        using var fresh = Scene(out var freshBox);
        fresh.Step(FramesBefore);
        var expected = Drop(fresh, freshBox);

        using var host = Scene(out var box);
        NativeSpares.WaitUntilKeeping();
        var odd = OddTemplate(goneKind);
        var gone = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            gone.Add(host.Engine.Spawn(odd, new Vector3(40f + (i * 5f), 10f, 0f)));
        }

        host.Step(FramesBefore / 2);
        foreach (var o in gone)
        {
            // Pushes still waiting for a step when the copy goes.
            o.Get<Body>()!.Push(new Vector2(50f, 80f));
            o.Get<Body>()!.AddTorque(30f);
            host.Engine.Destroy(o);
        }

        host.Step(FramesBefore - (FramesBefore / 2));
        var sparesBefore = host.Engine.Physics.Spares.BodyCount;
        var fixturesBefore = host.Engine.Physics.Spares.FixtureCount;
        var actual = Drop(host, box);

        Assert.True(sparesBefore > 0 && fixturesBefore > 0, "the gone copies' physics were kept");
        Assert.True(host.Engine.Physics.Spares.BodyCount < sparesBefore, "the dropped box took a kept body");
        Assert.True(host.Engine.Physics.Spares.FixtureCount < fixturesBefore, "the dropped box took a kept fixture");
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i] == actual[i], "frame " + i + ": expected " + expected[i] + ", got " + actual[i]);
        }
    }

    // A tilted box dropped on a floor: it falls, lands on a corner, turns, bounces and slides, so its mass,
    // turning, friction, bounce and waking all show in where it ends up, frame by frame, bit for bit.
    private static List<(int X, int Y, int Angle, int SpeedX, bool Awake)> Drop(HeadlessHost host, SceneObject template)
    {
        var copy = host.Engine.Spawn(template, new Vector3(0.3f, 1.5f, 0f));
        copy.Rotation = GameMath.AboutZ(23f);
        var body = copy.Get<Body>()!;
        var track = new List<(int, int, int, int, bool)>();
        for (var i = 0; i < FramesAfter; i++)
        {
            host.Step();
            var p = copy.Position;
            track.Add((BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(GameMath.ZDegrees(copy.Rotation)), BitConverter.SingleToInt32Bits(body.Velocity.X), body.IsAwake));
        }

        return track;
    }

    private static HeadlessHost Scene(out SceneObject box)
    {
        var host = new HeadlessHost(seed: 5);
        var template = SceneObject.CreateTemplate("box");
        template.Add(new Body { Mass = 2f });
        template.Add(new BoxCollider { Size = new Vector2(0.6f, 0.4f), Friction = 0.3f, Bounciness = 0.4f });
        box = template;
        host.Engine.Scenes.Register("Drop", e =>
        {
            var floor = e.Create("floor");
            floor.Position = new Vector3(0f, -2f, 0f);
            floor.Add<BoxCollider>().Size = new Vector2(8f, 0.4f);
        });
        host.Load("Drop");
        return host;
    }

    // Everything a body and a collider can be set to, away from the box and the floor.
    private static SceneObject OddTemplate(BodyKind kind)
    {
        var odd = SceneObject.CreateTemplate("odd");
        odd.Add(new Body
        {
            Kind = kind,
            Mass = 9f,
            GravityScale = 3f,
            LinearDrag = 2.5f,
            AngularDrag = 4f,
            FreezeRotation = true,
            Bullet = true,
            Velocity = new Vector2(3f, -4f),
            AngularVelocity = 200f,
        });
        odd.Add(new BoxCollider { Size = new Vector2(2f, 1f), IsTrigger = true, Collides = false, Friction = 0.95f, Bounciness = 0.9f, Offset = new Vector2(0.5f, 0.25f) });
        return odd;
    }
}
