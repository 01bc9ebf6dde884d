using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Shell;

/// <summary>The shell's look: its soft colours and the builders of its cards, pills and round buttons.</summary>
public static class ShellStyle
{
    /// <summary>Text colour of titles and labels.</summary>
    public static readonly Colour Ink = Colour.FromHex("#5a4a68");

    /// <summary>Text colour of secondary lines.</summary>
    public static readonly Colour SoftInk = Colour.FromHex("#9384a2");

    /// <summary>Canvas colour of the menu.</summary>
    public static readonly Colour MenuBackground = Colour.FromHex("#f7f0e8");

    /// <summary>Face of cards and white pills.</summary>
    public static readonly Colour CardFace = Colour.FromHex("#fffcf7");

    /// <summary>Soft shadow under cards.</summary>
    public static readonly Colour Shadow = Colour.FromHex("#5a3f6a1f");

    /// <summary>Warm pink of the main actions.</summary>
    public static readonly Colour Pink = Colour.FromHex("#f4a3b6");

    /// <summary>Mint of the calm actions.</summary>
    public static readonly Colour Mint = Colour.FromHex("#a6dcc8");

    /// <summary>Dim cover behind dialogs.</summary>
    public static readonly Colour Shade = Colour.FromHex("#3b2f4580");

    /// <summary>Colour of the keyboard's focus ring.</summary>
    public static readonly Colour FocusRing = Colour.FromHex("#8d86c9");

    /// <summary>How far the focus ring stands out around the focused button, canvas pixels.</summary>
    public const float FocusRingWidth = 12f;

    /// <summary>A new screen-UI object under a parent (or a root) at a position in canvas pixels.</summary>
    public static SceneObject Ui(Engine engine, string name, SceneObject? parent, Vector2 position)
    {
        var o = engine.Create(name, parent);
        if (parent is null)
        {
            o.Layer = DrawLayer.ScreenUi;
        }

        o.LocalPosition = new Vector3(position, 0f);
        return o;
    }

    /// <summary>A rounded rectangle (or a sprite) on a new object.</summary>
    public static UIImage Rect(Engine engine, string name, SceneObject parent, Vector2 position, Vector2 size, Colour colour, float radius, int sorting, Sprite? sprite = null) =>
        UiShapes.Rect(parent, name, position, size, colour, radius, sorting, sprite);

    /// <summary>A line of text on a new object.</summary>
    public static UIText Text(Engine engine, string name, SceneObject parent, string text, Vector2 position, float size, Colour colour, int sorting, bool bold = false, float width = 900f, TextAlign align = TextAlign.Centre) =>
        UiShapes.Text(parent, name, text, position, size, colour, sorting, bold, width, align);

    /// <summary>A rounded card with a soft shadow; returns the card's object (its face is its image).</summary>
    public static SceneObject Card(Engine engine, string name, SceneObject parent, Vector2 position, Vector2 size, float radius, int sorting, Colour? face = null)
    {
        Rect(engine, name + "Shadow", parent, position + new Vector2(0f, -10f), size, Shadow, radius, sorting);
        return Rect(engine, name, parent, position, size, face ?? CardFace, radius, sorting + 1).Object;
    }

    /// <summary>
    /// A round button: its icon is the object's first image (so the icon is "the button's picture"), over a tinted
    /// round face; both dim together when the button cannot be pressed.
    /// </summary>
    public static Button RoundButton(Engine engine, string name, SceneObject parent, Vector2 position, Sprite icon, Colour face, Action onClick, int sorting = 100)
    {
        var o = Ui(engine, name, parent, position);
        o.Add(new UIImage { Sprite = icon, Size = new Vector2(84f, 84f), PreserveAspect = true, SortingOrder = sorting + 1 });
        o.Add(new UIImage { Sprite = engine.Art.Sprite("ui/button_round"), Size = new Vector2(150f, 150f), Colour = face, SortingOrder = sorting, RaycastTarget = true });
        var button = o.Add(new Button { OnClick = onClick, DisabledTint = new Colour(0.78f, 0.76f, 0.8f, 0.38f) });
        AddClickSound(engine, o);
        return button;
    }

    /// <summary>A pill-shaped button with a label (and an optional icon at its left).</summary>
    public static Button PillButton(Engine engine, string name, SceneObject parent, Vector2 position, Vector2 size, string label, Colour face, Colour labelColour, Action onClick, int sorting = 100, Sprite? icon = null)
    {
        Rect(engine, name + "Shadow", parent, position + new Vector2(0f, -8f), size, Shadow, size.Y / 2f, sorting);
        var o = Ui(engine, name, parent, position);
        o.Add(new UIImage { Size = size, Colour = face, CornerRadius = size.Y / 2f, SortingOrder = sorting + 1 });
        var button = o.Add(new Button { OnClick = onClick });
        var textX = 0f;
        if (icon is not null)
        {
            var iconSize = size.Y * 0.58f;
            Rect(engine, "Icon", o, new Vector2((-size.X / 2f) + (size.Y * 0.62f), 0f), new Vector2(iconSize, iconSize), Colour.White, 0f, sorting + 2, icon);
            textX = size.Y * 0.3f;
        }

        Text(engine, "Label", o, label, new Vector2(textX, 0f), size.Y * 0.4f, labelColour, sorting + 2, bold: true, width: size.X - 40f);
        AddClickSound(engine, o);
        return button;
    }

    /// <summary>A vertical gradient picture for backgrounds (small, stretched when drawn).</summary>
    public static Sprite Gradient(Engine engine, string name, string top, string bottom) =>
        engine.Art.FromSvg(name, $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="54" height="96" viewBox="0 0 54 96">
              <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient></defs>
              <rect width="54" height="96" fill="url(#g)"/>
            </svg>
            """);

    /// <summary>A full-width fade from the colour (opaque at the top) to clear, for the edges of scrolling areas.</summary>
    public static Sprite Fade(Engine engine, string name, string colour) =>
        engine.Art.FromSvg(name, $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{Canvas.Width}" height="64" viewBox="0 0 {Canvas.Width} 64">
              <defs><linearGradient id="f" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{colour}"/><stop offset="1" stop-color="{colour}" stop-opacity="0"/></linearGradient></defs>
              <rect width="{Canvas.Width}" height="64" fill="url(#f)"/>
            </svg>
            """);

    private static void AddClickSound(Engine engine, SceneObject o)
    {
        o.Add(new ButtonSound());
        o.Add(new Platform.Audio.SoundSource { Clip = engine.Sounds.Get("tap"), Volume = SoundVolume.Shell });
    }
}
