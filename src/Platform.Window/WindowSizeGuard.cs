using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Keeps the open window within its monitor: the size asked on the command line is fitted once the
/// monitor can be asked; on X, resizes asked by anyone are carried out fitted (<see cref="ResizeRedirect"/>),
/// and elsewhere a window stretched past the monitor is brought back before the next frame is drawn.
/// </summary>
internal static class WindowSizeGuard
{
    // Frames a known monitor size is trusted while the window keeps its place and size; after that it is asked again
    // in case the monitor itself changed.
    private const int LimitFrames = 60;

    private static ResizeRedirect? s_redirect;
    private static bool s_redirectTried;
    private static (int X, int Y, int Width, int Height) s_limitFor;
    private static (int Width, int Height) s_limit;
    private static int s_limitAge = LimitFrames;

    /// <summary>The size to open at, before the monitor can be asked.</summary>
    public static (int Width, int Height) BeforeOpen(int width, int height) => WindowSize.Clamp(width, height, 0, 0);

    /// <summary>Once the window is open: sets the largest size it may take and returns the asked size fitted to it (to open at).</summary>
    public static (int Width, int Height) AfterOpen(int askedWidth, int askedHeight)
    {
        var (maxW, maxH) = Limit();
        Raylib.SetWindowMaxSize(maxW, maxH);
        return WindowSize.Clamp(askedWidth, askedHeight, maxW, maxH);
    }

    /// <summary>Once a frame, before drawing: shrinks a window grown past its monitor. True when it had to.</summary>
    public static bool Enforce()
    {
        var (maxW, maxH) = KnownLimit();

        // Taken once the window has its first size and place, so those are not held up by it.
        s_redirect ??= s_redirectTried ? null : ResizeRedirect.TryOpen();
        s_redirectTried = true;
        s_redirect?.Apply(maxW, maxH);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w <= maxW && h <= maxH)
        {
            return false;
        }

        var (fitW, fitH) = WindowSize.Clamp(w, h, maxW, maxH);
        Raylib.SetWindowSize(fitW, fitH);
        return true;
    }

    /// <summary>The window's place on the desktop as <see cref="Enforce"/> read it this frame.</summary>
    public static System.Numerics.Vector2 WindowPosition { get; private set; }

    /// <summary>Lets go of the window's resizes; before the window closes.</summary>
    public static void Close()
    {
        s_redirect?.Dispose();
        s_redirect = null;
    }

    // The monitor's size, asked again only when the window has moved or changed size, or a second on. Asking is a
    // handful of round trips to the X server (the window's place, each monitor's place and mode), every frame.
    private static (int Width, int Height) KnownLimit()
    {
        var p = Raylib.GetWindowPosition();
        WindowPosition = p;
        var at = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (at != s_limitFor || ++s_limitAge >= LimitFrames)
        {
            s_limit = Limit();
            s_limitFor = at;
            s_limitAge = 0;
        }

        return s_limit;
    }

    private static (int Width, int Height) Limit()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        return (w > 0 ? w : WindowSize.MaxSide, h > 0 ? h : WindowSize.MaxSide);
    }
}
