using System.Globalization;

namespace CalmToybox.Platform.Window;

/// <summary>How the desktop window opens; read from the command line by <see cref="FromArgs"/>.</summary>
public sealed record WindowOptions
{
    /// <summary>Window width in screen pixels at open.</summary>
    public int Width { get; init; } = 540;
    /// <summary>Window height in screen pixels at open.</summary>
    public int Height { get; init; } = 960;
    /// <summary>True when "--size" gave the size: the window opens at it and its place is not remembered.</summary>
    public bool SizeFromCommandLine { get; init; }
    /// <summary>Close after the first drawn frame and print "first_frame_ms: X" (the startup benchmark).</summary>
    public bool ExitAfterFirstFrame { get; init; }

    /// <summary>Options from "--exit-after-first-frame" and "--size WxH"; unknown arguments are left to the game.</summary>
    public static WindowOptions FromArgs(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--exit-after-first-frame")
            {
                options = options with { ExitAfterFirstFrame = true };
            }
            else if (args[i] == "--size" && i + 1 < args.Count && TryParseSize(args[i + 1], out var w, out var h))
            {
                options = options with { Width = w, Height = h, SizeFromCommandLine = true };
                i++;
            }
        }

        return options;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }
}
