using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// How a picture of a baked layer lies on the canvas: its size in pixels, and where a canvas point falls in it
/// (times <see cref="Zoom"/>, then plus <see cref="Origin"/>).
/// </summary>
internal readonly record struct LayerView(int Width, int Height, float Zoom, Vector2 Origin)
{
    /// <summary>The whole canvas, pixel for pixel: what a screenshot is drawn at.</summary>
    public static LayerView WholeCanvas => new(Canvas.Width, Canvas.Height, 1f, Vector2.Zero);

    /// <summary>The pixels the letterboxed canvas covers in a window of this size, one for one.</summary>
    public static LayerView InWindow(int windowWidth, int windowHeight)
    {
        var (scale, offset) = Canvas.Letterbox(windowWidth, windowHeight);
        var (x, y, width, height) = Canvas.WindowRect(windowWidth, windowHeight);
        return new LayerView(width, height, scale, offset - new Vector2(x, y));
    }

    /// <summary>The canvas rectangle the picture covers: left, top, width and height in canvas pixels.</summary>
    public (float X, float Y, float Width, float Height) OnCanvas =>
        (-Origin.X / Zoom, -Origin.Y / Zoom, Width / Zoom, Height / Zoom);

    /// <summary>A canvas point in the picture's pixels.</summary>
    public Vector2 FromCanvas(Vector2 canvas) => (canvas * Zoom) + Origin;
}
