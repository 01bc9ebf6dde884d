using CalmToybox.Platform.Art;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Storage;
using CalmToybox.Platform.Window;
using CalmToybox.Platform.Window.Gallery;

namespace CalmToybox.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--gallery"))
        {
            var art = Task.Run(WindowGallery.LoadArt);
            return DesktopProgram.Run(host => new WindowGallery(host.Input, host.Audio, art.GetAwaiter().GetResult()), args);
        }

        // The vector library's first picture is slow; warm it up while the window opens.
        SvgRasterizer.StartWarmUp();
        return DesktopProgram.Run(host => CreateEngine(host, args), args);
    }

    private static Engine CreateEngine(WindowHost host, string[] args)
    {
        var engine = new Engine(new EngineServices
        {
            Input = host.Input,
            Audio = host.Audio,
            Desktop = host.Desktop,
            Log = host.Log,
            Settings = new SettingsStore(UserFolders.Config, host.Log),
            Art = new ArtLibrary(ArtLibrary.FindAssetsRoot(), host.Log, Path.Combine(UserFolders.State, "art-cache")),
        });
        GameSetup.Start(engine, LevelOption(args, host));
        return engine;
    }

    /// <summary>"--level N" opens level N straight away (handy for screenshots); a bad number is logged and ignored.</summary>
    private static int? LevelOption(string[] args, WindowHost host)
    {
        var i = Array.IndexOf(args, "--level");
        if (i < 0)
        {
            return null;
        }

        if (i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= 11)
        {
            return level;
        }

        host.Log.Line("--level needs a level number from 1 to 11; opening the menu");
        return null;
    }
}
