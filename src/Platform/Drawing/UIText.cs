using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>A line of text centred on its object, in the object's layer units; with <see cref="Wrap"/>, lines broken to the box's width.</summary>
public sealed class UIText : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public UIText()
        : base(ComponentKind.UIText)
    {
    }

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Text height in layer units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Text colour.</summary>
    public Colour Colour { get; set; } = Colour.Black;

    /// <summary>Box the text sits in, in layer units (alignment is relative to it).</summary>
    public Vector2 Size { get; set; } = new(400f, 80f);

    /// <summary>Alignment in the box.</summary>
    public TextAlign Align { get; set; } = TextAlign.Centre;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Breaks the text at spaces into lines no wider than the box, stacked about the object's centre.</summary>
    public bool Wrap { get; set; }

    /// <summary>Draw order among UI of the same layer: higher draws on top.</summary>
    public int SortingOrder { get; set; }
}
