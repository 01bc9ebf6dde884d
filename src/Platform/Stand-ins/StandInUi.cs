using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.StandIns;

/// <summary>Small builders for the stand-ins' own screens (ad cards, banner, share sheet): soft rounded shapes and text.</summary>
internal static class StandInUi
{
    public static readonly Colour Ink = Colour.FromHex("#5a4a68");
    public static readonly Colour SoftInk = Colour.FromHex("#8f809e");
    public static readonly Colour Card = Colour.FromHex("#fffaf3");
    public static readonly Colour Shade = Colour.FromHex("#3b2f4599");
    public static readonly Colour Accent = Colour.FromHex("#f29bb0");
    public static readonly Colour Calm = Colour.FromHex("#9fd8c4");
    public static readonly Colour Mist = Colour.FromHex("#efe6f2");

    /// <summary>A screen-UI root at the canvas centre.</summary>
    public static SceneObject Root(Engine engine, string name, SceneObject? parent)
    {
        var root = engine.Create(name, parent);
        root.Layer = DrawLayer.ScreenUi;
        return root;
    }

    /// <summary>The whole canvas as a screen-UI size.</summary>
    public static Vector2 FullScreen => new(Canvas.Width, Canvas.Height);

    /// <summary>Splits text into lines of at most <paramref name="maxChars"/>, breaking after spaces, slashes, '?', '&amp;' or '=' where it can.</summary>
    public static List<string> Wrap(string text, int maxChars)
    {
        var lines = new List<string>();
        var rest = text;
        while (rest.Length > maxChars)
        {
            var cut = -1;
            for (var i = maxChars; i > maxChars / 2; i--)
            {
                if (rest[i - 1] is ' ' or '/' or '?' or '&' or '=' or '-')
                {
                    cut = i;
                    break;
                }
            }

            if (cut < 0)
            {
                cut = maxChars;
            }

            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }

        if (rest.Length > 0 || lines.Count == 0)
        {
            lines.Add(rest);
        }

        return lines;
    }
}
