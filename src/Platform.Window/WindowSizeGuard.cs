using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Keeps the open window within its monitor: the size asked on the command line is fitted once the
/// monitor can be asked, and a window stretched past it from outside (a window manager, a script) is
/// brought back before the next frame is drawn, which the software renderer could not survive.
/// </summary>
internal static class WindowSizeGuard
{
    /// <summary>The size to open at, before the monitor can be asked.</summary>
    public static (int Width, int Height) BeforeOpen(int width, int height) => WindowSize.Clamp(width, height, 0, 0);

    /// <summary>Once the window is open: the largest size it may take, and the asked size fitted to it.</summary>
    public static void AfterOpen(int askedWidth, int askedHeight)
    {
        var (maxW, maxH) = Limit();
        Raylib.SetWindowMaxSize(maxW, maxH);
        var (w, h) = WindowSize.Clamp(askedWidth, askedHeight, maxW, maxH);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
        }
    }

    /// <summary>Once a frame, before drawing: shrinks a window grown past its monitor. True when it had to.</summary>
    public static bool Enforce()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var (maxW, maxH) = Limit();
        if (w <= maxW && h <= maxH)
        {
            return false;
        }

        var (fitW, fitH) = WindowSize.Clamp(w, h, maxW, maxH);
        Raylib.SetWindowSize(fitW, fitH);
        return true;
    }

    private static (int Width, int Height) Limit()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        return (w > 0 ? w : WindowSize.MaxSide, h > 0 ? h : WindowSize.MaxSide);
    }
}
