using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Liquid;

namespace CalmToybox.Bench;

/// <summary>
/// The maze level headless for 10 000 frames (or the count given, after 2 000 unmeasured warm-up frames) with the
/// pointer held, water pouring, and two fingers swaying the maze back and forth: median and p99 milliseconds per
/// frame, the p99 last. "--no-pour" measures the same frames without the water, to see what the liquid adds.
/// </summary>
internal sealed partial class MazeLiquidBench : IBenchmark
{
    // The machine is shared: besides wall time, the CPU time of this thread alone shows what a frame costs when nothing preempts it.
    private const int ThreadCpuClock = 3;

    public string Name => "maze_liquid";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 10_000;
        var pour = !args.Contains("--no-pour");
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        using var host = new HeadlessHost(seed: 5);
        LevelScene.Register(host.Engine, "Maze", 5);

        host.Load("Maze");
        host.Step(5);
        host.Input.MoveToWorld(new Vector2(2.5f, -4.6f));
        if (pour)
        {
            host.Input.Press();
        }

        var spout = host.Engine.FindByName("Spout")!;
        var times = new double[frames];
        var cpu = new double[frames];
        var most = 0;
        var gc0 = GC.CollectionCount(0);
        var sw = new Stopwatch();

        // The first thousand or so frames run while the JIT is still optimising the physics; they are played first, unmeasured.
        const int warmUp = 2000;
        for (var i = -warmUp; i < frames; i++)
        {
            // A slow sway of the hand, 40 degrees either way, once every four seconds.
            var hand = 40f * MathF.Sin(i * MathF.Tau / 240f);
            var a = (hand - 189f) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f;
            host.Input.SetTouches(new Vector2(540f, 900f) + d, new Vector2(540f, 900f) - d);
            if ((i + warmUp) % 600 == 599)
            {
                // A fresh press now and then frees a container left past its limit.
                host.Input.Release();
                host.Step();
                if (pour)
                {
                    host.Input.Press();
                }
            }

            if (i == 0)
            {
                gc0 = GC.CollectionCount(0);
            }

            var cpu0 = ThreadCpuMs();
            sw.Restart();
            host.Step();
            if (i < 0)
            {
                continue;
            }

            times[i] = sw.Elapsed.TotalMilliseconds;
            cpu[i] = ThreadCpuMs() - cpu0;
            most = Math.Max(most, spout.Children.Count(c => c.Get<LiquidParticle>() is not null));
        }

        Array.Sort(times);
        Array.Sort(cpu);
        var median = times[frames / 2];
        var p99 = times[(int)Math.Min(frames - 1, Math.Ceiling(frames * 0.99) - 1)];
        Console.WriteLine("frames: " + frames.ToString(CultureInfo.InvariantCulture) + (pour ? ", pouring" : ", not pouring"));
        Console.WriteLine("most particles at once: " + most.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("gen0 collections: " + (GC.CollectionCount(0) - gc0).ToString(CultureInfo.InvariantCulture));
        if (OperatingSystem.IsLinux())
        {
            Console.WriteLine("thread cpu median_ms: " + cpu[frames / 2].ToString("F3", CultureInfo.InvariantCulture) + ", p99_ms: " + cpu[(int)Math.Min(frames - 1, Math.Ceiling(frames * 0.99) - 1)].ToString("F3", CultureInfo.InvariantCulture));
        }

        Console.WriteLine("median_ms: " + median.ToString("F3", CultureInfo.InvariantCulture));
        Console.WriteLine("p99_ms: " + p99.ToString("F3", CultureInfo.InvariantCulture));
        Console.WriteLine("maze_liquid_p99_ms: " + p99.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0)
        {
            return 0;
        }

        return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
