/*
 * Runs the game and a bare reference window as child processes and reads their CPU time and memory
 * from /proc while they draw. Run has three modes: "--bare" is the child that draws the reference
 * window, "--dots-only" measures paint dots inside this process, and the default does the whole
 * comparison. That one fills the art cache, samples the scenes between bare windows, times first
 * frames on the warm cache and measures the dots last. Samples gather in two dictionaries keyed by
 * scene name, where "bare" is the baseline for the ratios. The children share one temporary
 * folder, which is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;
using Raylib_cs;

namespace CalmToybox.Bench;

/// <summary>
/// What the game's window costs next to a bare Raylib window of the same size, on DISPLAY. In one run,
/// interleaved: the bare window (clear and one rectangle a frame), the game at the menu, and the game
/// idle in each built level, each for a measured stretch at 60 fps after a settling time. Each
/// process's CPU time over the stretch (all threads, from /proc) and its peak resident memory are
/// printed per scene; then the warm first frame of the menu and each level, the managed bytes kept per
/// baked paint dot, and last "window_cpu_ratio: X" (the largest game scene's CPU over the bare window's).
/// Arguments: [--seconds S] [--settle S] [--size WxH] [--rounds N] [--game PATH/CalmToybox.dll] [--dots N]
/// [--only menu,1,3] (measure only those scenes);
/// "--dots-only" measures the dots alone (no display needed).
/// </summary>
internal sealed class WindowCostBench : IBenchmark
{
    /// <summary>
    /// The unit of the CPU times in /proc/PID/stat: clock ticks, 100 to the second.
    /// </summary>
    private static readonly long s_ticksPerSecond = 100;

    public string Name => "window_cost";

    public int Run(string[] args)
    {
        // Tested first because the measuring run starts this same assembly with "window_cost
        // --bare WxH --for S". The size has to follow "--bare" directly.
        var bare = Array.IndexOf(args, "--bare");
        if (bare >= 0)
        {
            return BareWindow(args[bare + 1], Option(args, "--for", 30.0));
        }

        if (args.Contains("--dots-only"))
        {
            // Returns before the game build and the display are looked for, so this mode needs
            // neither.
            Console.WriteLine("dot_bytes: " + DotBytes((int)Option(args, "--dots", 100_000.0), Path.GetTempPath()).ToString("0", CultureInfo.InvariantCulture));
            return 0;
        }

        var seconds = Option(args, "--seconds", 10.0);
        var settle = Option(args, "--settle", 3.0);
        var rounds = (int)Option(args, "--rounds", 1.0);
        var dots = (int)Option(args, "--dots", 100_000.0);
        var size = Text(args, "--size") ?? "540x960";
        var game = Text(args, "--game") ?? FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("window_cost: no Release build of the game found; run: dotnet build -c Release");
            return 1;
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("window_cost: needs a display (run it under xvfb-run -a)");
            return 1;
        }

        // An X server resets when its last client leaves; between two measured windows the bench is that client.
        var display = HoldDisplay();
        // A new name for each run, so the art cache starts empty and two benches running at once
        // do not share it.
        var folder = Path.Combine(Path.GetTempPath(), "calm-toybox-window-cost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var scenes = new List<(string Name, string[] Args)> { ("menu", []) };
            scenes.AddRange(LevelCatalog.BuiltLevels.Select(n => ("level " + n.ToString(CultureInfo.InvariantCulture), new[] { "--level", n.ToString(CultureInfo.InvariantCulture) })));
            if (Text(args, "--only") is { } only)
            {
                var wanted = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // A scene is kept by its full name or by its level number: "menu,3" keeps "menu"
                // and "level 3". The scenes stay in catalogue order, whatever the order in the
                // option.
                scenes.RemoveAll(s => !wanted.Any(w => s.Name == w || s.Name == "level " + w));
            }

            var self = typeof(WindowCostBench).Assembly.Location;
            var cpu = new Dictionary<string, List<double>>();
            var rss = new Dictionary<string, long>();

            // The art cache is filled once first, so every measured scene opens warm. The menu always fills it
            // too: a level's banner later shows a menu card's picture, which a player has always seen drawn.
            if (!scenes.Any(s => s.Name == "menu"))
            {
                FirstFrame(game, folder, size, []);
            }

            foreach (var (_, sceneArgs) in scenes)
            {
                FirstFrame(game, folder, size, sceneArgs);
            }

            for (var round = 0; round < rounds; round++)
            {
                // The bare window between every game scene, so a change in the machine's load shows in both.
                foreach (var (name, sceneArgs) in scenes)
                {
                    // The bare window is told to live 5 s longer than it is measured. With the
                    // defaults it is read at about 3 s and 13 s and would close itself at 18 s, so
                    // it is still there for both readings and is then killed.
                    Sample(cpu, rss, "bare", Measure(self, ["window_cost", "--bare", size, "--for", (settle + seconds + 5).ToString(CultureInfo.InvariantCulture)], folder, settle, seconds));
                    Sample(cpu, rss, name, Measure(game, ["--size", size, .. sceneArgs], folder, settle, seconds));
                }

                // One more after the last scene, so each game scene has a bare sample on both
                // sides: two scenes give three bare samples a round.
                Sample(cpu, rss, "bare", Measure(self, ["window_cost", "--bare", size, "--for", (settle + seconds + 5).ToString(CultureInfo.InvariantCulture)], folder, settle, seconds));
            }

            // CPU is averaged over the rounds, while the memory figure is already the highest of
            // them, kept by Sample.
            var bareCpu = cpu["bare"].Average();
            Console.WriteLine($"bare: cpu {Pct(bareCpu)} of a core, peak rss {Mb(rss["bare"])}");
            double worstCpu = 0;
            double worstRss = 0;
            foreach (var (name, _) in scenes)
            {
                var c = cpu[name].Average();
                // The largest ratio is kept, not the largest CPU figure. Starting from 0, it stays
                // 0 when "--only" matches no scene.
                worstCpu = Math.Max(worstCpu, c / bareCpu);
                worstRss = Math.Max(worstRss, rss[name] / (double)rss["bare"]);
                Console.WriteLine($"{name}: cpu {Pct(c)} of a core ({(c / bareCpu).ToString("0.00", CultureInfo.InvariantCulture)}x bare), peak rss {Mb(rss[name])}");
            }

            // The menu is timed even when "--only" leaves it out, because the levels' first frames
            // are divided by it. These starts use the folder filled above, so they find the art
            // cache warm.
            var menuMs = Median(() => FirstFrame(game, folder, size, []));
            Console.WriteLine("first_frame_ms menu: " + menuMs.ToString("0.0", CultureInfo.InvariantCulture));
            double worstFirst = 0;
            foreach (var (name, sceneArgs) in scenes.Where(s => s.Name != "menu"))
            {
                var ms = Median(() => FirstFrame(game, folder, size, sceneArgs));
                worstFirst = Math.Max(worstFirst, ms / menuMs);
                Console.WriteLine($"first_frame_ms {name}: {ms.ToString("0.0", CultureInfo.InvariantCulture)}");
            }

            Console.WriteLine("first_frame_ratio: " + worstFirst.ToString("0.00", CultureInfo.InvariantCulture));
            Console.WriteLine("dot_bytes: " + DotBytes(dots, folder).ToString("0", CultureInfo.InvariantCulture));
            Console.WriteLine("rss_ratio: " + worstRss.ToString("0.00", CultureInfo.InvariantCulture));
            Console.WriteLine("window_cpu_ratio: " + worstCpu.ToString("0.00", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            GC.KeepAlive(display);
            try
            {
                // An exception thrown here would replace one already on its way out of the try
                // block, so an I/O failure just leaves the folder behind.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    /// <summary>
    /// A null name makes Xlib open the display named by DISPLAY. The connection is not closed in
    /// code and so lasts until the process ends. Without libX11 the result is null and the bench
    /// goes on with no connection of its own.
    /// </summary>
    private static object? HoldDisplay()
    {
        try
        {
            return XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Appends the CPU figure, to be averaged later, and keeps the highest peak memory. A name not
    /// seen before starts from an empty list and a peak of 0.
    /// </summary>
    private static void Sample(Dictionary<string, List<double>> cpu, Dictionary<string, long> rss, string name, (double Cpu, long Rss) figure)
    {
        if (!cpu.TryGetValue(name, out var list))
        {
            cpu[name] = list = [];
        }

        list.Add(figure.Cpu);
        rss[name] = Math.Max(rss.GetValueOrDefault(name), figure.Rss);
    }

    /// <summary>
    /// Tries up to three times with a fresh process, since MeasureOnce throws when the child ends
    /// too early. The filter no longer matches on the third attempt, so that exception reaches the
    /// caller.
    /// </summary>
    private static (double Cpu, long Rss) Measure(string program, string[] args, string folder, double settle, double seconds)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return MeasureOnce(program, args, folder, settle, seconds);
            }
            catch (InvalidOperationException e) when (attempt < 3)
            {
                Console.Error.WriteLine("window_cost: " + e.Message + "; measuring again");
            }
        }
    }

    private static (double Cpu, long Rss) MeasureOnce(string program, string[] args, string folder, double settle, double seconds)
    {
        using var process = Start(program, args, folder);
        // Standard output is redirected, so it has to be read even though nothing here wants it; a
        // full pipe would stall the child and spoil the measurement.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        var t0 = CpuTicks(process.Id);
        // The real elapsed time is the divisor, because a sleep may last longer than asked.
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var t1 = CpuTicks(process.Id);
        var wall = clock.Elapsed.TotalSeconds;
        // Read while the child is alive, as its /proc entry goes away with it. The peak covers its
        // whole life, start-up and settling included.
        var peak = PeakRss(process.Id);
        // A negative value means that the child could no longer be read. ExitCode may only be
        // asked for after the exit, hence the wait before the message is built.
        if (t0 < 0 || t1 < 0 || peak < 0)
        {
            process.WaitForExit();
            throw new InvalidOperationException(program + " " + string.Join(' ', args) + " ended before it was measured (exit " + process.ExitCode + ")");
        }

        // Waits for the killed child to be gone, so that its window does not overlap the next one
        // measured.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();

        // CPU seconds per elapsed second: 130 ticks over 10 s are 0.13 of a core. Several busy
        // threads can take it above 1.
        return ((t1 - t0) / (double)s_ticksPerSecond / wall, peak);
    }

    /// <summary>
    /// Starts the game, reads its output until it closes, and returns the time the game printed.
    /// With no readable figure it throws, and nothing here retries, so the whole run ends. The
    /// cache-filling calls ignore the result and want only the side effect on the folder.
    /// </summary>
    private static double FirstFrame(string game, string folder, string size, string[] sceneArgs)
    {
        using var process = Start(game, ["--size", size, "--exit-after-first-frame", .. sceneArgs], folder);
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("first_frame_ms: ", StringComparison.Ordinal));
        return line is not null && double.TryParse(line["first_frame_ms: ".Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            ? ms
            : throw new InvalidOperationException("no first frame from " + string.Join(' ', sceneArgs) + ": " + stdout);
    }

    /// <summary>
    /// Three complete runs, one after the other; index 1 of the sorted three is the middle.
    /// </summary>
    private static double Median(Func<double> run)
    {
        var figures = new[] { run(), run(), run() };
        Array.Sort(figures);
        return figures[1];
    }

    /// <summary>
    /// Starts a dll under dotnet, with the dll's path ahead of its arguments, and forwards its
    /// error lines to this process. The caller owns the process and must read its standard output,
    /// as MeasureOnce and FirstFrame each do.
    /// </summary>
    private static Process Start(string program, string[] args, string folder)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The game's settings, log and art cache stay in the run's own folder.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, and the pattern drops that along with empty
            // lines. Messages from the ALSA sound library are left out as well.
            if (e.Data is { Length: > 0 } line && !line.Contains("ALSA", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("  (" + Path.GetFileNameWithoutExtension(program) + ") " + line);
            }
        };
        process.BeginErrorReadLine();
        return process;
    }

    private static long CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The second field is the program's name in brackets and may itself hold spaces or
            // brackets, so the split starts after the last ')'. Index 0 is then the third field,
            // which puts the 14th at index 11 and the 15th at index 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields counting from the pid.
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // The file cannot be read once the process has gone; MeasureOnce takes -1 as that
            // sign.
            return -1;
        }
    }

    private static long PeakRss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The value is in kB: "VmHWM:  123456 kB" gives 123456 * 1024 = 126418944
                    // bytes.
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        // Reached both when the file cannot be read and when it has no VmHWM line.
        return -1;
    }

    /// <summary>The bare window: clears and draws one rectangle a frame at 60 fps.</summary>
    private static int BareWindow(string size, double seconds)
    {
        var parts = size.Split('x');
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), "bare");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        var frame = 0;
        // The time limit lets the window close by itself if nobody kills it.
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(243, 236, 226, 255));
            // The rectangle moves one pixel a frame, from x = 40 to 239 and back to 40, so each
            // frame differs from the one before.
            Raylib.DrawRectangle(40 + (frame++ % 200), 80, 120, 160, new Color(90, 140, 200, 255));
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Managed bytes kept per paint dot once baked: the painting level headless with this many dots stamped.</summary>
    private static double DotBytes(int dots, string folder)
    {
        using var log = new GameLog(null, null);
        var engine = new Engine(new EngineServices
        {
            Input = new ScriptedInput(),
            Settings = new SettingsStore(Path.Combine(folder, "dots"), log),
            Log = log,
            Art = new ArtLibrary(ArtLibrary.FindAssetsRoot(), log),
            Seed = 8,
        });
        engine.Scenes.Register("Game", e =>
        {
            var panel = e.Create("ColorSelectObj");
            panel.Layer = DrawLayer.ScreenUi;
            LevelCatalog.TryBuild(8, new LevelContext(e, e.Create("Level8"), panel));
        });
        engine.LoadNow("Game");
        // Lets the level finish its first frames before the baseline is read, so what it allocates
        // in them is not charged to the dots.
        for (var i = 0; i < 10; i++)
        {
            engine.Frame(1f / 60f);
        }

        var brush = engine.FindByName("Brush")?.Get<WallPaint>() ?? throw new InvalidOperationException("the painting level has no brush");
        var before = Kept();
        var random = new GameRandom(8);
        var colours = WallPaintScene.SwatchColours;
        for (var i = 0; i < dots; i++)
        {
            // Strokes of 400 dots on 24 rows 0.22 apart, each a slight wave; even strokes run left
            // to right, odd ones back. Dot 1000 is in stroke 2 at t = 0.5: its row is at -1.5 +
            // 0.44 = -1.06 and x is 0, before wave and jitter.
            var stroke = i / 400;
            var t = i % 400 / 400f;
            var y = -1.5f + (stroke % 24 * 0.22f) + (0.12f * MathF.Sin((t * 9f) + stroke));
            var x = (stroke % 2 == 0 ? -2.6f + (5.2f * t) : 2.6f - (5.2f * t)) + random.Range(-0.02f, 0.02f);
            var dot = engine.Spawn(brush.ColorPrefab!, new Vector3(x, y + WallPaint.DotLift, 0f), brush.ParentGameObject);
            if (dot.Get<UIImage>() is { } image)
            {
                image.Colour = colours[stroke % colours.Length];
            }

            // Runs a frame after dots 2000, 4000 and so on, so the engine's per-frame work meets
            // them in batches rather than all at the end.
            if (i % 2_000 == 1_999)
            {
                engine.Frame(1f / 60f);
            }
        }

        // Gives the last batch its frames too, before the memory is read again.
        for (var i = 0; i < 10; i++)
        {
            engine.Frame(1f / 60f);
        }

        // Divides by the children really found under the brush's parent, not by the number asked
        // for; the lower bound of 1 avoids dividing by zero.
        var count = brush.ParentGameObject!.ChildCount;
        var after = Kept();
        // Without this the JIT may treat the engine as dead before the second reading, and the
        // level and its dots could be collected just when they are to be counted.
        GC.KeepAlive(engine);
        return (after - before) / (double)Math.Max(1, count);
    }

    /// <summary>
    /// Managed bytes still reachable in the whole process. The first collection queues finalizers,
    /// the wait lets them run, and the second frees what they released. The large object setting
    /// holds for one blocking full collection and is therefore set on each call.
    /// </summary>
    private static long Kept()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    private static string? FindGame()
    {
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

    /// <summary>
    /// A missing option, a missing value and an unreadable number all give the fallback without a
    /// message. The decimal sign is a point in every locale. Callers wanting a whole number cast
    /// the result, so 2.7 becomes 2.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Returns the next argument as it stands, or null when the option is absent or comes last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Takes a share of one core: 0.134 prints as "13 %".
    /// </summary>
    private static string Pct(double cores) => (cores * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture) + " MB";
}
