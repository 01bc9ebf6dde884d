/*
 * Loads the colour sorting level in a headless host, takes the piece prefab from its
 * DiamondManager and times the engine's spawn and destroy calls on it. Each round reads the clock
 * and the allocation counter before the spawns, between the two loops and after the destroys, so
 * the middle reading closes one phase and opens the next. The frame is stepped after the last
 * reading, which keeps that frame's work out of both figures. Times end as a median over rounds,
 * bytes as a mean over copies.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Bench;

/// <summary>
/// Cost of spawning the colour sorting board's piece (a dynamic body, a trigger box, a behaviour, a child with a UI
/// image): rounds of 65 copies made in one go, as a refill makes them, then destroyed and a frame stepped. Prints the
/// median microseconds and the bytes per copy made, and per copy destroyed.
/// </summary>
internal sealed class SpawnBench : IBenchmark
{
    private const int PerRound = 65;
    private const int WarmUpRounds = 500;
    private const int Rounds = 3000;

    public string Name => "spawn";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 2026);
        host.Engine.RethrowBehaviourErrors = true;
        LevelScene.Register(host.Engine, "SpawnBench", 1);
        host.Load("SpawnBench");
        host.Step(5);
        var template = host.Engine.FindByName("DiamondManager")!.Get<DiamondManager>()!.SquarePiecePrefab!;
        var parent = host.Engine.Create("SpawnBenchParent");
        var made = new SceneObject[PerRound];
        // A fixed seed, so each run of the bench spawns at the same positions.
        var random = new Random(1);
        var spawnTimes = new List<double>();
        var destroyTimes = new List<double>();
        long spawnBytes = 0;
        long destroyBytes = 0;
        // Rounds -500 to -1 only warm up the JIT and the engine; rounds 0 to 2999 are recorded, so
        // each list ends with 3000 entries.
        for (var round = -WarmUpRounds; round < Rounds; round++)
        {
            // The counter covers this thread alone, so anything allocated on another thread is not
            // in the figures.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < PerRound; i++)
            {
                made[i] = host.Engine.Spawn(template, new Vector3((random.NextSingle() * 4f) - 2f, (random.NextSingle() * 6f) - 3f, 0f), parent);
            }

            var spawned = Stopwatch.GetTimestamp();
            var spawnedBytes = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < PerRound; i++)
            {
                host.Engine.Destroy(made[i]);
            }

            var destroyed = Stopwatch.GetTimestamp();
            if (round >= 0)
            {
                spawnBytes += spawnedBytes - bytes;
                destroyBytes += GC.GetAllocatedBytesForCurrentThread() - spawnedBytes;
                // Ticks to microseconds, then per copy: at 1e9 ticks a second, 65,000 ticks are 65
                // us, or 1 us for each of the 65 copies.
                spawnTimes.Add((spawned - start) * 1e6 / Stopwatch.Frequency / PerRound);
                destroyTimes.Add((destroyed - spawned) * 1e6 / Stopwatch.Frequency / PerRound);
            }

            host.Step();
        }

        var copies = (double)Rounds * PerRound;
        Console.WriteLine("copies: " + copies.ToString(CultureInfo.InvariantCulture) + " in rounds of " + PerRound.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("spawn_bytes_per_copy: " + (spawnBytes / copies).ToString("0", CultureInfo.InvariantCulture));
        Console.WriteLine("destroy_us_per_copy: " + Median(destroyTimes).ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("destroy_bytes_per_copy: " + (destroyBytes / copies).ToString("0", CultureInfo.InvariantCulture));
        Console.WriteLine("spawn_us_per_copy: " + Median(spawnTimes).ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Sorts into a new sequence and takes index Count / 2: for 3000 values that is index 1500, the
    /// upper of the two middle ones. An empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
