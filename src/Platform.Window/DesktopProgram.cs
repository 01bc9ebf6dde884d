using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Window;

/// <summary>The desktop entry point shared by the game and its tools: log, window, loop, clean close.</summary>
public static class DesktopProgram
{
    /// <summary>Opens the window with <paramref name="options"/> and runs the driver; 0, or 1 when there is no display.</summary>
    public static int Run(WindowOptions options, Func<WindowHost, IFrameDriver> createDriver)
    {
        using var log = new GameLog(Console.Out, Path.Combine(UserFolders.State, "game.log"));
        var host = WindowHost.TryOpen(options, log, out var error);
        if (host is null)
        {
            Console.Error.WriteLine("Calm Toybox: " + error);
            return 1;
        }

        using (host)
        {
            return host.Run(createDriver(host));
        }
    }
}
