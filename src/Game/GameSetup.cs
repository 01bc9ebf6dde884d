using CalmToybox.Game.Shell;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameSetup
{
    /// <summary>Registers every scene in build order: "MainScreen" (0), then "Game" (1).</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(MainScreenScene.Name, MainScreenScene.Build);
        engine.Scenes.Register(LevelActiveScene.Name, LevelActiveScene.Build);
    }

    /// <summary>
    /// Registers the scenes and opens the menu; with a level number, goes on into that level at once (the
    /// menu is still built first, since it makes the ad manager), without counting a level start.
    /// </summary>
    public static void Start(Engine engine, int? level = null)
    {
        Register(engine);
        engine.LoadNow(MainScreenScene.Name);
        if (level is { } n)
        {
            MainScreen.LevelNum = n;
            engine.LoadNow(LevelActiveScene.Name);
        }
    }
}
