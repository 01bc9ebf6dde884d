using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The glass pane: every press leaves a shot mark where the pointer is, its cracks (child 0) turned by a
/// random whole number of degrees, with a sound and no pulse.
/// </summary>
public sealed class WindowShoot : Behaviour
{
    /// <summary>The shot mark copied on a press; its child 0 takes the random turn (set by the scene).</summary>
    public SceneObject? WoodScratch;

    /// <summary>Parent of every shot mark (set by the scene).</summary>
    public SceneObject? ParentObject;

    /// <inheritdoc/>
    protected override void OnPress()
    {
        FeedbackGate.PlaySound(Object.Get<SoundSource>());
        if (WoodScratch is null)
        {
            return;
        }

        var p = Game.Input.WorldPosition;
        var copy = Game.Spawn(WoodScratch, new Vector3(p.X, p.Y, 0f), ParentObject);
        var a = Game.Random.Range(0, 360);
        if (copy.ChildCount > 0)
        {
            copy.GetChild(0).Rotation = GameMath.AboutZ(a);
        }
    }
}
