/*
 * Covers the two steps a requested size goes through: TryParse decides whether the text is a size
 * at all, then Clamp fits the numbers to the monitor. Huge numbers therefore pass the first step
 * and are cut down in the second, while malformed, zero or negative ones are refused with a
 * message.
 */
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

/// <summary>The window's size from the command line is read strictly and never exceeds the monitor.</summary>
public class WindowSizeTests
{
    [Theory]
    [InlineData("100000x100000", 1280, 1024, 1280, 1024)]
    [InlineData("40000x40000", 1280, 1024, 1280, 1024)]
    [InlineData("32767x32767", 1280, 1024, 1280, 1024)]
    [InlineData("65536x100", 1280, 1024, 1280, 100)]
    [InlineData("100000x100", 1280, 1024, 1280, 100)]
    [InlineData("99999999999999x5", 1920, 1080, 1920, 5)]
    [InlineData("540x960", 1280, 1024, 540, 960)]
    [InlineData("1x1", 1280, 1024, 1, 1)]
    [InlineData("3840X2160", 3840, 2160, 3840, 2160)]
    [InlineData("100000x100000", 0, 0, WindowSize.MaxSide, WindowSize.MaxSide)]
    [InlineData("5000x300", 0, 0, WindowSize.MaxSide, 300)]
    public void A_size_is_kept_within_the_monitor_or_a_sane_maximum_when_it_is_unknown(string text, int monitorW, int monitorH, int width, int height)
    {
        // Even 99999999999999, too large for an int, must parse. Each side is then limited by
        // itself, so 65536x100 becomes 1280x100 without keeping its proportions, and a 0 by 0
        // monitor means MaxSide is the limit.
        Assert.True(WindowSize.TryParse(text, out var w, out var h, out _));

        Assert.Equal((width, height), WindowSize.Clamp(w, h, monitorW, monitorH));
    }

    [Fact]
    public void A_window_stretched_past_its_monitor_from_outside_is_fitted_back_side_by_side()
    {
        Assert.Equal((1280, 700), WindowSize.Clamp(32767, 700, 1280, 1024));
        // Clamp also has a lower bound of 1 a side, for sizes that did not come through TryParse.
        Assert.Equal((1, 1), WindowSize.Clamp(0, -3, 1280, 1024));
    }

    [Theory]
    [InlineData("0x100")]
    [InlineData("-5x100")]
    [InlineData("100x0")]
    [InlineData("abc")]
    [InlineData("100x")]
    [InlineData("x100")]
    [InlineData("100x100x3")]
    [InlineData("1e3x100")]
    [InlineData(" 100x100")]
    [InlineData("100.5x100")]
    [InlineData("")]
    [InlineData(null)]
    public void A_size_that_is_not_two_positive_numbers_is_refused_with_a_message_naming_it(string? text)
    {
        Assert.False(WindowSize.TryParse(text, out _, out _, out var error));

        Assert.Contains("--size", error, StringComparison.Ordinal);
        // Null and empty input have no text for the message to quote.
        if (!string.IsNullOrEmpty(text))
        {
            Assert.Contains(text, error, StringComparison.Ordinal);
        }
    }
}
