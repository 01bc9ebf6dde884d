using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Bench;

/// <summary>
/// The marks level in the window on DISPLAY: the idle frame time with no marks; then 20 000 marks tapped in
/// (shots on the glass and, with the board's lock cleared by the bench, scratches on the wood; many taps per
/// drawn frame, one a frame while timing), the frame time while pressing at 1 000 marks and at the end (and
/// the engine's own share of it, without drawing), and while idle; then, in the same window, a bare Raylib loop drawing the same mark
/// quads one by one; last the ratio bare / ours (higher is better). Frames are not paced.
/// Arguments: [marks] [--shot PATH] (a PNG of the marked canvas, as the window draws it).
/// </summary>
internal sealed class MarksBenchmark : IBenchmark
{
    private const int DefaultMarks = 20_000;
    private const int EarlyMarks = 1_000;
    private const int MeasuredFrames = 300;
    private const int BareFrames = 12;
    private const int TapsPerBatchFrame = 25;

    public string Name => "marks";

    public int Run(string[] args)
    {
        var marks = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : DefaultMarks;
        return LevelWindow.Run("marks", 10, 10, LevelWindow.ShotPath(args), (engine, input) => new Driver(engine, input, marks), (_, driver) =>
        {
            var bare = BareLoop(driver.Quads);
            var ours = driver.PressingFrameMs;
            Console.WriteLine("marks: " + driver.PressedIn.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("marks_at_end: " + driver.MarkCount.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("marks_quads: " + driver.Quads.Count.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("marks_press_in_s: " + (driver.PressInMs / 1000.0).ToString("0.0", CultureInfo.InvariantCulture));
            Console.WriteLine("marks_empty_frame_ms: " + Ms(driver.EmptyFrameMs));
            Console.WriteLine("marks_frame_ms_at_" + EarlyMarks.ToString(CultureInfo.InvariantCulture) + ": " + Ms(driver.EarlyFrameMs));
            Console.WriteLine("marks_engine_ms_at_" + EarlyMarks.ToString(CultureInfo.InvariantCulture) + ": " + Ms(driver.EarlyEngineMs));
            Console.WriteLine("marks_engine_ms: " + Ms(driver.PressingEngineMs));
            Console.WriteLine("marks_idle_frame_ms: " + Ms(driver.IdleFrameMs));
            Console.WriteLine("marks_frame_ms: " + Ms(ours));
            Console.WriteLine("marks_bare_frame_ms: " + Ms(bare));
            Console.WriteLine("marks_ratio: " + (bare / ours).ToString("0.0", CultureInfo.InvariantCulture));
            return 0;
        });
    }

    private static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The marks' quads drawn one by one every frame: what a renderer without the baked layer pays.</summary>
    private static double BareLoop(List<DrawCommand> quads)
    {
        var textures = new Dictionary<CalmToybox.Platform.Drawing.Image, Texture2D>();
        foreach (var q in quads)
        {
            if (q.Image is { } img && !textures.ContainsKey(img))
            {
                textures[img] = LevelWindow.Upload(img);
            }
        }

        var ms = LevelWindow.BareFrameMs(BareFrames, new Color(214, 223, 232, 255), () =>
        {
            foreach (var q in quads)
            {
                if (q.Image is null)
                {
                    continue;
                }

                var texture = textures[q.Image];
                var (r, g, b, a) = q.Tint.ToBytes();
                var size = new Vector2(MathF.Abs(q.Size.X), MathF.Abs(q.Size.Y));
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(q.Centre.X, q.Centre.Y, size.X, size.Y), size / 2f, q.RotationDegrees, new Color(r, g, b, a));
            }
        });

        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        return ms;
    }

    /// <summary>Runs the level: taps marks in one a frame, times pressing frames early and late, then idle frames.</summary>
    private sealed class Driver(Engine engine, ScriptedInput input, int marks) : ILevelDriver
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly GameRandom _random = new(10);
        private SceneObject? _layer;
        private int _frame;
        private int _phase;
        private int _phaseFrame;
        private double _last;
        private double _phaseTotal;
        private double _pressStart;
        private double _earlyEngine;
        private double _pressingEngine;
        private int _pressingEngineFrames;
        private int _pending;
        private bool _pendingReset;

        public bool QuitRequested { get; private set; }

        public string? Failure { get; private set; }

        public RenderFrame? LastFrame { get; private set; }

        /// <summary>Every quad the marks' layer was asked to hold, in order.</summary>
        public List<DrawCommand> Quads { get; } = [];

        public int MarkCount => _layer?.ChildCount ?? 0;

        public double PressInMs { get; private set; }

        public int PressedIn { get; private set; }

        public double EarlyFrameMs { get; private set; }

        public double IdleFrameMs { get; private set; }

        public double EmptyFrameMs { get; private set; }

        /// <summary>The engine's own share of a pressing frame around the thousandth mark (no drawing).</summary>
        public double EarlyEngineMs { get; private set; }

        /// <summary>The engine's own share of a pressing frame at the end (no drawing).</summary>
        public double PressingEngineMs { get; private set; }

        public double PressingFrameMs { get; private set; }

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
                    _layer = engine.FindByName("Marks");
                    if (_layer?.Get<BakedLayer>() is null)
                    {
                        Failure = "the marks level has no baked marks layer";
                        QuitRequested = true;
                    }

                    _phase = 1;
                    break;
                case 1:
                    Time(sinceLast, ms => EmptyFrameMs = ms);
                    if (_phase == 2)
                    {
                        _pressStart = now;
                    }

                    break;
                case 2:
                    // Marks go in many taps a frame (each tap an engine frame of its own) up to shortly before the
                    // thousandth, then one a frame while those frames are timed, then many a frame again.
                    var early = MarkCount >= EarlyMarks - (MeasuredFrames / 2) && _phaseFrame < MeasuredFrames;
                    if (early)
                    {
                        if (_phaseFrame > 0)
                        {
                            _phaseTotal += sinceLast;
                        }

                        _phaseFrame++;
                        if (_phaseFrame == MeasuredFrames)
                        {
                            EarlyFrameMs = _phaseTotal / (MeasuredFrames - 1);
                        }
                    }

                    if (MarkCount >= marks)
                    {
                        PressInMs = now - _pressStart;
                        PressedIn = MarkCount;
                        Next();
                        break;
                    }

                    var batch = early ? 1 : Math.Min(TapsPerBatchFrame, marks - MarkCount);
                    for (var i = 0; i < batch - 1; i++)
                    {
                        Tap();
                        Collect(engine.Frame(realDeltaSeconds / batch));
                    }

                    Tap();
                    var started = _clock.Elapsed.TotalMilliseconds;
                    LastFrame = Merge(engine.Frame(realDeltaSeconds / batch));
                    if (early)
                    {
                        _earlyEngine += _clock.Elapsed.TotalMilliseconds - started;
                        EarlyEngineMs = _earlyEngine / _phaseFrame;
                    }

                    return LastFrame;
                case 3:
                    Time(sinceLast, ms => IdleFrameMs = ms);
                    break;
                case 4:
                    {
                        Tap();
                        Time(sinceLast, ms => PressingFrameMs = ms);
                        var began = _clock.Elapsed.TotalMilliseconds;
                        LastFrame = Merge(engine.Frame(realDeltaSeconds));
                        _pressingEngine += _clock.Elapsed.TotalMilliseconds - began;
                        PressingEngineMs = _pressingEngine / ++_pressingEngineFrames;
                        return LastFrame;
                    }
                default:
                    QuitRequested = true;
                    break;
            }

            LastFrame = Merge(engine.Frame(realDeltaSeconds));
            return LastFrame;
        }

        private void Next()
        {
            _phase++;
            _phaseFrame = 0;
            _phaseTotal = 0;
        }

        private void Time(double sinceLast, Action<double> done)
        {
            _phaseFrame++;
            if (_phaseFrame > 30)
            {
                _phaseTotal += sinceLast;
            }

            if (_phaseFrame == 30 + MeasuredFrames)
            {
                done(_phaseTotal / MeasuredFrames);
                Next();
            }
        }

        /// <summary>One tap this frame: mostly a shot on the glass, every third a scratch on the wood (its lock cleared).</summary>
        private void Tap()
        {
            var wood = _frame % 3 == 0;
            var centre = wood ? ScratchMarksScene.BoardCentre : ScratchMarksScene.PaneCentre;
            var half = (ScratchMarksScene.SurfaceSize / 2f) - new Vector2(0.1f, 0.1f);
            if (wood)
            {
                Level10.IsClick = false;
            }

            input.MoveToWorld(centre + new Vector2(_random.Range(-half.X, half.X), _random.Range(-half.Y, half.Y)));
            input.Press();
            input.Release();
        }

        // The frame the window draws carries, in its layer command, the quads of the frames it stands for.
        private RenderFrame Merge(RenderFrame frame)
        {
            var before = Quads.Count;
            var pendingFrom = _pending;
            Collect(frame);
            for (var i = 0; i < frame.Commands.Count; i++)
            {
                var command = frame.Commands[i];
                if (command.Kind == DrawKind.BakedLayer && command.LayerItems is not null)
                {
                    var start = _pendingReset ? 0 : Math.Min(pendingFrom, before);
                    frame.Commands[i] = command with { LayerReset = command.LayerReset || _pendingReset, LayerItems = Quads.GetRange(start, Quads.Count - start) };
                }
            }

            _pending = Quads.Count;
            _pendingReset = false;
            return frame;
        }

        private void Collect(RenderFrame frame)
        {
            foreach (var command in frame.Commands)
            {
                if (command.Kind != DrawKind.BakedLayer || command.LayerItems is null)
                {
                    continue;
                }

                if (command.LayerReset)
                {
                    Quads.Clear();
                    _pendingReset = true;
                }

                Quads.AddRange(command.LayerItems);
            }
        }
    }
}
