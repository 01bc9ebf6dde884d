using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The game's own connection to the X server, beside the window library's. It keeps the server from
/// resetting under the window while it opens, and answers whether a window still exists. While open it
/// holds the process's X error handler: Xlib's default one prints the error and ends the process, so a
/// window destroyed from outside (the window manager, <c>xdotool windowclose</c>) killed the game
/// mid-frame without its shutdown. Ours notes the error and the frame loop decides.
/// </summary>
internal sealed unsafe partial class X11Connection : IDisposable
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static int s_errors;
    private static int s_lostResourceErrors;
    private static nuint s_lastResource;
    private static byte s_lastCode;
    private static byte s_lastRequest;

    private readonly nint _display;
    private bool _catching;
    private int _errorsSeen;
    private int _lostSeen;

    private X11Connection(nint display) => _display = display;

    /// <summary>Stands for "no X11 here" (Windows, macOS): every question answers that all is well.</summary>
    public static X11Connection None { get; } = new(0);

    /// <summary>Connects to the server named by DISPLAY; null when none answers.</summary>
    public static X11Connection? Open()
    {
        var display = Xlib.XOpenDisplay(0);
        return display == 0 ? null : new X11Connection(display);
    }

    /// <summary>Takes over X error reports for the rest of the process (the window's own closing still raises some).</summary>
    public void CatchErrors()
    {
        if (_display == 0 || _catching)
        {
            return;
        }

        _catching = true;
        _ = XSetErrorHandler(&OnError);
    }

    /// <summary>
    /// Null while nothing is wrong; else the X error that came since the last call, as a log line, and
    /// <paramref name="windowGone"/> true when it was about a window or drawable that no longer exists.
    /// </summary>
    public string? TakeError(out bool windowGone)
    {
        windowGone = false;
        var errors = Volatile.Read(ref s_errors);
        if (_display == 0 || errors == _errorsSeen)
        {
            return null;
        }

        _errorsSeen = errors;
        var lost = Volatile.Read(ref s_lostResourceErrors);
        if (lost != _lostSeen)
        {
            _lostSeen = lost;
            windowGone = !WindowExists(s_lastResource);
        }

        return $"x11: error {s_lastCode} on request {s_lastRequest} for 0x{s_lastResource:x}";
    }

    /// <summary>True when <paramref name="window"/> is a live window on this server.</summary>
    public bool WindowExists(nuint window)
    {
        if (_display == 0)
        {
            return true;
        }

        // XWindowAttributes is 136 bytes on 64-bit Xlib; give it room.
        var attributes = stackalloc byte[512];
        return XGetWindowAttributes(_display, window, attributes) != 0;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        // The window library closes its own connection after this one: errors on the way out stay ours.
        _ = Xlib.XCloseDisplay(_display);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        s_lastCode = error->ErrorCode;
        s_lastRequest = error->RequestCode;
        s_lastResource = error->ResourceId;
        if (error->ErrorCode is BadWindow or BadDrawable)
        {
            Interlocked.Increment(ref s_lostResourceErrors);
        }

        Interlocked.Increment(ref s_errors);
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);
}
