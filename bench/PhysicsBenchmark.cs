using System.Diagnostics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = CalmToybox.Platform.Physics.Body;
using SVec = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace CalmToybox.Bench;

/// <summary>
/// 300 small dynamic boxes falling into a tray past 5 trigger strips: whole frames of the platform (physics
/// steps, syncing, the trigger pass, and the rest of an empty frame) against the same bodies in bare Aether.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    private const int Boxes = 300;
    private const int Frames = 3000;
    private const int WarmUpFrames = 300;
    private const float BoxSize = 0.14f;

    public string Name => "physics";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Frames;
        var placements = Placements();

        // Both paths once first so neither pays for the JIT in its measured run.
        RunBare(placements, WarmUpFrames, out _);
        RunPlatform(placements, WarmUpFrames, out _, out _);

        var bare = RunBare(placements, frames, out var bareAwake);
        var platform = RunPlatform(placements, frames, out var contactsBegun, out var platformAwake);
        var bareMedian = Median(bare);
        var platformMedian = Median(platform);
        Console.WriteLine($"physics_bodies: {Boxes} boxes, 5 triggers, {frames} frames of 0.02 s");
        Console.WriteLine($"physics_trigger_contacts_begun: {contactsBegun} contacts");
        // Both runs must do the same work: as many boxes still awake at the end in each.
        Console.WriteLine($"physics_bare_awake_at_end: {bareAwake} boxes");
        Console.WriteLine($"physics_platform_awake_at_end: {platformAwake} boxes");
        Console.WriteLine($"physics_bare_median: {bareMedian:F4} ms");
        Console.WriteLine($"physics_bare_p95: {Percentile(bare, 0.95):F4} ms");
        Console.WriteLine($"physics_platform_median: {platformMedian:F4} ms");
        Console.WriteLine($"physics_platform_p95: {Percentile(platform, 0.95):F4} ms");
        Console.WriteLine($"physics_overhead_ratio: {platformMedian / bareMedian:F3}");
        return 0;
    }

    private static List<SVec> Placements()
    {
        var random = new Random(12345);
        var list = new List<SVec>(Boxes);
        for (var i = 0; i < Boxes; i++)
        {
            list.Add(new SVec((float)((random.NextDouble() * 4.4) - 2.2), (float)(-1.0 + (random.NextDouble() * 5.5))));
        }

        return list;
    }

    private static (SVec Centre, SVec Size)[] Walls() =>
    [
        (new SVec(0f, -4.5f), new SVec(5.4f, 0.3f)),
        (new SVec(-2.6f, 0f), new SVec(0.3f, 9f)),
        (new SVec(2.6f, 0f), new SVec(0.3f, 9f)),
    ];

    private static (SVec Centre, SVec Size)[] Triggers() =>
    [
        (new SVec(-1.6f, -3.6f), new SVec(0.8f, 0.8f)),
        (new SVec(-0.6f, -2.8f), new SVec(0.8f, 0.8f)),
        (new SVec(0.4f, -3.8f), new SVec(0.8f, 0.8f)),
        (new SVec(1.4f, -3.0f), new SVec(0.8f, 0.8f)),
        (new SVec(0f, -1.5f), new SVec(4.8f, 0.4f)),
    ];

    private static double[] RunBare(List<SVec> placements, int frames, out int awake)
    {
        var world = new World(new AVec(0f, -9.81f));
        foreach (var (centre, size) in Walls())
        {
            world.CreateRectangle(size.X, size.Y, 1f, new AVec(centre.X, centre.Y), 0f, BodyType.Static).FixtureList[0].Friction = 0.4f;
        }

        foreach (var (centre, size) in Triggers())
        {
            var trigger = world.CreateRectangle(size.X, size.Y, 1f, new AVec(centre.X, centre.Y), 0f, BodyType.Static);
            trigger.FixtureList[0].IsSensor = true;
        }

        var boxes = new List<nkast.Aether.Physics2D.Dynamics.Body>(placements.Count);
        foreach (var p in placements)
        {
            var box = world.CreateRectangle(BoxSize, BoxSize, 1f, new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            box.FixtureList[0].Friction = 0.4f;
            box.AngularDamping = 0.05f;
            box.Mass = 1f;
            boxes.Add(box);
        }

        var times = new double[frames];
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            world.Step(GameTime.FixedStep);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }

        awake = boxes.Count(b => b.Awake);
        return times;
    }

    private static double[] RunPlatform(List<SVec> placements, int frames, out int contactsBegun, out int awake)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: GameTime.FixedStep);
        var counter = new ContactCounter();
        host.Engine.Scenes.Register("Physics", e =>
        {
            foreach (var (centre, size) in Walls())
            {
                var wall = e.Create("wall");
                wall.Position = new Vector3(centre, 0f);
                wall.Add<BoxCollider>().Size = size;
            }

            foreach (var (centre, size) in Triggers())
            {
                var strip = e.Create("trigger");
                strip.Position = new Vector3(centre, 0f);
                var collider = strip.Add<BoxCollider>();
                collider.Size = size;
                collider.IsTrigger = true;
                strip.Add(new ContactCounterRelay { Counter = counter });
            }

            foreach (var p in placements)
            {
                var box = e.Create("box");
                box.Tag = "Box";
                box.Position = new Vector3(p, 0f);
                box.Add<Body>().Mass = 1f;
                box.Add<BoxCollider>().Size = new SVec(BoxSize, BoxSize);
            }
        });
        host.Load("Physics");

        var times = new double[frames];
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            host.Engine.Frame(GameTime.FixedStep);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }

        contactsBegun = counter.Begun;
        awake = host.Engine.FindAllWithTag("Box").Count(o => o.Get<Body>()!.IsAwake);
        return times;
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private sealed class ContactCounter
    {
        public int Begun;
    }

    private sealed class ContactCounterRelay : Behaviour
    {
        public ContactCounter Counter = new();

        protected internal override void OnContactBegin(Collider other) => Counter.Begun++;
    }
}
