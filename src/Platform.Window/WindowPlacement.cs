using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Window;

/// <summary>A rectangle on the desktop in screen pixels (top-left corner, size).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>Area shared with another rectangle, square pixels (0 when apart).</summary>
    public long Overlap(ScreenRect other)
    {
        var w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        var h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }
}

/// <summary>Where the window was left: its windowed rectangle and whether it was fullscreen.</summary>
public readonly record struct WindowPlacement(ScreenRect Windowed, bool Fullscreen)
{
    /// <summary>Room kept above the window for the title bar the window manager adds, screen pixels.</summary>
    public const int TitleBarRoom = 32;

    /// <summary>Smallest side a restored window gets, screen pixels.</summary>
    public const int MinSide = 160;

    /// <summary>Share of the monitor's height a first window takes (about 85 % of a work area below a panel).</summary>
    public const float FirstStartHeightShare = 0.8f;

    private const string FileName = "window.txt";

    /// <summary>The first window on a monitor: portrait in the canvas's shape, most of its height, centred.</summary>
    public static WindowPlacement FirstStart(ScreenRect monitor)
    {
        var height = Math.Max(MinSide, (int)MathF.Round(monitor.Height * FirstStartHeightShare));
        var width = Math.Max(MinSide, (int)MathF.Round(height * Canvas.Width / (float)Canvas.Height));
        return new WindowPlacement(Centred(monitor, width, height), false);
    }

    /// <summary>
    /// This placement made fully visible on a monitor present now: on the monitor it overlaps most (the first
    /// when it overlaps none, centred there), no larger than that monitor, moved inside it with room for a title bar.
    /// </summary>
    public WindowPlacement ClampedTo(IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return this;
        }

        var best = -1;
        long bestOverlap = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var overlap = Windowed.Overlap(monitors[i]);
            if (overlap > bestOverlap)
            {
                bestOverlap = overlap;
                best = i;
            }
        }

        var m = monitors[Math.Max(best, 0)];
        var maxH = Math.Max(1, m.Height - TitleBarRoom);
        var w = Math.Clamp(Windowed.Width, Math.Min(MinSide, m.Width), m.Width);
        var h = Math.Clamp(Windowed.Height, Math.Min(MinSide, maxH), maxH);
        if (best < 0)
        {
            return this with { Windowed = Centred(m, w, h) };
        }

        var x = Math.Clamp(Windowed.X, m.X, m.X + m.Width - w);
        var y = Math.Clamp(Windowed.Y, Math.Min(m.Y + TitleBarRoom, m.Y + m.Height - h), m.Y + m.Height - h);
        return this with { Windowed = new ScreenRect(x, y, w, h) };
    }

    /// <summary>The placement saved in <paramref name="folder"/>, or null when there is none (a damaged file is logged and set aside).</summary>
    public static WindowPlacement? Load(string folder, Diagnostics.GameLog log)
    {
        var store = new SettingsStore(folder, log, FileName);
        if (!store.HasKey("width") || !store.HasKey("height"))
        {
            return null;
        }

        var rect = new ScreenRect(store.GetInt("x", 0), store.GetInt("y", 0), store.GetInt("width", 0), store.GetInt("height", 0));
        return rect.Width > 0 && rect.Height > 0 ? new WindowPlacement(rect, store.GetInt("fullscreen", 0) == 1) : null;
    }

    /// <summary>Saves this placement in <paramref name="folder"/>, atomically (a failure is logged).</summary>
    public void Save(string folder, Diagnostics.GameLog log) =>
        new SettingsStore(folder, log, FileName).SetInts(
            ("x", Windowed.X), ("y", Windowed.Y), ("width", Windowed.Width), ("height", Windowed.Height), ("fullscreen", Fullscreen ? 1 : 0));

    private static ScreenRect Centred(ScreenRect m, int width, int height)
    {
        var w = Math.Min(width, m.Width);
        var h = Math.Min(height, Math.Max(1, m.Height - TitleBarRoom));
        return new ScreenRect(m.X + ((m.Width - w) / 2), m.Y + Math.Max(TitleBarRoom / 2, (m.Height - h) / 2), w, h);
    }
}
