using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Bench;

/// <summary>
/// The colour sorting board running headless for 10 000 frames while a player keeps a target selected: as
/// soon as a selection ends, the player taps the target with the lowest count among those whose colour has
/// a piece on the board, so pieces are pulled in, targets empty and refresh, and the board refills. Prints the median and p99 milliseconds per frame.
/// </summary>
internal sealed class ColourSortBench : IBenchmark
{
    // Long enough for the runtime to have compiled the frame's code fully, as in a game played for a minute.
    private const int WarmUpFrames = 3000;
    private const int Frames = 10_000;

    public string Name => "colour_sort";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 2026);
        host.Engine.RethrowBehaviourErrors = true;
        LevelScene.Register(host.Engine, "ColourSortBench", 1);
        for (var n = 1; n <= 4; n++)
        {
            MainColorBtnClick.SetSelected(n, false);
        }

        host.Load("ColourSortBench");
        var pieces = host.Engine.FindByName("SquarePieceParent")!;
        var times = new double[Frames];
        var refills = 0;
        var refreshes = 0;
        var selections = 0;
        var pressed = false;
        var refillTimes = new List<double>();
        var otherTimes = new List<double>();
        var sw = new Stopwatch();
        var collections = 0;
        long allocated = 0;
        for (var frame = -WarmUpFrames; frame < Frames; frame++)
        {
            // A player's tap, spread over two frames as a real one is: press on the target, then release.
            if (pressed)
            {
                host.Input.Release();
                pressed = false;
            }
            else if (NoneSelected())
            {
                // The lowest count among the targets that have a piece on the board to draw in.
                var lowest = Enumerable.Range(1, 4)
                    .Where(n => host.Engine.FindAllWithTag(DiamondManager.PieceTag(n)).Any(p => p.Get<PieceEnter>() is { IsEnter: true }))
                    .OrderBy(DiamondManager.CountOf)
                    .FirstOrDefault();
                if (lowest > 0 && host.Engine.FindWithTag(DiamondManager.TargetTag(lowest)) is { } target)
                {
                    host.Input.MoveToWorld(new Vector2(target.Position.X, target.Position.Y));
                    host.Input.Press();
                    pressed = true;
                    selections++;
                }
            }

            var before = pieces.ChildCount;
            var soundsBefore = host.SoundEvents.Count;
            var gen0 = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            if (frame < 0)
            {
                continue;
            }

            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            collections += GC.CollectionCount(0) - gen0;

            times[frame] = sw.Elapsed.TotalMilliseconds;
            var refilled = pieces.ChildCount > before + 20;
            refills += refilled ? 1 : 0;
            (refilled ? refillTimes : otherTimes).Add(times[frame]);
            for (var i = soundsBefore; i < host.SoundEvents.Count; i++)
            {
                refreshes += host.SoundEvents[i].ClipName == "recolour" ? 1 : 0;
            }
        }

        var sorted = times.Order().ToArray();
        var median = sorted[Frames / 2];
        var p99 = sorted[(int)Math.Ceiling(Frames * 0.99) - 1];
        Console.WriteLine("frames: " + Frames.ToString(CultureInfo.InvariantCulture) + " (after " + WarmUpFrames.ToString(CultureInfo.InvariantCulture) + " warm-up)");
        Console.WriteLine("selections: " + selections.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("refills: " + refills.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("recolour sounds: " + refreshes.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("refill_frame_median_ms: " + Median(refillTimes).ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("other_frame_median_ms: " + Median(otherTimes).ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("bytes_per_frame: " + (allocated / (double)Frames).ToString("0", CultureInfo.InvariantCulture));
        Console.WriteLine("gen0_collections: " + collections.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("max_ms: " + sorted[^1].ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("fingerprint: " + Fingerprint(host.Engine, pieces));
        Console.WriteLine("colour_sort_median_ms: " + median.ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("colour_sort_p99_ms: " + p99.ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    // What the run left on the board, bit for bit: each piece's tag, place and turn, and each target's count and
    // place. Two builds that simulate the same print the same.
    private static string Fingerprint(Engine engine, SceneObject pieces)
    {
        var text = new System.Text.StringBuilder();
        foreach (var piece in pieces.Children)
        {
            var p = piece.Position;
            var r = piece.Rotation;
            text.Append(piece.Tag).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(p.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(r.Z)).Append(' ').Append(BitConverter.SingleToInt32Bits(r.W)).Append('\n');
        }

        for (var n = 1; n <= 4; n++)
        {
            var target = engine.FindWithTag(DiamondManager.TargetTag(n));
            var p = target?.Position ?? Vector3.Zero;
            text.Append(DiamondManager.CountOf(n)).Append(' ').Append(DiamondManager.MainColorNum[n - 1]).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(p.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Y)).Append('\n');
        }

        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return pieces.ChildCount.ToString(CultureInfo.InvariantCulture) + " pieces, " + Convert.ToHexString(bytes, 0, 8);
    }

    private static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private static bool NoneSelected() =>
        !MainColorBtnClick.IsColor1Click && !MainColorBtnClick.IsColor2Click && !MainColorBtnClick.IsColor3Click && !MainColorBtnClick.IsColor4Click;
}
