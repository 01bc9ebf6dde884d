using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.Painting;

/// <summary>
/// The palette: a press over a collider tagged "Circle" reads the palette pixel under the pointer and
/// tints this object's image with it. The marker's position is the palette's top-left corner and one
/// world unit to the right and down is its bottom-right corner.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    /// <summary>Tag of the collider that marks the palette.</summary>
    public const string PaletteTag = "Circle";

    /// <summary>Lowest column and row ever sampled: the first column and row are never picked.</summary>
    public const int LowestValid = 1;

    /// <summary>Every pixel of the palette, bottom row first, each row left to right; read once at creation.</summary>
    public Colour[] Data = [];

    /// <summary>The palette image: this object's own UI image, set at creation.</summary>
    public UIImage? image;

    /// <summary>Width in pixels of the texture behind <see cref="image"/>'s sprite, read anew each time.</summary>
    public int Width => image?.TextureWidth ?? 0;

    /// <summary>Height in pixels of the texture behind <see cref="image"/>'s sprite, read anew each time.</summary>
    public int Height => image?.TextureHeight ?? 0;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        image = Object.Get<UIImage>();
        Data = image?.Sprite?.Image.GetPixelsBottomUp() ?? [];
    }

    /// <inheritdoc/>
    protected override void OnStep()
    {
        if (!Game.Input.Pressed)
        {
            return;
        }

        var p = Game.Input.WorldPosition;
        var q = new Vector3(p.X, p.Y, 0f);
        SceneObject? marker = null;

        // The point query lists its hits nearest the camera first; the first marker in that order decides.
        foreach (var hit in Game.Physics.OverlapPoint(new Vector2(p.X, p.Y)))
        {
            if (hit.Tag == PaletteTag)
            {
                marker = hit.Object;
                break;
            }
        }

        if (marker is null)
        {
            return;
        }

        var d = q - marker.Position;
        var width = Width;
        var height = Height;
        var px = (int)(d.X * width);
        var py = height + (int)(d.Y * height);
        Game.Log.Line("clicked x" + GameLog.Num(px) + "y" + GameLog.Num(py));
        var index = (py * width) + px;

        // A sprite swapped after creation leaves Data sized for the old texture: never read past it.
        if (px >= LowestValid && px < width && py >= LowestValid && py < height && index < Data.Length && image is not null)
        {
            image.Colour = Data[index];
        }
    }
}
