namespace CalmToybox.Platform.Window;

/// <summary>
/// Checks that a window can be opened before Raylib tries: its window layer talks X11 (XWayland on a
/// Wayland desktop) and crashes the process rather than failing when no X server answers.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Null with <paramref name="whyNot"/> set when no window can be tried; else a connection of our own
    /// to the X server (or, off X11, an empty one) that the caller keeps open for as long as the window
    /// lives. Kept open, it also stops a server that resets when its last client leaves (a bare Xvfb)
    /// from resetting between this check and the window's own connection.
    /// </summary>
    public static X11Connection? Connect(Func<string, string?> environment, out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return X11Connection.None;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            whyNot = string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run inside a desktop session, or under xvfb-run)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs XWayland";
            return null;
        }

        try
        {
            var connection = X11Connection.Open();
            if (connection is null)
            {
                whyNot = "no display: cannot connect to the X server at DISPLAY=" + display;
            }

            return connection;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = "no display: libX11 is not installed";
            return null;
        }
    }
}
