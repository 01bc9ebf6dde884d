using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// Lets a sticker piece peel the way the finger pulls: a finger moving down the leg folds the piece back
/// over its bottom edge, otherwise over its top edge. It sits before the piece's <see cref="WaxCreamRemove"/>,
/// so the way is chosen just before the clean skin (and its flap's animation) is shown.
/// </summary>
public sealed class WaxPeelWay : Behaviour
{
    /// <summary>Animator state of a piece pulled upward (or not moving).</summary>
    public const string UpState = "PeelUp";

    /// <summary>Animator state of a piece pulled downward.</summary>
    public const string DownState = "PeelDown";

    private float _lastY = float.NaN;

    /// <inheritdoc/>
    protected override void OnPointerOver()
    {
        var y = Game.Input.WorldPosition.Y;
        var down = !float.IsNaN(_lastY) && y < _lastY - 0.001f;
        if (Object.Get<WaxCreamRemove>()?.NextObj?.Get<Animator>() is { } animator)
        {
            animator.DefaultState = down ? DownState : UpState;
        }
    }

    /// <inheritdoc/>
    protected override void OnStep() => _lastY = Game.Input.WorldPosition.Y;
}
