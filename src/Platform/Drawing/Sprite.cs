using System.Numerics;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// A picture to draw: an image plus how many of its pixels make one world unit. The pivot is the
/// image centre. Sprites are shared assets and never change.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite over the whole image.</summary>
    public Sprite(Image image, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? image.Name;
    }

    /// <summary>The texture behind the sprite, with readable pixels.</summary>
    public Image Image { get; }
    /// <summary>Image pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Asset name, for logs and tests.</summary>
    public string Name { get; }
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Image.Width / PixelsPerUnit, Image.Height / PixelsPerUnit);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
