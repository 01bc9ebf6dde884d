using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Checks that a window can be opened before Raylib tries: its window layer talks X11 (XWayland on a
/// Wayland desktop) and crashes the process rather than failing when no X server answers.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? WhyNot(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run inside a desktop session, or under xvfb-run)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs XWayland";
        }

        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0)
            {
                return "no display: cannot connect to the X server at DISPLAY=" + display;
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: libX11 is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
