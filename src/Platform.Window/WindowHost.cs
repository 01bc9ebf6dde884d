using System.Diagnostics;
using System.Runtime.InteropServices;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The desktop window: opens it, owns its input, audio, desktop services and renderer, and runs the
/// frame loop until the window is closed or the game quits. One per process; dispose to close.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly RaylibAudio? _audio;
    private readonly RaylibRenderer _renderer;
    private readonly WindowInput _input = new();
    private readonly WindowMemory _memory;
    private readonly X11Connection _x11;
    private bool _x11ErrorLogged;
    private bool _destroyedFromOutside;
    private Task<(Drawing.Image? Image, string? Problem)>? _icon;
    private volatile bool _closeRequested;
    private bool _disposed;

    private WindowHost(WindowOptions options, GameLog log, FontSet fonts, WindowMemory memory, X11Connection x11, Task<(Drawing.Image? Image, string? Problem)> icon)
    {
        _options = options;
        _memory = memory;
        _x11 = x11;
        _icon = icon;
        Log = log;
        _renderer = new RaylibRenderer(fonts) { CheckDrawingFolder = options.CheckDrawingFolder };
        QuietAudioStart.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudio();
            Audio = _audio;
        }
        else
        {
            log.Line("audio: no device, running silent");
            Audio = new SilentAudio(Raylib.GetTime);
        }
    }

    /// <summary>The log the host writes to (and the game may share).</summary>
    public GameLog Log { get; }
    /// <summary>The window's input; the engine polls it once a frame.</summary>
    public IInputSource Input => _input;
    /// <summary>Sound: the audio device, or a silent stand-in when there is none.</summary>
    public IAudioBackend Audio { get; }
    /// <summary>The desktop's link opener and clipboard.</summary>
    public IDesktopServices Desktop { get; } = new DesktopServices();
    /// <summary>Draws frames into the window; <see cref="Run"/> calls it.</summary>
    public IRenderBackend Renderer => _renderer;
    /// <summary>Frames a second the loop keeps to (60 unless set); 0 runs frames as fast as they come.</summary>
    public int TargetFps
    {
        get => _renderer.Ending.TargetFps;
        set
        {
            _renderer.Ending.TargetFps = value;
            Raylib.SetTargetFPS(value);
        }
    }

    /// <summary>True when sounds are heard (an audio device opened).</summary>
    public bool HasAudioDevice => _audio is not null;

    /// <summary>
    /// Opens the window, or returns null with <paramref name="error"/> set when there is no display
    /// or the window cannot be created.
    /// </summary>
    public static WindowHost? TryOpen(WindowOptions options, GameLog log, out string error)
    {
        var x11 = DisplayProbe.Connect(Environment.GetEnvironmentVariable, out var whyNot);
        if (x11 is null)
        {
            error = whyNot ?? "no display";
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepLargeBlocksApart();
        var assets = Art.ArtLibrary.FindAssetsRoot();
        var fonts = FontSet.RasteriseAsync(Path.Combine(assets, "fonts"));
        var icon = WindowIcon.RasteriseAsync(assets, Art.ArtLibrary.DefaultCacheFolder, log);
        // Hidden until it has its remembered size and place, so it does not jump about as it opens.
        // On a Retina screen the canvas is drawn at the screen's real pixels; elsewhere the window's size is in pixels already.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(OperatingSystem.IsMacOS() ? flags | ConfigFlags.HighDpiWindow : flags);
        var (openWidth, openHeight) = WindowSizeGuard.BeforeOpen(options.Width, options.Height);
        Raylib.InitWindow(openWidth, openHeight, "Calm Toybox");
        if (!Raylib.IsWindowReady())
        {
            x11.Dispose();
            error = "could not open a window on display " + (Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            return null;
        }

        x11.CatchErrors();

        Raylib.SetWindowMinSize(1, 1);
        var (fitWidth, fitHeight) = WindowSizeGuard.AfterOpen(options.Width, options.Height);
        var memory = WindowMemory.Place(options with { Width = fitWidth, Height = fitHeight }, log);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        error = "";
        return new WindowHost(options, log, FontSet.Upload(fonts.GetAwaiter().GetResult(), log, Canvas.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Scale), memory, x11, icon);
    }

    /// <summary>Runs <paramref name="driver"/> until the window closes or it asks to quit; returns the exit code.</summary>
    public int Run(IFrameDriver driver)
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        var firstFrame = true;
        while (!_closeRequested && !Raylib.WindowShouldClose() && !driver.QuitRequested && !WindowDestroyed())
        {
            if (Raylib.IsWindowMinimized())
            {
                // Nothing is seen, so nothing runs: wake a few times a second for the restore.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                continue;
            }

            if (WindowSizeGuard.Enforce())
            {
                // Drawn at the size it was stretched to, the frame would not survive: wait for the fitted size.
                Raylib.PollInputEvents();
                continue;
            }

            // The icon comes when it is ready rather than hold up the first frame.
            if (_icon is { IsCompleted: true })
            {
                WindowIcon.Apply(_icon, Log);
                _icon = null;
            }

            _memory.Track();
            _input.BeginFrame();
            if (_input.WentDown(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            var screenshot = _input.WentDown(KeyboardKey.F12);
            var frame = driver.Frame(_renderer.Ending.FrameTime);
            _renderer.Render(frame);
            Log.Flush();
            if (_renderer.CheckedDrawing)
            {
                break;
            }

            if (screenshot)
            {
                SaveScreenshot(frame);
            }

            if (firstFrame)
            {
                firstFrame = false;
                if (_options.ExitAfterFirstFrame)
                {
                    var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Console.WriteLine("first_frame_ms: " + GameLog.Num((float)Math.Round(ms, 1)));
                    break;
                }
            }
        }

        return 0;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // A window already gone answers with zeros for its place: keep the one remembered before.
        if (!_destroyedFromOutside)
        {
            _memory.Save();
        }

        _renderer.Dispose();
        _input.Dispose();
        WindowSizeGuard.Close();
        _audio?.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
        _x11.Dispose();
        Log.Flush();
    }

    // A window destroyed by someone else is closed like any other: the loop ends and Dispose runs.
    private bool WindowDestroyed()
    {
        if (_x11.TakeError(out var gone) is not { } error)
        {
            return false;
        }

        if (gone)
        {
            _destroyedFromOutside = true;
            Log.Line("window: closed from outside");
            return true;
        }

        if (!_x11ErrorLogged)
        {
            _x11ErrorLogged = true;
            Log.Line(error + " (ignored)");
        }

        return false;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _closeRequested = true;
    }

    private void SaveScreenshot(RenderFrame frame)
    {
        try
        {
            var folder = ScreenshotFolder.Choose(ScreenshotFolder.UserPictures(), UserFolders.State);
            Directory.CreateDirectory(folder);
            var path = ScreenshotFolder.NewFilePath(folder, DateTime.Now);
            Log.Line(_renderer.SaveCanvas(frame, path) ? "screenshot: " + path : "screenshot failed: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("screenshot failed: " + e.Message);
        }
    }
}
