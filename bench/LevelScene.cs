using CalmToybox.Game.Levels;
using CalmToybox.Platform.Core;

namespace CalmToybox.Bench;

/// <summary>A scene that holds one level alone, built as the level host builds it: its root, then the colour panel.</summary>
internal static class LevelScene
{
    /// <summary>Registers a scene named <paramref name="scene"/> that builds <paramref name="level"/>.</summary>
    public static void Register(Engine engine, string scene, int level) =>
        engine.Scenes.Register(scene, e =>
        {
            var root = e.Create("Level" + level);
            var panel = e.Create("ColorSelectObj");
            panel.Layer = DrawLayer.ScreenUi;
            LevelCatalog.TryBuild(level, new LevelContext(e, root, panel));
        });
}
