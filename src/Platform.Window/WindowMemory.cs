using System.Numerics;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Storage;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Opens the window where the player left it (or at a size that suits the monitor on a first start) and
/// remembers its size, place and fullscreen state for the next start. Lives as long as the window.
/// </summary>
internal sealed class WindowMemory
{
    private readonly GameLog _log;
    private readonly string _folder;
    private readonly bool _remember;
    private ScreenRect _windowed;

    private WindowMemory(GameLog log, string folder, bool remember)
    {
        _log = log;
        _folder = folder;
        _remember = remember;
    }

    /// <summary>
    /// Sizes, places and shows the (hidden) window just opened. A size given on the command line wins and is not
    /// remembered, nor is a benchmark's run.
    /// </summary>
    internal static WindowMemory Place(WindowOptions options, GameLog log)
    {
        var memory = new WindowMemory(log, UserFolders.Config, !options.SizeFromCommandLine && !options.ExitAfterFirstFrame);
        var monitors = Monitors();
        var current = monitors.Count > 0 ? monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)] : new ScreenRect(0, 0, options.Width, options.Height);
        WindowPlacement placement;
        if (options.SizeFromCommandLine)
        {
            placement = new WindowPlacement(new ScreenRect(0, 0, options.Width, options.Height), false);
            placement = placement with { Windowed = placement.Windowed with { X = current.X + ((current.Width - options.Width) / 2), Y = current.Y + ((current.Height - options.Height) / 2) } };
        }
        else
        {
            placement = (WindowPlacement.Load(memory._folder, log) ?? WindowPlacement.FirstStart(current)).ClampedTo(monitors);
        }

        var r = placement.Windowed;
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
        memory._windowed = r;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        return memory;
    }

    /// <summary>Notes the windowed size and place while not fullscreen; once a frame, after the size guard (which reads the place).</summary>
    internal void Track()
    {
        if (!IsFullscreen && !Raylib.IsWindowMinimized())
        {
            var p = WindowSizeGuard.WindowPosition;
            _windowed = new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Saves where the window is for the next start; before the window closes.</summary>
    internal void Save()
    {
        if (_remember && _windowed.Width > 0 && _windowed.Height > 0)
        {
            new WindowPlacement(_windowed, IsFullscreen).Save(_folder, _log);
        }
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0)
            {
                list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
            }
        }

        return list;
    }
}
