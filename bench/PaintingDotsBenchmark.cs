using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Bench;

/// <summary>
/// The painting level in the window on DISPLAY with 100 000 dots on the wall: the frame time while a
/// stroke goes on (three new dots a frame) and while idle, then, in the same window, a bare Raylib loop
/// drawing the same 100 000 dot quads one by one; last the ratio bare / ours (higher is better). Between the two,
/// the window grows to 1500 × 1080 (the canvas shown as in a 1920 × 1080 screen) and back: the slowest frame after
/// the growth is the wall baked anew at its new size.
/// Frames are not paced (no target rate), so the figures are the frames' own cost.
/// Arguments: [dots] [--shot PATH] (a PNG of the painted canvas, as the window draws it).
/// </summary>
internal sealed class PaintingDotsBenchmark : IBenchmark
{
    private const int DefaultDots = 100_000;
    private const int DotsPerBakeFrame = 2_000;
    private const int WarmFrames = 30;
    private const int MeasuredFrames = 300;
    private const int BareFrames = 12;
    private const int ResizeFrames = 30;

    public string Name => "painting_dots";

    public int Run(string[] args)
    {
        var dots = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : DefaultDots;
        return LevelWindow.Run("painting_dots", 8, 8, LevelWindow.ShotPath(args), (engine, input) => new Driver(engine, input, dots), (engine, driver) =>
        {
            var bare = BareLoop(driver.Placed, engine.Art.Sprite("painting/dot").Image);
            var ours = driver.PaintingFrameMs;
            Console.WriteLine("dots: " + driver.DotCount.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("painting_dots_bake_ms: " + Ms(driver.BakeMs));
            Console.WriteLine("painting_dots_idle_frame_ms: " + Ms(driver.IdleFrameMs));
            Console.WriteLine("painting_dots_frame_ms: " + Ms(ours));
            Console.WriteLine("painting_dots_grown_frame_ms: " + Ms(driver.GrownFrameMs));
            Console.WriteLine("painting_dots_bare_frame_ms: " + Ms(bare));
            Console.WriteLine("painting_dots_ratio: " + (bare / ours).ToString("0.0", CultureInfo.InvariantCulture));
            return 0;
        });
    }

    private static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The same dot quads drawn one by one every frame: what a renderer without the baked layer pays.</summary>
    private static double BareLoop(List<(Vector2 Canvas, float Size, Colour Tint)> placed, CalmToybox.Platform.Drawing.Image dot)
    {
        var texture = LevelWindow.Upload(dot);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var ms = LevelWindow.BareFrameMs(BareFrames, new Color(245, 239, 228, 255), () =>
        {
            foreach (var (at, size, tint) in placed)
            {
                var (r, g, b, a) = tint.ToBytes();
                Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2f, size / 2f), 0f, new Color(r, g, b, a));
            }
        });

        Raylib.UnloadTexture(texture);
        return ms;
    }

    /// <summary>Runs the level: bakes the dots in, then times idle frames and frames of a stroke.</summary>
    private sealed class Driver(Engine engine, ScriptedInput input, int dots) : ILevelDriver
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly GameRandom _random = new(8);
        private WallPaint? _brush;
        private int _frame;
        private int _phaseFrame;
        private int _phase;
        private double _last;
        private double _phaseTotal;
        private double _bakeStart;

        public bool QuitRequested { get; private set; }

        public string? Failure { get; private set; }

        public RenderFrame? LastFrame { get; private set; }

        public List<(Vector2 Canvas, float Size, Colour Tint)> Placed { get; } = [];

        public int DotCount => _brush?.ParentGameObject?.ChildCount ?? 0;

        public double BakeMs { get; private set; }

        public double IdleFrameMs { get; private set; }

        public double PaintingFrameMs { get; private set; }

        public double GrownFrameMs { get; private set; }

        public RenderFrame Frame(float realDeltaSeconds)
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            var sinceLast = now - _last;
            _last = now;
            _frame++;
            switch (_phase)
            {
                case 0 when _frame < 3:
                    break;
                case 0:
                    _brush = engine.FindByName("Brush")?.Get<WallPaint>();
                    if (_brush?.ColorPrefab is null || _brush.ParentGameObject is null)
                    {
                        Failure = "the painting level has no brush";
                        QuitRequested = true;
                    }

                    _phase = 1;
                    _bakeStart = now;
                    break;
                case 1:
                    Stamp(Math.Min(DotsPerBakeFrame, dots - Placed.Count));
                    if (Placed.Count >= dots)
                    {
                        _phase = 2;
                    }

                    break;
                case 2:
                    // The frame after the last batch has drawn it into the layer.
                    BakeMs = now - _bakeStart;
                    Next();
                    break;
                case 3:
                    Time(sinceLast, ms => IdleFrameMs = ms);
                    if (_phase == 4)
                    {
                        input.MoveToWorld(StrokePoint(0));
                        input.Press();
                    }

                    break;
                case 4:
                    input.MoveToWorld(StrokePoint(_phaseFrame));
                    Time(sinceLast, ms => PaintingFrameMs = ms);
                    if (_phase == 5)
                    {
                        input.Release();
                        Raylib.SetWindowSize(1500, 1080);
                    }

                    break;
                case 5:
                    GrownFrameMs = Math.Max(GrownFrameMs, sinceLast);
                    if (++_phaseFrame == ResizeFrames)
                    {
                        Next();
                        Raylib.SetWindowSize(540, 960);
                    }

                    break;
                case 6:
                    if (++_phaseFrame == ResizeFrames)
                    {
                        Next();
                    }

                    break;
                default:
                    QuitRequested = true;
                    break;
            }

            LastFrame = engine.Frame(realDeltaSeconds);
            return LastFrame;
        }

        private static Vector2 StrokePoint(int i) => new(-2.2f + (i % 60 * 0.075f), 1.5f + (0.8f * MathF.Sin(i * 0.11f)));

        private void Next()
        {
            _phase++;
            _phaseFrame = 0;
            _phaseTotal = 0;
        }

        private void Time(double sinceLast, Action<double> done)
        {
            _phaseFrame++;
            if (_phaseFrame > WarmFrames)
            {
                _phaseTotal += sinceLast;
            }

            if (_phaseFrame == WarmFrames + MeasuredFrames)
            {
                done(_phaseTotal / MeasuredFrames);
                Next();
            }
        }

        /// <summary>Stamps dots as the brush does (a copy of its dot template, coloured from its colour source), along lawn-mower strokes.</summary>
        private void Stamp(int count)
        {
            var brush = _brush!;
            var colours = WallPaintScene.SwatchColours;
            for (var k = 0; k < count; k++)
            {
                var i = Placed.Count;
                var stroke = i / 400;
                var t = i % 400 / 400f;
                var y = -1.5f + (stroke % 24 * 0.22f) + (0.12f * MathF.Sin((t * 9f) + stroke));
                var x = (stroke % 2 == 0 ? -2.6f + (5.2f * t) : 2.6f - (5.2f * t)) + _random.Range(-0.02f, 0.02f);
                var colour = colours[stroke % colours.Length];
                var dot = engine.Spawn(brush.ColorPrefab!, new Vector3(x, y + WallPaint.DotLift, 0f), brush.ParentGameObject);
                if (dot.Get<UIImage>() is { } image)
                {
                    image.Colour = colour;
                    Placed.Add((Canvas.WorldToCanvas(new Vector2(x, y + WallPaint.DotLift)), image.Size.X * Canvas.PixelsPerUnit, colour));
                }
            }
        }
    }
}
