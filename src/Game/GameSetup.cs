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

    /// <summary>The name the cached pictures of the menu (no level) or of a level are read ahead under.</summary>
    public static string PictureSet(int? level) => level is { } n ? "level-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "menu";

    /// <summary>
    /// Registers the scenes and opens the menu; with a level number, opens that level at once instead, without
    /// counting a level start (the level's scene then makes the ad manager the menu would have made).
    /// </summary>
    public static void Start(Engine engine, int? level = null)
    {
        Register(engine);
        if (level is { } n)
        {
            MainScreen.LevelNum = n;
            engine.LoadNow(LevelActiveScene.Name);
            return;
        }

        engine.LoadNow(MainScreenScene.Name);
    }
}
