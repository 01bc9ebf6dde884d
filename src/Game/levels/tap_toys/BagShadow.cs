using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>The punching bag's shadow on the floor: it slides along under the swinging bag and fades as the bag swings away.</summary>
public sealed class BagShadow : Behaviour
{
    /// <summary>The bag (set by the scene).</summary>
    public SceneObject? Bag;

    /// <summary>How dark the shadow is under the bag at rest (its picture's alpha is multiplied by this).</summary>
    public const float Darkness = 0.35f;

    /// <summary>The x under the bag's hook, world units (set by the scene).</summary>
    public float RestX;

    /// <inheritdoc/>
    protected override void OnStep()
    {
        if (Bag is null)
        {
            return;
        }

        var off = Bag.Position.X - RestX;
        var p = Object.LocalPosition;
        Object.LocalPosition = new Vector3(RestX + (off * 1.15f), p.Y, p.Z);
        if (Object.Get<UIImage>() is { } image)
        {
            image.Colour = new Colour(1f, 1f, 1f, Darkness * Math.Clamp(1f - (MathF.Abs(off) * 0.35f), 0.3f, 1f));
        }
    }
}
