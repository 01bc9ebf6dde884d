/*
 * Times SvgRasterizer in stages that run from cold to steady: starting the warm-up, a first and a
 * second thumbnail, every shipped file, then an averaged loop. The order matters, since the
 * first-use figure only means something while this process has not rasterised anything yet.
 */
using System.Diagnostics;
using CalmToybox.Platform.Art;

namespace CalmToybox.Bench;

/// <summary>Cost of turning the shipped SVG art into images: first use in a process, after warm-up, and steady.</summary>
internal sealed class ArtRasteriseBench : IBenchmark
{
    public string Name => "art-rasterise";

    public int Run(string[] args)
    {
        var root = ArtLibrary.FindAssetsRoot();
        // Read before the clock starts, so the thumbnail timings leave out the disk.
        var thumbnail = File.ReadAllText(Path.Combine(root, "art", "levels", "level03.svg"));
        var sw = Stopwatch.StartNew();
        SvgRasterizer.StartWarmUp();
        Console.WriteLine($"warm-up start: {sw.Elapsed.TotalMilliseconds:F1} ms");
        sw.Restart();
        SvgRasterizer.Rasterize("level03", thumbnail);
        Console.WriteLine($"first 220x220 (waits for warm-up): {sw.Elapsed.TotalMilliseconds:F1} ms");
        sw.Restart();
        SvgRasterizer.Rasterize("level03", thumbnail);
        Console.WriteLine($"second 220x220: {sw.Elapsed.TotalMilliseconds:F1} ms");

        var files = Directory.GetFiles(Path.Combine(root, "art"), "*.svg", SearchOption.AllDirectories);
        sw.Restart();
        foreach (var file in files)
        {
            // Here the file is read inside the timed span, so the total includes reading.
            SvgRasterizer.Rasterize(Path.GetFileName(file), File.ReadAllText(file));
        }

        Console.WriteLine($"all {files.Length} shipped svgs: {sw.Elapsed.TotalMilliseconds:F1} ms");
        const int rounds = 50;
        sw.Restart();
        for (var i = 0; i < rounds; i++)
        {
            SvgRasterizer.Rasterize("level03", thumbnail);
        }

        // A mean over the rounds: 100 ms for 50 prints 2.00 ms.
        Console.WriteLine($"steady 220x220 thumbnail: {sw.Elapsed.TotalMilliseconds / rounds:F2} ms");
        return 0;
    }
}
