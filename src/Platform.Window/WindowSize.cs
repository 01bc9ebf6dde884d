using System.Globalization;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Window sizes the game asks for, read from "WxH" and kept within what the display and the renderer
/// can take: no side larger than the monitor (or <see cref="MaxSide"/> when the monitor cannot be
/// asked), none smaller than one pixel. Sizes are screen pixels.
/// </summary>
public static class WindowSize
{
    /// <summary>Longest side a window gets when the monitor's size is not known, and before the window opens.</summary>
    public const int MaxSide = 4096;

    /// <summary>Reads "WIDTHxHEIGHT" (two positive whole numbers); on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(string? text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = (text ?? "").Split('x', 'X');
        if (parts.Length == 2 && Positive(parts[0], out width) && Positive(parts[1], out height))
        {
            return true;
        }

        width = height = 0;
        error = "--size needs WIDTHxHEIGHT, two positive whole numbers such as 540x960" + (text is null ? "" : ", not '" + text + "'");
        return false;
    }

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> with each side kept within the monitor's
    /// (<paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>; 0 or less when unknown, then <see cref="MaxSide"/>).
    /// </summary>
    public static (int Width, int Height) Clamp(long width, long height, int monitorWidth, int monitorHeight) =>
        (Side(width, monitorWidth), Side(height, monitorHeight));

    // Any run of digits is a number; one too long for an int is simply very large (and clamped later).
    private static bool Positive(string text, out int value)
    {
        value = 0;
        if (text.Length == 0 || !text.All(char.IsAsciiDigit))
        {
            return false;
        }

        value = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? (int)Math.Min(v, int.MaxValue) : int.MaxValue;
        return value > 0;
    }

    private static int Side(long asked, int monitor) =>
        (int)Math.Clamp(asked, 1L, monitor > 0 ? Math.Min(monitor, MaxSide * 4) : MaxSide);
}
