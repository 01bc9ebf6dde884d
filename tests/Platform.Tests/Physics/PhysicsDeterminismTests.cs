/*
 * Plays a seeded pile of boxes and circles in a headless host and compares where the pieces end,
 * as raw float bits. Run does the whole cycle: it makes a host, optionally plays other scenes in
 * it, reseeds, loads the pile, steps it and reads the pieces back. Both the building of the pile
 * and the Kicker's pushes during play draw random numbers, so a change in the order of draws or
 * contacts can show in the result.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>The same seeded scene stepped the same way ends bit for bit in the same place.</summary>
public sealed class PhysicsDeterminismTests
{
    private const int Frames = 240;

    [Fact]
    public void The_same_seed_gives_bit_identical_positions_and_rotations()
    {
        var first = Run(seed: 5);
        var second = Run(seed: 5);

        Assert.Equal(first, second);
    }

    [Fact]
    public void Another_seed_gives_another_pile()
    {
        Assert.NotEqual(Run(seed: 5), Run(seed: 6));
    }

    [Fact]
    public void A_scene_loaded_after_other_scenes_plays_out_exactly_as_when_loaded_first()
    {
        var fresh = Run(seed: 5);

        // The earlier scenes use up random numbers and leave the host mid-play, including once in
        // the pile itself, so anything carried over into the final load would change the result.
        var afterOthers = Run(seed: 5, before: host =>
        {
            host.Load("Other");
            host.Step(30);
            host.Load("Pile");
            host.Step(45);
        });

        Assert.Equal(fresh, afterOthers);
    }

    private static List<(int X, int Y, int Angle)> Run(int seed, Action<HeadlessHost>? before = null)
    {
        using var host = Host(seed);
        before?.Invoke(host);
        // The reseed must come after the earlier scenes, which draw numbers, and before the load,
        // because BuildPile draws while the scene is built.
        host.Engine.Random.Reseed(seed);
        host.Load("Pile");
        host.Step(Frames);
        // The list keeps the order in which the tag search returns the pieces, so two runs match
        // only if that order matches too.
        return host.Engine.FindAllWithTag("Piece")
            .Select(o => (BitConverter.SingleToInt32Bits(o.Position.X), BitConverter.SingleToInt32Bits(o.Position.Y), BitConverter.SingleToInt32Bits(GameMath.ZDegrees(o.Rotation))))
            .ToList();
    }

    private static HeadlessHost Host(int seed)
    {
        var host = new HeadlessHost(seed: seed);
        host.Engine.Scenes.Register("Pile", BuildPile);
        host.Engine.Scenes.Register("Other", e =>
        {
            for (var i = 0; i < 20; i++)
            {
                var o = e.Create("other");
                o.Position = new Vector3(e.Random.Range(-2f, 2f), e.Random.Range(-3f, 3f), 0f);
                o.Add<Body>();
                o.Add<CircleCollider>().Radius = 0.2f;
            }
        });
        return host;
    }

    private static void BuildPile(Engine e)
    {
        var floor = e.Create("floor");
        floor.Position = new Vector3(0f, -4f, 0f);
        floor.Add<BoxCollider>().Size = new Vector2(5f, 0.4f);
        foreach (var x in new[] { -2.4f, 2.4f })
        {
            var wall = e.Create("wall");
            wall.Position = new Vector3(x, 0f, 0f);
            wall.Add<BoxCollider>().Size = new Vector2(0.3f, 8f);
        }

        var sensor = e.Create("sensor");
        sensor.Position = new Vector3(0f, -2.5f, 0f);
        var strip = sensor.Add<BoxCollider>();
        strip.Size = new Vector2(4f, 0.5f);
        strip.IsTrigger = true;
        sensor.Add<Kicker>();

        for (var i = 0; i < 40; i++)
        {
            var piece = e.Create("piece" + i);
            piece.Tag = "Piece";
            // Pieces start with centres between the walls, whose inner faces are at x -2.25 and
            // 2.25.
            piece.Position = new Vector3(e.Random.Range(-2f, 2f), e.Random.Range(-2f, 4f), 0f);
            piece.Rotation = GameMath.AboutZ(e.Random.Range(0f, 360f));
            piece.Add<Body>().Velocity = new Vector2(e.Random.Range(-1f, 1f), 0f);
            // Even pieces are boxes and odd ones circles, 20 of each. The size is drawn last,
            // after position, angle and speed, and this order decides which number each piece
            // gets.
            if (i % 2 == 0)
            {
                piece.Add<BoxCollider>().Size = new Vector2(e.Random.Range(0.15f, 0.4f), 0.2f);
            }
            else
            {
                piece.Add<CircleCollider>().Radius = e.Random.Range(0.08f, 0.2f);
            }
        }
    }

    /// <summary>Pushes every piece passing through the strip a little sideways, so contacts feed back into the simulation.</summary>
    private sealed class Kicker : Behaviour
    {
        /// <summary>
        /// A collider without a body gets no push, and because the null check skips the argument
        /// too, no random number is drawn for it.
        /// </summary>
        protected internal override void OnContactBegin(Collider other) =>
            other.AttachedBody?.AddImpulse(new Vector2(Game.Random.Range(-0.3f, 0.3f), 0.2f));
    }
}
