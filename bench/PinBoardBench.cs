/*
 * Times four stages of one board in a single host, each starting from the state the last one left,
 * so their order matters. The stopwatch is restarted after the untimed settling and dragging,
 * which keeps those out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Bench;

/// <summary>Cost of the find-the-pin board headless: dealing fifty pins, a frame of the resting piles, a frame with flung pins.</summary>
internal sealed class PinBoardBench : IBenchmark
{
    public string Name => "pin-board";

    public int Run(string[] args)
    {
        const int frames = 1200;
        using var host = new HeadlessHost(seed: 3);
        LevelScene.Register(host.Engine, "PinBoard", 11);

        var sw = Stopwatch.StartNew();
        host.Load("PinBoard");
        host.Step(2);
        Console.WriteLine($"first deal (art, outlines, 50 pins): {sw.Elapsed.TotalMilliseconds:F1} ms");

        host.Step(60);
        sw.Restart();
        host.Step(frames);
        // Milliseconds for the whole run become microseconds per frame: 600 ms over 1200 frames
        // prints 500.
        Console.WriteLine($"frame, resting piles: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us");

        // Presses step over a grid from (-1.2, -3.5) to (1.2, 2.5) and drag alternately down and
        // up. A press that meets no pin flings none.
        for (var k = 0; k < 20; k++)
        {
            host.PressAt(new Vector2(((k % 5) - 2) * 0.6f, (k % 7) - 3.5f));
            host.DragTo(new Vector2(-2.2f + ((k % 9) * 0.55f), k % 2 == 0 ? -3.6f : 2.2f));
            host.Release();
        }

        sw.Restart();
        host.Step(frames);
        Console.WriteLine($"frame, with up to 20 pins flung: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us");

        sw.Restart();
        host.Engine.Scenes.Reload();
        host.Step();
        Console.WriteLine($"new board after a find (reload): {sw.Elapsed.TotalMilliseconds:F1} ms");
        return 0;
    }
}
