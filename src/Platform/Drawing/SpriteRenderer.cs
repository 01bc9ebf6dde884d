using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Drawing;

/// <summary>Draws a sprite at its object's transform (world layer), tinted by <see cref="Colour"/>.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public SpriteRenderer()
        : base(ComponentKind.SpriteRenderer)
    {
    }

    /// <summary>The picture; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the picture.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Higher sorting orders draw on top of lower ones, whatever their depth.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }
}
