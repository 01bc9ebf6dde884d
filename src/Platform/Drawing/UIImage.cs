using System.Numerics;
using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// A rectangle of UI: a sprite stretched to <see cref="Size"/>, or a plain (optionally rounded) rectangle
/// of <see cref="Colour"/> when it has no sprite. Sizes are in the object's layer units (world units in the
/// world, canvas pixels in the screen UI) and follow the object's scale.
/// </summary>
public sealed class UIImage : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public UIImage()
        : base(ComponentKind.UIImage)
    {
    }

    private Sprite? _sprite;
    private bool _raycastTarget;

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Tint of the picture, or the colour of the plain rectangle.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Width and height in layer units.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Corner radius of a plain rectangle, in layer units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draw order among UI of the same layer: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when presses on this rectangle are picked (buttons set it); a picked image blocks what lies below it.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value)
            {
                return;
            }

            _raycastTarget = value;

            // The pointer pass keeps the images it can pick between walks.
            Object?.Engine?.WalkChanged();
        }
    }

    /// <summary>Keep the sprite's proportions inside <see cref="Size"/>.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Width of the sprite's texture in pixels (0 without a sprite).</summary>
    public int TextureWidth => _sprite?.Image.Width ?? 0;

    /// <summary>Height of the sprite's texture in pixels (0 without a sprite).</summary>
    public int TextureHeight => _sprite?.Image.Height ?? 0;

    /// <summary>True when a point in the object's layer space lies on the rectangle.</summary>
    public bool Contains(Vector2 layerPoint)
    {
        if (!Matrix4x4.Invert(Object.WorldMatrix, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(layerPoint, Object.Position.Z), inverse);
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;
    }
}
