using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game;

/// <summary>Registers the game's scenes (a stand-in title scene until the shell lands).</summary>
public static class GameSetup
{
    /// <summary>Registers every scene in build order.</summary>
    public static void Register(Engine engine) => engine.Scenes.Register("MainScreen", e =>
    {
        var title = e.Create("Title");
        title.Layer = DrawLayer.ScreenUi;
        title.Add(new UIText { Text = "Calm Toybox", FontSize = 120, Size = new(1000, 200), Colour = Colour.FromHex("#5a4a6a"), Bold = true });
    });
}
