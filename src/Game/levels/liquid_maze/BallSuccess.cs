using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>
/// A maze ball: entering its goal (tagged "Success") plays the goal sound whatever the sound setting, shows the
/// win effect and, three seconds later, moves on to the next box, or after the fifth box starts the level again.
/// </summary>
public sealed class BallSuccess : Behaviour
{
    /// <summary>Tag of a goal zone.</summary>
    public const string GoalTag = "Success";

    /// <summary>Seconds the win effect shows before the next box.</summary>
    public const float WinSeconds = 3f;

    /// <summary>Index of the last box; its goal starts the level again from the first.</summary>
    public const int LastBoxIndex = 4;

    /// <summary>The win effect shown when the ball reaches its goal.</summary>
    public SceneObject? WinPartical;

    protected override void OnStart() => WinPartical?.SetActive(false);

    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag != GoalTag)
        {
            return;
        }

        StartRoutine(BallGoal());
        if (other.Object.Get<CircleCollider>() is { } goal)
        {
            goal.Enabled = false;
        }

        Object.Get<SoundSource>()?.Play();
        WinPartical?.SetActive(true);
    }

    private IEnumerator<Wait?> BallGoal()
    {
        yield return Wait.Seconds(WinSeconds);
        WinPartical?.SetActive(false);
        if (MazeManager.MazeBoxNum == LastBoxIndex)
        {
            MazeManager.MazeBoxNum = 0;
            Game.Scenes.Reload();
        }
        else
        {
            MazeManager.MazeBoxNum++;
        }
    }
}
