namespace CalmToybox.Platform.Window;

/// <summary>How the desktop window opens, as the game's command line asked.</summary>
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
    /// <summary>A folder to write one frame into twice, as shown (over kept pictures) and drawn whole, before closing.</summary>
    public string? CheckDrawingFolder { get; init; }
}
