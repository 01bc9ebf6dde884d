using System.Reflection;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;
using CalmToybox.Platform.Window;
using CalmToybox.Platform.Window.Gallery;

namespace CalmToybox.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            ParentConsole.Attach();
        }

        var command = CommandLine.Parse(args);
        if (command.Error is not null)
        {
            Console.Error.WriteLine("Calm Toybox: " + command.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (command.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (command.Version)
        {
            Console.WriteLine("Calm Toybox " + typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]);
            return 0;
        }

        // The code this start will run is compiled ahead on another core from what the last like it ran.
        StartupCode.Begin(StartupCode.DefaultFolder, command.Gallery ? "gallery" : GameSetup.PictureSet(command.Level));

        if (AssetsCheck.WhyMissing() is { } missing)
        {
            Console.Error.WriteLine("Calm Toybox: " + missing);
            return 1;
        }

        if (command.Gallery)
        {
            var art = Task.Run(WindowGallery.LoadArt);
            return DesktopProgram.Run(command.Window, host => new WindowGallery(host.Input, host.Audio, art.GetAwaiter().GetResult()));
        }

        // The vector library's first picture is slow; warm it up while the window opens, when a picture may need it.
        ArtLibrary.WarmUpUnlessCached(ArtLibrary.DefaultCacheFolder);

        // The first screen's pictures are read from the cache while the window opens.
        var readAhead = ArtReadAhead.Start(ArtLibrary.DefaultCacheFolder, GameSetup.PictureSet(command.Level));
        return DesktopProgram.Run(command.Window, host => CreateEngine(host, command, readAhead));
    }

    private static Engine CreateEngine(WindowHost host, CommandLine command, ArtReadAhead readAhead)
    {
        var engine = new Engine(new EngineServices
        {
            Input = host.Input,
            Audio = host.Audio,
            Desktop = host.Desktop,
            Log = host.Log,
            Settings = new SettingsStore(UserFolders.Config, host.Log),
            Art = new ArtLibrary(ArtLibrary.FindAssetsRoot(), host.Log, ArtLibrary.DefaultCacheFolder, readAhead),
        });
        if (command.LevelProblem is not null)
        {
            host.Log.Line(command.LevelProblem);
        }

        // A first start makes the sounds while the menu is up, so opening a level does not wait for them.
        _ = engine.Sounds.PrepareInBackground();
        GameSetup.Start(engine, command.Level);
        return engine;
    }
}
