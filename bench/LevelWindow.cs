using System.Diagnostics;
using CalmToybox.Game.Levels;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;
using CalmToybox.Platform.Window;
using Raylib_cs;

namespace CalmToybox.Bench;

/// <summary>A driver of one level in the window, which may give up with a reason and keeps its last frame.</summary>
internal interface ILevelDriver : IFrameDriver
{
    /// <summary>Why the run could not be measured; null while all is well.</summary>
    string? Failure { get; }

    /// <summary>The last frame the driver drew, for "--shot".</summary>
    RenderFrame? LastFrame { get; }
}

/// <summary>
/// One level of the game alone in an unpaced 540 × 960 window on DISPLAY, with a scripted pointer and the
/// sound and vibration settings off, for the window benchmarks; and the bare Raylib loop they compare with.
/// </summary>
internal static class LevelWindow
{
    /// <summary>
    /// Opens the window, builds <paramref name="level"/>, runs the driver made by <paramref name="createDriver"/>
    /// until it quits, saves the canvas to <paramref name="shot"/> when given, then prints with <paramref name="report"/>
    /// (in the still open window). Returns the process exit code.
    /// </summary>
    public static int Run<TDriver>(string bench, int level, int seed, string? shot, Func<Engine, ScriptedInput, TDriver> createDriver, Func<Engine, TDriver, int> report)
        where TDriver : ILevelDriver
    {
        var folder = Path.Combine(Path.GetTempPath(), "calm-toybox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var log = new GameLog(null, Path.Combine(folder, "bench.log"));
            var host = WindowHost.TryOpen(new WindowOptions { Width = 540, Height = 960 }, log, out var error);
            if (host is null)
            {
                Console.Error.WriteLine(bench + ": " + error);
                return 1;
            }

            using (host)
            {
                host.TargetFps = 0;
                var input = new ScriptedInput();
                var engine = new Engine(new EngineServices
                {
                    Input = input,
                    Audio = host.Audio,
                    Settings = new SettingsStore(folder, log),
                    Log = log,
                    Art = new ArtLibrary(ArtLibrary.FindAssetsRoot(), log),
                    Seed = seed,
                });
                engine.Settings.SetInt("Sound", 0);
                engine.Settings.SetInt("Vibrate", 0);
                engine.Scenes.Register("Game", e =>
                {
                    var panel = e.Create("ColorSelectObj");
                    panel.Layer = DrawLayer.ScreenUi;
                    LevelCatalog.TryBuild(level, new LevelContext(e, e.Create("Level" + level), panel));
                });
                engine.LoadNow("Game");

                var driver = createDriver(engine, input);
                host.Run(driver);
                if (driver.Failure is { } failure)
                {
                    Console.Error.WriteLine(bench + ": " + failure);
                    return 1;
                }

                if (shot is not null && host.Renderer is RaylibRenderer renderer && driver.LastFrame is { } last)
                {
                    var started = Stopwatch.GetTimestamp();
                    Console.WriteLine(renderer.SaveCanvas(last, shot) ? "shot: " + shot : "shot failed: " + shot);
                    Console.WriteLine("shot_ms: " + Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
                }

                return report(engine, driver);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The path after "--shot" in <paramref name="args"/>, or null.</summary>
    public static string? ShotPath(string[] args)
    {
        var at = Array.IndexOf(args, "--shot");
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>A picture of the game's as a texture in the open window (bilinear); unload it after use.</summary>
    public static unsafe Texture2D Upload(CalmToybox.Platform.Drawing.Image picture)
    {
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>
    /// Mean milliseconds of <paramref name="frames"/> bare frames (after two unmeasured ones), each cleared to
    /// <paramref name="background"/> and drawn by <paramref name="draw"/> in canvas coordinates, letterboxed as the game is.
    /// </summary>
    public static double BareFrameMs(int frames, Color background, Action draw)
    {
        var (scale, offset) = Canvas.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var sw = new Stopwatch();
        var total = 0.0;
        for (var frame = 0; frame < frames + 2; frame++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginMode2D(new Camera2D(offset, System.Numerics.Vector2.Zero, 0f, scale));
            draw();
            Raylib.EndMode2D();
            Raylib.EndDrawing();
            if (frame >= 2)
            {
                total += sw.Elapsed.TotalMilliseconds;
            }
        }

        return total / frames;
    }
}
