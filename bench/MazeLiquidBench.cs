using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Liquid;

namespace CalmToybox.Bench;

/// <summary>
/// The maze level headless for 10 000 frames (or the count given) with the pointer held, water pouring, and two
/// fingers swaying the maze back and forth: median and p99 milliseconds per frame, the p99 last. "--no-pour"
/// measures the same frames without the water, to see what the liquid adds.
/// </summary>
internal sealed class MazeLiquidBench : IBenchmark
{
    public string Name => "maze_liquid";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 10_000;
        var pour = !args.Contains("--no-pour");
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        using var host = new HeadlessHost(seed: 5);
        host.Engine.Scenes.Register("Maze", engine =>
        {
            var root = engine.Create("Level5");
            var panel = engine.Create("ColorSelectObj");
            panel.Layer = DrawLayer.ScreenUi;
            LevelCatalog.TryBuild(5, new LevelContext(engine, root, panel));
        });

        host.Load("Maze");
        host.Step(5);
        host.Input.MoveToWorld(new Vector2(2.5f, -4.6f));
        if (pour)
        {
            host.Input.Press();
        }

        var spout = host.Engine.FindByName("Spout")!;
        var times = new double[frames];
        var most = 0;
        var gc0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            // A slow sway of the hand, 40 degrees either way, once every four seconds.
            var hand = 40f * MathF.Sin(i * MathF.Tau / 240f);
            var a = (hand - 189f) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f;
            host.Input.SetTouches(new Vector2(540f, 900f) + d, new Vector2(540f, 900f) - d);
            if (i % 600 == 599)
            {
                // A fresh press now and then frees a container left past its limit.
                host.Input.Release();
                host.Step();
                if (pour)
                {
                    host.Input.Press();
                }
            }

            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            most = Math.Max(most, spout.Children.Count(c => c.Get<LiquidParticle>() is not null));
        }

        Array.Sort(times);
        var median = times[frames / 2];
        var p99 = times[(int)Math.Min(frames - 1, Math.Ceiling(frames * 0.99) - 1)];
        Console.WriteLine("frames: " + frames.ToString(CultureInfo.InvariantCulture) + (pour ? ", pouring" : ", not pouring"));
        Console.WriteLine("most particles at once: " + most.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("gen0 collections: " + (GC.CollectionCount(0) - gc0).ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("median_ms: " + median.ToString("F3", CultureInfo.InvariantCulture));
        Console.WriteLine("p99_ms: " + p99.ToString("F3", CultureInfo.InvariantCulture));
        Console.WriteLine("maze_liquid_p99_ms: " + p99.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }
}
