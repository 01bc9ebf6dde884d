/*
 * Checks how WindowOptions.FromArgs turns a command line into a window size and an exit flag, and
 * that a refused size leaves both the default size and the other options intact.
 */
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class WindowOptionsTests
{
    [Fact]
    public void Without_arguments_the_window_is_540_by_960_and_stays_open()
    {
        var options = WindowOptions.FromArgs([]);

        Assert.Equal((540, 960, false), (options.Width, options.Height, options.ExitAfterFirstFrame));
    }

    [Theory]
    [InlineData(new[] { "--exit-after-first-frame" }, 540, 960, true)]
    [InlineData(new[] { "--size", "1600x300" }, 1600, 300, false)]
    [InlineData(new[] { "--size", "1x1", "--exit-after-first-frame" }, 1, 1, true)]
    [InlineData(new[] { "--size", "0x100" }, 540, 960, false)]
    [InlineData(new[] { "--size", "-5x100" }, 540, 960, false)]
    [InlineData(new[] { "--size" }, 540, 960, false)]
    [InlineData(new[] { "--size", "--exit-after-first-frame" }, 540, 960, true)]
    [InlineData(new[] { "--level", "3" }, 540, 960, false)]
    public void Options_come_from_the_command_line_and_bad_sizes_keep_the_default(string[] args, int width, int height, bool exitAfterFirst)
    {
        var options = WindowOptions.FromArgs(args);

        Assert.Equal((width, height, exitAfterFirst), (options.Width, options.Height, options.ExitAfterFirstFrame));
        // An error is expected exactly when --size was given and the default came out, so 0x100
        // needs one and --level 3 does not. A row passing a valid 540x960 would break this
        // shortcut.
        Assert.Equal(args.Contains("--size") && (width, height) == (540, 960), options.SizeError is not null);
    }
}
