using System.Numerics;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Headless;

/// <summary>A picture of a baked layer as <see cref="LayerRecorder"/> keeps it: its size, placing and what it holds.</summary>
public sealed class RecordedPicture
{
    private readonly List<RecordedDraw> _drawn = [];

    internal RecordedPicture(int width, int height, float zoom, Vector2 origin)
    {
        Width = width;
        Height = height;
        Zoom = zoom;
        Origin = origin;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Picture pixels per canvas pixel.</summary>
    public float Zoom { get; }

    /// <summary>Where the canvas's top-left corner falls in the picture, in its pixels.</summary>
    public Vector2 Origin { get; }

    /// <summary>What the picture holds, in the order drawn since it was last emptied.</summary>
    public IReadOnlyList<RecordedDraw> Drawn => _drawn;

    /// <summary>Times it was emptied.</summary>
    public int Clears { get; private set; }

    /// <summary>True once it was let go.</summary>
    public bool Freed { get; internal set; }

    /// <summary>A canvas point in this picture's pixels.</summary>
    public Vector2 FromCanvas(Vector2 canvas) => (canvas * Zoom) + Origin;

    internal void Clear()
    {
        _drawn.Clear();
        Clears++;
    }

    internal void Add(RecordedDraw draw) => _drawn.Add(draw);
}

/// <summary>One picture drawn into a recorded layer: its image's name (null for a plain shape), centre and size in the layer picture's pixels, turn and tint.</summary>
public readonly record struct RecordedDraw(string? Image, Vector2 Centre, Vector2 Size, float RotationDegrees, Colour Tint);
