using System.Numerics;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.Painting;

/// <summary>The painting level built alone, with handles on its parts for the fixtures.</summary>
internal sealed class PaintingRig : IDisposable
{
    public PaintingRig(int seed = 1) => Toy = new ToyHarness(8, seed);

    public ToyHarness Toy { get; }

    public Platform.Headless.HeadlessHost Host => Toy.Host;

    public WallPaint Brush => Find("Brush").Get<WallPaint>()!;

    public SceneObject BrushObject => Find("Brush");

    public SceneObject Dots => Brush.ParentGameObject!;

    public IReadOnlyList<SceneObject> Stamped => Dots.Children;

    public SpriteRenderer BrushPicture => BrushObject.Get<SpriteRenderer>()!;

    public SpriteRenderer ColourSource => Brush.ColorObject!.Get<SpriteRenderer>()!;

    public ColorPicker Picker => Find("Palette").Get<ColorPicker>()!;

    public SceneObject Marker => Find("PaletteMarker");

    public IEnumerable<SoundEvent> BrushSounds => Host.SoundEvents.Where(e => e.ObjectName == "Brush");

    /// <summary>An object of the toy or its panel by name, active or not.</summary>
    public SceneObject Find(string name) =>
        Search(Toy.Context.Root, name) ?? Search(Toy.Context.ColourPanel, name) ?? throw new InvalidOperationException("no " + name);

    private static SceneObject? Search(SceneObject from, string name)
    {
        if (from.Name == name)
        {
            return from;
        }

        // Dots are many and nameless to this search; skip them.
        if (from.Get<BakedLayer>() is not null)
        {
            return null;
        }

        foreach (var child in from.Children)
        {
            if (Search(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static Colour ColourOf(SceneObject dot) => dot.Get<UIImage>()!.Colour;

    /// <summary>Presses at a world point, drags through the others (one frame each) and releases.</summary>
    public void Stroke(params Vector2[] points)
    {
        Host.PressAt(points[0]);
        foreach (var p in points.Skip(1))
        {
            Host.DragTo(p);
        }

        Host.Release();
    }

    /// <summary>Taps a screen-UI object of the colour panel at its centre.</summary>
    public void TapPanel(string name) => Host.Tap(Find(name));

    public void Dispose() => Toy.Dispose();
}
