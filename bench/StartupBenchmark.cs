/*
 * Launches the game five times in turn, each time asking it to quit after its first frame, and
 * takes the figure from the line the game prints, so the bench's own clock plays no part. The
 * program comes from "--exe" or else from a search up the folder tree. One failed run ends the
 * bench with exit code 1 and no median.
 */
using System.Diagnostics;
using System.Globalization;

namespace CalmToybox.Bench;

/// <summary>
/// Process start to the first drawn frame of the game's window, on the current DISPLAY, median of 5
/// runs. Runs the Release build (build it first: dotnet build -c Release), or with "--exe PATH" a
/// published release executable, started directly as a player starts it.
/// </summary>
internal sealed class StartupBenchmark : IBenchmark
{
    private const int Runs = 5;

    public string Name => "startup";

    public int Run(string[] args)
    {
        var exeAt = Array.IndexOf(args, "--exe");
        // With "--exe" as the last argument there is no path to take, so this is null and the
        // Release build is looked for instead.
        var published = exeAt >= 0 && exeAt + 1 < args.Length ? Path.GetFullPath(args[exeAt + 1]) : null;
        var game = published ?? FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine(published is null
                ? "startup: no Release build of the game found; run: dotnet build -c Release"
                : "startup: no executable at " + published + " (make it with .ci/publish linux-x64)");
            return 1;
        }

        var figures = new List<double>();
        for (var run = 1; run <= Runs; run++)
        {
            // A published executable is started itself; otherwise dotnet is started and the dll
            // must be its first argument, ahead of the game's own option.
            var start = new ProcessStartInfo(published ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (published is null)
            {
                start.ArgumentList.Add(game);
            }

            start.ArgumentList.Add("--exit-after-first-frame");
            using var process = Process.Start(start)!;
            // Standard error is drained in the background while standard output is read to its
            // end; reading them one after the other could leave the game blocked on a full pipe.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine("startup: the game did not exit within 30 s");
                return 1;
            }

            var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("first_frame_ms: ", StringComparison.Ordinal));
            // A non-zero exit fails the run even when a figure was printed. The null test must
            // come before the slice of the line.
            if (process.ExitCode != 0 || line is null
                || !double.TryParse(line["first_frame_ms: ".Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
            {
                Console.Error.WriteLine($"startup: run {run} failed (exit {process.ExitCode}): {stderr.Result.Trim()}");
                return 1;
            }

            figures.Add(ms);
            Console.WriteLine($"run {run}: {ms.ToString("0.0", CultureInfo.InvariantCulture)} ms");
        }

        figures.Sort();
        // Failures have returned by now, so there are five sorted figures and index 2 is the
        // middle one.
        Console.WriteLine("startup_ms: " + figures[Runs / 2].ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    private static string? FindGame()
    {
        // Climbs from the bench's own output folder to the root of the drive; the nearest folder
        // with a build below it wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "bin", "Release", "net10.0", "CalmToybox.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
