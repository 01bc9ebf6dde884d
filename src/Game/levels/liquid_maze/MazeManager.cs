using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>The tilting maze's manager. Its toy comes with the maze level; the hint flag lives here already because the menu re-arms it.</summary>
public sealed class MazeManager : Behaviour
{
    /// <summary>True while the maze hint is to be shown: set by every menu start, cleared when the maze hides its hint.</summary>
    public static bool IsHintShow = true;
}
