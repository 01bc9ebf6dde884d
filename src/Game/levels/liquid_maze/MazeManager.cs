using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>
/// The tilting maze's manager: shows only the current maze box, and the hint until five seconds pass, two
/// fingers touch or <see cref="HintDelete"/> is called. The box number and the hint flag outlive the scene.
/// </summary>
public sealed class MazeManager : Behaviour
{
    /// <summary>Seconds the hint shows before it hides itself.</summary>
    public const float HintSeconds = 5f;

    /// <summary>Index of the current box, 0-based; only a reached goal changes it, and it survives reloads and leaving the level.</summary>
    public static int MazeBoxNum;

    /// <summary>The maze boxes in play order (five).</summary>
    public SceneObject?[] BallBoxes = [];

    /// <summary>The hint picture.</summary>
    public SceneObject? HintObject;

    /// <summary>True while the maze hint is to be shown: set by every menu start, cleared when the maze hides its hint.</summary>
    public static bool IsHintShow = true;

    /// <summary>Hides the hint and clears the hint flag.</summary>
    public void HintDelete()
    {
        HintObject?.SetActive(false);
        IsHintShow = false;
    }

    protected override void OnStart()
    {
        if (IsHintShow)
        {
            HintObject?.SetActive(true);
            StartRoutine(HintFalse());
        }
        else
        {
            HintObject?.SetActive(false);
        }
    }

    protected override void OnStep()
    {
        if (Game.Input.TouchCount == 2 && IsHintShow)
        {
            HintObject?.SetActive(false);
            IsHintShow = false;
        }

        for (var i = 0; i < BallBoxes.Length; i++)
        {
            BallBoxes[i]?.SetActive(i == MazeBoxNum);
        }
    }

    private IEnumerator<Wait?> HintFalse()
    {
        yield return Wait.Seconds(HintSeconds);
        HintDelete();
    }
}
