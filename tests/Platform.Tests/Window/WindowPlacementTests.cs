/*
 * Exercises WindowPlacement from the first-start rectangle, through fitting a saved one onto the
 * monitors present, to the round trip through window.txt. The clamping cases sit in one table and
 * share one test, which also checks that the result lies wholly on a single monitor. xUnit builds
 * a new instance for each test, so the temporary folder and the recorded log are not shared
 * between tests.
 */
using CalmToybox.Platform.Tests.Storage;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

/// <summary>The window comes back where it was left, always fully on a monitor that is there now.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private static readonly ScreenRect Laptop = new(0, 0, 1920, 1080);
    private static readonly ScreenRect RightMonitor = new(1920, 0, 2560, 1440);

    private readonly TempFolder _folder = new();
    private readonly RecordedLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void AFirstStartIsPortraitMostOfTheMonitorsHeightAndCentred()
    {
        var p = WindowPlacement.FirstStart(Laptop);
        // The height is 80% of 1080, which is 864, and the width is 9/16 of that, 486. Centring
        // gives x = (1920 - 486) / 2 = 717 and y = (1080 - 864) / 2 = 108.
        Assert.Equal(new ScreenRect(717, 108, 486, 864), p.Windowed);
        Assert.False(p.Fullscreen);
    }

    /// <summary>
    /// A window pushed against the top stops at y = 32, which leaves 1080 - 32 = 1048 pixels of
    /// height on Laptop. The centred row has the same height limit but y = (1080 - 1048) / 2 = 16.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect[], ScreenRect> Clamping => new()
    {
        { "inside: kept", new ScreenRect(100, 100, 540, 960), [Laptop], new ScreenRect(100, 100, 540, 960) },
        { "on the second monitor: kept there", new ScreenRect(2500, 200, 700, 1100), [Laptop, RightMonitor], new ScreenRect(2500, 200, 700, 1100) },
        { "second monitor unplugged: centred on the first", new ScreenRect(2500, 200, 700, 1100), [Laptop], new ScreenRect(610, 16, 700, 1048) },
        { "hanging off the right edge: moved in", new ScreenRect(1700, 100, 540, 960), [Laptop], new ScreenRect(1380, 100, 540, 960) },
        { "above the top: title bar kept reachable", new ScreenRect(100, -400, 540, 600), [Laptop], new ScreenRect(100, 32, 540, 600) },
        { "larger than the monitor: shrunk to it", new ScreenRect(0, 0, 4000, 3000), [Laptop], new ScreenRect(0, 32, 1920, 1048) },
        { "across two monitors: onto the one it covers most", new ScreenRect(1800, 100, 600, 900), [Laptop, RightMonitor], new ScreenRect(1920, 100, 600, 900) },
        { "a tiny monitor: the window fits it", new ScreenRect(0, 0, 540, 960), [new ScreenRect(0, 0, 120, 90)], new ScreenRect(0, 32, 120, 58) },
    };

    [Theory]
    [MemberData(nameof(Clamping))]
    public void ARestoredWindowIsClampedOntoAMonitorThatExists(string why, ScreenRect saved, ScreenRect[] monitors, ScreenRect expected)
    {
        var p = new WindowPlacement(saved, true).ClampedTo(monitors);
        Assert.True(expected == p.Windowed, why + ": " + p.Windowed);
        Assert.True(p.Fullscreen);
        // An overlap equal to the window's whole area means no part of it hangs off that monitor;
        // the area is computed as long so that it cannot overflow int.
        Assert.Contains(monitors, m => m.Overlap(p.Windowed) == (long)p.Windowed.Width * p.Windowed.Height);
    }

    [Fact]
    public void APlacementSavedOnCloseIsTheOneReadOnTheNextStart()
    {
        Assert.Null(WindowPlacement.Load(_folder.Path, _log.Log));
        var left = new WindowPlacement(new ScreenRect(-40, 75, 612, 1088), true);
        left.Save(_folder.Path, _log.Log);
        // The x of -40 must come back unchanged: Load does not fit the window to a monitor,
        // ClampedTo does that separately.
        Assert.Equal(left, WindowPlacement.Load(_folder.Path, _log.Log));
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(Path.Combine(_folder.Path, "settings.txt")));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("#calm-toybox settings 1\nwidth=500\nheight=900\n")]
    public void ADamagedFileIsIgnoredWithOneLogLineAndKeptAside(string text)
    {
        var path = Path.Combine(_folder.Path, "window.txt");
        File.WriteAllText(path, text);
        Assert.Null(WindowPlacement.Load(_folder.Path, _log.Log));
        _log.Log.Flush();
        Assert.Single(_log.Lines, l => l.Contains("window.txt", StringComparison.Ordinal));
        // The damaged file must leave its old name and turn up once under a window.corrupt- name.
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(_folder.Path, "window.corrupt-*.txt"));
    }
}
