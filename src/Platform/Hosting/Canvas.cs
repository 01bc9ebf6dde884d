using System.Numerics;

namespace CalmToybox.Platform.Hosting;

/// <summary>
/// The fixed portrait canvas the game draws on and how world units map onto it. Canvas pixels have
/// their origin at the top-left corner with y growing downward; the camera looks along +z from
/// z = −10 and shows 10 world units from top to bottom, centred on the world origin.
/// </summary>
public static class Canvas
{
    /// <summary>Canvas width in pixels.</summary>
    public const int Width = 1080;
    /// <summary>Canvas height in pixels.</summary>
    public const int Height = 1920;
    /// <summary>World units shown from the canvas's top edge to its bottom edge.</summary>
    public const float WorldHeight = 10f;
    /// <summary>Canvas pixels per world unit.</summary>
    public const float PixelsPerUnit = Height / WorldHeight;
    /// <summary>The camera's z: pointer world positions carry it.</summary>
    public const float CameraZ = -10f;
    /// <summary>Half the world width the canvas shows (world x runs from −HalfWorldWidth to +HalfWorldWidth).</summary>
    public const float HalfWorldWidth = Width / PixelsPerUnit / 2f;
    /// <summary>Half the world height the canvas shows.</summary>
    public const float HalfWorldHeight = WorldHeight / 2f;

    /// <summary>World (x, y) to canvas pixels (top-left origin, y down).</summary>
    public static Vector2 WorldToCanvas(Vector2 world) =>
        new((Width / 2f) + (world.X * PixelsPerUnit), (Height / 2f) - (world.Y * PixelsPerUnit));

    /// <summary>Canvas pixels (top-left origin, y down) to world (x, y).</summary>
    public static Vector2 CanvasToWorld(Vector2 canvas) =>
        new((canvas.X - (Width / 2f)) / PixelsPerUnit, ((Height / 2f) - canvas.Y) / PixelsPerUnit);

    /// <summary>Screen-layer UI units (origin at the canvas centre, y up, one unit a pixel) to canvas pixels.</summary>
    public static Vector2 ScreenUiToCanvas(Vector2 ui) => new((Width / 2f) + ui.X, (Height / 2f) - ui.Y);

    /// <summary>Canvas pixels to screen-layer UI units.</summary>
    public static Vector2 CanvasToScreenUi(Vector2 canvas) => new(canvas.X - (Width / 2f), (Height / 2f) - canvas.Y);

    /// <summary>
    /// The letterbox of the canvas in a window: the largest 9:16 rectangle centred in it.
    /// Returns the scale (window pixels per canvas pixel) and the offset of the canvas's top-left corner.
    /// </summary>
    public static (float Scale, Vector2 Offset) Letterbox(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / (float)Width, h / (float)Height);
        var offset = new Vector2((w - (Width * scale)) / 2f, (h - (Height * scale)) / 2f);
        return (scale, offset);
    }

    /// <summary>The whole window pixels the canvas covers in a window of this size (the letterbox's inside), for clipping.</summary>
    public static (int X, int Y, int Width, int Height) WindowRect(int windowWidth, int windowHeight)
    {
        var (scale, offset) = Letterbox(windowWidth, windowHeight);
        var x0 = (int)MathF.Floor(offset.X);
        var y0 = (int)MathF.Floor(offset.Y);
        var x1 = (int)MathF.Ceiling(offset.X + (Width * scale));
        var y1 = (int)MathF.Ceiling(offset.Y + (Height * scale));
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    /// <summary>A window pixel to canvas pixels through the letterbox (may fall outside the canvas).</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int windowWidth, int windowHeight)
    {
        var (scale, offset) = Letterbox(windowWidth, windowHeight);
        return (window - offset) / scale;
    }
}
