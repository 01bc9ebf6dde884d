using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Takes the window's resizes into the game's hands on X: other clients' resize requests (a window
/// manager, a script, even the window library's own connection) come to this connection instead of
/// being carried out, and are carried out fitted to the monitor. A window stretched past what the
/// software renderer can draw is then never that size, not even for the frame before the game could
/// shrink it. Without X, or when another client already holds the window's resizes, it does nothing.
/// Main thread; lives with the window.
/// </summary>
internal sealed unsafe partial class ResizeRedirect : IDisposable
{
    private const long ResizeRedirectMask = 1L << 18;
    private const int ResizeRequest = 25;
    private const int EventBytes = 192;
    private static bool s_refused;
    private readonly nint _display;
    private readonly nint _window;

    private ResizeRedirect(nint display, nint window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Redirects the resizes of this process's window, or null when that cannot be done.</summary>
    public static ResizeRedirect? TryOpen()
    {
        var display = Xlib.TryOpen();
        if (display == 0)
        {
            return null;
        }

        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            var window = pidAtom == 0 ? 0 : Find(display, Xlib.XDefaultRootWindow(display), pidAtom, 3);
            if (window == 0)
            {
                _ = Xlib.XCloseDisplay(display);
                return null;
            }

            // Only one client may hold a window's resizes; a refusal comes back as an X error, which
            // must not reach the default handler (it ends the process).
            s_refused = false;
            var previous = XSetErrorHandler(&OnError);
            _ = XSelectInput(display, window, ResizeRedirectMask);
            _ = XSync(display, 0);
            _ = XSetErrorHandler(previous);
            if (s_refused)
            {
                _ = Xlib.XCloseDisplay(display);
                return null;
            }

            return new ResizeRedirect(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = Xlib.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Carries out the resizes asked since the last call, each side at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/> screen pixels.</summary>
    public void Apply(int maxWidth, int maxHeight)
    {
        var ev = stackalloc byte[EventBytes];
        while (Xlib.XPending(_display) > 0)
        {
            _ = Xlib.XNextEvent(_display, ev);
            // XResizeRequestEvent: type at 0, window at 32, width at 40, height at 44 (LP64).
            if (*(int*)ev != ResizeRequest || *(nint*)(ev + 32) != _window)
            {
                continue;
            }

            var (w, h) = WindowSize.Clamp(*(int*)(ev + 40), *(int*)(ev + 44), maxWidth, maxHeight);
            _ = XResizeWindow(_display, _window, (uint)w, (uint)h);
        }

        _ = Xlib.XFlush(_display);
    }

    /// <inheritdoc/>
    public void Dispose() => _ = Xlib.XCloseDisplay(_display);

    // The window whose _NET_WM_PID is this process, searched a few levels down (a window manager
    // puts its frame between the root and the window).
    private static nint Find(nint display, nint parent, nint pidAtom, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == null)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                if (PidOf(display, children[i], pidAtom) == Environment.ProcessId)
                {
                    return children[i];
                }
            }

            for (var i = 0; depth > 1 && i < count; i++)
            {
                if (Find(display, children[i], pidAtom, depth - 1) is var found and not 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    private static long PidOf(nint display, nint window, nint pidAtom)
    {
        const nint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
        {
            return -1;
        }

        var pid = format == 32 && items == 1 ? *(long*)data : -1;
        _ = XFree(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        s_refused = true;
        return 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type, out nint actualType, out int format, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(nint display, nint window, long mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(nint display, nint window, uint width, uint height);
}
