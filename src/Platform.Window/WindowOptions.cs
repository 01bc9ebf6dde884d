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
    /// <summary>What was wrong with the "--size" asked for (the window opens as if none was given); null when it was fine or not given.</summary>
    public string? SizeError { get; init; }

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
            else if (args[i] == "--size")
            {
                var text = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                options = WindowSize.TryParse(text, out var w, out var h, out var error)
                    ? options with { Width = w, Height = h, SizeFromCommandLine = true, SizeError = null }
                    : options with { SizeError = error };
            }
        }

        return options;
    }
}
