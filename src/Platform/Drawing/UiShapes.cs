using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>Builders of the soft screen-UI pieces every panel is made of: rounded rectangles and lines of text.</summary>
public static class UiShapes
{
    /// <summary>A rounded rectangle (or a sprite, kept to its aspect) on a new child at a local canvas-pixel position.</summary>
    public static UIImage Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Colour colour, float radius, int sorting, Sprite? sprite = null) =>
        Child(parent, name, position).Add(new UIImage { Size = size, Colour = colour, CornerRadius = radius, SortingOrder = sorting, Sprite = sprite, PreserveAspect = sprite is not null });

    /// <summary>A line of text on a new child, in a box of <paramref name="width"/> by 1.4 times its size.</summary>
    public static UIText Text(SceneObject parent, string name, string text, Vector2 position, float size, Colour colour, int sorting, bool bold = false, float width = 900f, TextAlign align = TextAlign.Centre) =>
        Child(parent, name, position).Add(new UIText { Text = text, FontSize = size, Colour = colour, Bold = bold, SortingOrder = sorting, Size = new Vector2(width, size * 1.4f), Align = align });

    private static SceneObject Child(SceneObject parent, string name, Vector2 position)
    {
        var o = (parent.Engine ?? throw new InvalidOperationException(parent.Name + " is not in a scene")).Create(name, parent);
        o.LocalPosition = new Vector3(position, 0f);
        return o;
    }
}
