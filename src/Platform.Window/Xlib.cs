using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>The few Xlib calls that the game's own X connections share (each connection is its own; Xlib is not shared across threads here).</summary>
internal static unsafe partial class Xlib
{
    /// <summary>
    /// A new connection for the game's own use, or 0 where there is no X to talk to: not Linux or FreeBSD,
    /// no DISPLAY, no server answering, or no Xlib installed.
    /// </summary>
    public static nint TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return 0;
        }

        try
        {
            return XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>A new connection to the server named by DISPLAY; 0 when there is none.</summary>
    [LibraryImport("libX11.so.6")]
    public static partial nint XOpenDisplay(nint name);

    /// <summary>Closes a connection from <see cref="XOpenDisplay"/>.</summary>
    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(nint display);

    /// <summary>The root window of the connection's default screen.</summary>
    [LibraryImport("libX11.so.6")]
    public static partial nint XDefaultRootWindow(nint display);

    /// <summary>Events read and waiting on the connection.</summary>
    [LibraryImport("libX11.so.6")]
    public static partial int XPending(nint display);

    /// <summary>Takes the next event into a 192-byte buffer.</summary>
    [LibraryImport("libX11.so.6")]
    public static partial int XNextEvent(nint display, byte* ev);

    /// <summary>Sends what the connection has queued.</summary>
    [LibraryImport("libX11.so.6")]
    public static partial int XFlush(nint display);
}
