/*
 * Measures what the platform adds to the physics library by running one scene in both. Run draws a
 * single list of start positions and passes it to Measure twice, for a warm-up whose result is
 * dropped and then for the measured run. Measure builds both worlds afresh through BuildBare and
 * BuildPlatform, steps them in turn and returns the frame times with an Outcome taken from the
 * final state. The two builders must stay in step: a change to a size, mass or friction in one
 * calls for the same in the other, or the printed ratio compares different work.
 */
using System.Diagnostics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = CalmToybox.Platform.Physics.Body;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using SVec = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace CalmToybox.Bench;

/// <summary>
/// 300 small dynamic boxes falling into a tray past 5 trigger strips: whole frames of the platform (physics
/// steps, syncing, the trigger pass, and the rest of an otherwise empty frame) against the same bodies in
/// bare Aether. The two run side by side, one frame of each in turn, so a slow spell of the machine
/// weighs on both alike.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    private const int Boxes = 300;
    private const int Frames = 3000;
    private const int WarmUpFrames = 300;
    private const float BoxSize = 0.14f;

    /// <summary>
    /// Centres and full sizes, read by both builders. The floor's top is at -4.5 + 0.15 = -4.35 and
    /// the side walls' inner faces are at 2.6 - 0.15 = 2.45 either way, so a box placed at x = 2.2
    /// with half-width 0.07 starts clear of them.
    /// </summary>
    private static readonly (SVec Centre, SVec Size)[] s_walls =
    [
        (new SVec(0f, -4.5f), new SVec(5.4f, 0.3f)),
        (new SVec(-2.6f, 0f), new SVec(0.3f, 9f)),
        (new SVec(2.6f, 0f), new SVec(0.3f, 9f)),
    ];

    /// <summary>
    /// The last strip spans x from -2.4 to 2.4 and y from -1.7 to -1.3. That is wider than the
    /// range the boxes start in and just below their lowest start, so a box falling to the floor
    /// goes through it.
    /// </summary>
    private static readonly (SVec Centre, SVec Size)[] s_triggers =
    [
        (new SVec(-1.6f, -3.6f), new SVec(0.8f, 0.8f)),
        (new SVec(-0.6f, -2.8f), new SVec(0.8f, 0.8f)),
        (new SVec(0.4f, -3.8f), new SVec(0.8f, 0.8f)),
        (new SVec(1.4f, -3.0f), new SVec(0.8f, 0.8f)),
        (new SVec(0f, -1.5f), new SVec(4.8f, 0.4f)),
    ];

    public string Name => "physics";

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument gives the default count.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Frames;
        var placements = Placements();

        // A short run of both first, so neither pays for the JIT in the measured one.
        Measure(placements, WarmUpFrames);
        // Measure starts from new worlds, so the boxes fall again from the same placements and do
        // not carry on from the warm-up's pile.
        var (bare, platform, result) = Measure(placements, frames);

        var bareMedian = Percentile(bare, 0.5);
        var platformMedian = Percentile(platform, 0.5);
        Console.WriteLine($"physics_boxes: {Boxes} bodies");
        Console.WriteLine($"physics_triggers: {s_triggers.Length} colliders");
        Console.WriteLine($"physics_frames: {frames} frames");
        Console.WriteLine($"physics_trigger_contacts_begun: {result.ContactsBegun} contacts");

        // Both must do the same work: as many boxes still awake, and the pile as high, at the end of each.
        Console.WriteLine($"physics_bare_awake_at_end: {result.BareAwake} boxes");
        Console.WriteLine($"physics_platform_awake_at_end: {result.PlatformAwake} boxes");
        Console.WriteLine($"physics_bare_mean_height_at_end: {result.BareHeight:F3} units");
        Console.WriteLine($"physics_platform_mean_height_at_end: {result.PlatformHeight:F3} units");
        Console.WriteLine($"physics_bare_median: {bareMedian:F4} ms");
        Console.WriteLine($"physics_bare_p95: {Percentile(bare, 0.95):F4} ms");
        Console.WriteLine($"physics_platform_median: {platformMedian:F4} ms");
        Console.WriteLine($"physics_platform_p95: {Percentile(platform, 0.95):F4} ms");
        // Above 1 the platform's median frame costs more than the bare step: 0.6 ms against 0.5 ms
        // prints 1.200.
        Console.WriteLine($"physics_overhead_ratio: {platformMedian / bareMedian:F3}");
        return 0;
    }

    private static (double[] Bare, double[] Platform, Outcome Result) Measure(List<SVec> placements, int frames)
    {
        var (world, bareBoxes) = BuildBare(placements);
        // The host is disposed when this method returns, so everything wanted from its scene has
        // to be read into the outcome before that.
        using var host = BuildPlatform(placements, out var counter);
        var bare = new double[frames];
        var platform = new double[frames];
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            // The library's swept-pass switch is process-wide and the platform sets it per step; bare Aether runs as it comes.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
            sw.Restart();
            world.Step(GameTime.FixedStep);
            bare[f] = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            // The frame is given exactly one fixed step of time, the same simulated time as the
            // bare step above.
            host.Engine.Frame(GameTime.FixedStep);
            platform[f] = sw.Elapsed.TotalMilliseconds;
        }

        var platformBoxes = host.Engine.FindAllWithTag("Box");
        var outcome = new Outcome(
            counter.Begun,
            bareBoxes.Count(b => b.Awake),
            platformBoxes.Count(o => o.Get<Body>()!.IsAwake),
            bareBoxes.Average(b => b.Position.Y),
            platformBoxes.Average(o => o.Position.Y));
        return (bare, platform, outcome);
    }

    private static List<SVec> Placements()
    {
        // The fixed seed makes the list the same on every run. Each box takes two draws, x and
        // then y, giving x from -2.2 up to 2.2 and y from -1.0 up to 4.5; draws of 0.5 and 0.5
        // give (0, 1.75). Nothing keeps the boxes apart, so some may start overlapping, in both
        // worlds alike.
        var random = new Random(12345);
        var list = new List<SVec>(Boxes);
        for (var i = 0; i < Boxes; i++)
        {
            list.Add(new SVec((float)((random.NextDouble() * 4.4) - 2.2), (float)(-1.0 + (random.NextDouble() * 5.5))));
        }

        return list;
    }

    private static (World World, List<NBody> Boxes) BuildBare(List<SVec> placements)
    {
        var world = new World(new AVec(0f, -9.81f));
        foreach (var (centre, size) in s_walls)
        {
            world.CreateRectangle(size.X, size.Y, 1f, new AVec(centre.X, centre.Y), 0f, BodyType.Static).FixtureList[0].Friction = 0.4f;
        }

        foreach (var (centre, size) in s_triggers)
        {
            var trigger = world.CreateRectangle(size.X, size.Y, 1f, new AVec(centre.X, centre.Y), 0f, BodyType.Static);
            // A sensor reports touches but does not push back, so the boxes fall through it.
            trigger.FixtureList[0].IsSensor = true;
        }

        var boxes = new List<NBody>(placements.Count);
        foreach (var p in placements)
        {
            var box = world.CreateRectangle(BoxSize, BoxSize, 1f, new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            box.FixtureList[0].Friction = 0.4f;
            box.AngularDamping = 0.05f;
            // Set outright, because density 1 would give a box this small a mass of only 0.14 ×
            // 0.14 = 0.0196.
            box.Mass = 1f;
            boxes.Add(box);
        }

        return (world, boxes);
    }

    private static HeadlessHost BuildPlatform(List<SVec> placements, out ContactCounter counter)
    {
        var host = new HeadlessHost(seed: 1, frameTime: GameTime.FixedStep);
        // A lambda cannot capture an out parameter, so the scene builder uses this local, which is
        // handed to the caller at the end.
        var begun = new ContactCounter();
        host.Engine.Scenes.Register("Physics", e =>
        {
            foreach (var (centre, size) in s_walls)
            {
                var wall = e.Create("wall");
                wall.Position = new Vector3(centre, 0f);
                wall.Add<BoxCollider>().Size = size;
            }

            foreach (var (centre, size) in s_triggers)
            {
                var strip = e.Create("trigger");
                strip.Position = new Vector3(centre, 0f);
                var collider = strip.Add<BoxCollider>();
                collider.Size = size;
                collider.IsTrigger = true;
                // The five strips share one counter, so its total covers them all.
                strip.Add(new ContactCounterRelay { Counter = begun });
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
        counter = begun;
        return host;
    }

    private static double Percentile(double[] values, double q)
    {
        // Sorts a copy, which leaves the caller's times in frame order. The result is a measured
        // value, not an interpolated one: for 3000 frames and q = 0.95 the index is 0.95 × 2999 =
        // 2849.05, rounded to 2849.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private readonly record struct Outcome(int ContactsBegun, int BareAwake, int PlatformAwake, float BareHeight, float PlatformHeight);

    /// <summary>
    /// A class and not a struct, so that the relays and Measure all hold the same instance.
    /// </summary>
    private sealed class ContactCounter
    {
        public int Begun;
    }

    private sealed class ContactCounterRelay : Behaviour
    {
        /// <summary>
        /// BuildPlatform replaces this with the shared counter; a relay left with its own would
        /// count where nobody reads.
        /// </summary>
        public ContactCounter Counter = new();

        protected internal override void OnContactBegin(Collider other) => Counter.Begun++;
    }
}
