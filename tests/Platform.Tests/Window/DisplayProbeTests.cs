/*
 * Checks that DisplayProbe.Connect gives null and a reason when there is no display it can use,
 * with a lookup function passed in for the environment variables.
 */
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class DisplayProbeTests
{
    [Fact]
    public void With_no_display_at_all_the_reason_names_both_variables()
    {
        // On other systems the test returns here and passes without having checked anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var connection = DisplayProbe.Connect(_ => null, out var why);

        Assert.Null(connection);
        Assert.NotNull(why);
        Assert.Contains("DISPLAY", why, StringComparison.Ordinal);
        Assert.Contains("WAYLAND_DISPLAY", why, StringComparison.Ordinal);
    }

    [Fact]
    public void Wayland_without_xwayland_is_refused_before_the_window_layer_can_crash()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Only WAYLAND_DISPLAY has a value; DISPLAY, which XWayland would provide, comes back
        // null.
        var connection = DisplayProbe.Connect(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null, out var why);

        Assert.Null(connection);
        Assert.Contains("XWayland", why, StringComparison.Ordinal);
    }
}
