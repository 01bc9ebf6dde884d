/*
 * Replays draw commands onto an off-screen SkiaSharp surface and writes the result as a PNG. Feed
 * folds the items of baked layers into lists kept by layer id and remembers the frame; SavePng
 * walks that frame's commands in order, expands each layer into its stored items and sends liquid
 * to a density pass of its own. A layer command may carry additions alone, so a frame that is not
 * fed leaves later pictures incomplete. Skia images are built on first use, cached by picture id
 * and held until Dispose.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using SkiaSharp;

namespace CalmToybox.Platform.Headless;

/// <summary>
/// Draws frames of the headless host into a PNG with SkiaSharp, so a test or a script can look at any
/// moment of play. Feed it every frame (baked layers only send what is new); save whenever wanted.
/// It follows the window backend's rules: canvas pixels, back to front, tints multiplied, text centred.
/// </summary>
public sealed class SnapshotRenderer : IDisposable
{
    /// <summary>
    /// Items by layer id, in the order they arrived. They outlive the frames that brought them,
    /// until the layer ends or is reset.
    /// </summary>
    private readonly Dictionary<int, List<DrawCommand>> _layers = [];
    /// <summary>
    /// Keyed by Image.Id, so new pixels under an id already seen would not show.
    /// </summary>
    private readonly Dictionary<int, SKImage> _images = [];
    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;
    /// <summary>
    /// Null until the first Feed; SavePng then draws a default frame.
    /// </summary>
    private RenderFrame? _last;

    /// <summary>A renderer; the game's bundled font is used when it can be found.</summary>
    public SnapshotRenderer()
    {
        var fonts = Path.Combine(ArtLibrary.FindAssetsRoot(), "fonts");
        _regular = Load(Path.Combine(fonts, "Quicksand-Medium.ttf"));
        _bold = Load(Path.Combine(fonts, "Quicksand-Bold.ttf"));
    }

    /// <summary>Takes one frame (call it for every frame so baked layers stay complete).</summary>
    public void Feed(RenderFrame frame)
    {
        // Ended layers go before the commands are read, so an id that ends and is drawn again in
        // the same frame starts empty.
        foreach (var id in frame.EndedLayers)
        {
            _layers.Remove(id);
        }

        foreach (var c in frame.Commands)
        {
            if (c.Kind != DrawKind.BakedLayer)
            {
                continue;
            }

            // A reset replaces the list, anything else adds to it: a layer of 5 items sent 2 more
            // holds 7, or just those 2 after a reset.
            if (c.LayerReset || !_layers.TryGetValue(c.LayerId, out var list))
            {
                list = [];
                _layers[c.LayerId] = list;
            }

            // No items means nothing new, and the layer is drawn as it stands.
            if (c.LayerItems is not null)
            {
                list.AddRange(c.LayerItems);
            }
        }

        _last = frame;
    }

    /// <summary>Saves the last frame fed as a PNG of the given width (the canvas is 1080 × 1920).</summary>
    public void SavePng(string path, int width = 540)
    {
        // At width 540 the scale is 0.5 and the height 960. Once the canvas is scaled, all later
        // coordinates are canvas pixels.
        var scale = width / (float)Canvas.Width;
        var height = (int)MathF.Round(Canvas.Height * scale);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Scale(scale);
        var frame = _last ?? new RenderFrame();
        // Clear ignores the transform and fills the whole surface, so the nudge moves the drawings
        // and not the background. A nudge of 10 moves them 5 output pixels at half size.
        canvas.Clear(ToSk(frame.Background));
        canvas.Translate(frame.Nudge.X, frame.Nudge.Y);
        foreach (var c in frame.Commands)
        {
            if (c.Kind == DrawKind.BakedLayer)
            {
                if (_layers.TryGetValue(c.LayerId, out var items))
                {
                    foreach (var item in items)
                    {
                        // Layer items go straight to Draw, which handles quads and text.
                        Draw(canvas, item);
                    }
                }
            }
            else if (c.Kind == DrawKind.Liquid)
            {
                DrawLiquid(canvas, c);
            }
            else
            {
                Draw(canvas, c);
            }
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        // A bare file name has no folder part, so the path is made full before its folder is
        // taken. An existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            image.Dispose();
        }

        _images.Clear();
        _regular.Dispose();
        _bold.Dispose();
    }

    /// <summary>
    /// Falls back both when the file is absent and when Skia cannot read it; text widths and line
    /// breaks then follow the default face.
    /// </summary>
    private static SKTypeface Load(string path) => File.Exists(path) ? SKTypeface.FromFile(path) ?? SKTypeface.Default : SKTypeface.Default;

    private static SKColor ToSk(Colour c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    /// <summary>
    /// Moves the origin to the command's centre and turns the axes, so each case below measures
    /// from the middle. Save and Restore keep that transform from reaching the next command.
    /// </summary>
    private void Draw(SKCanvas canvas, DrawCommand c)
    {
        canvas.Save();
        canvas.Translate(c.Centre.X, c.Centre.Y);
        canvas.RotateDegrees(c.RotationDegrees);
        var w = c.Size.X;
        var h = c.Size.Y;
        // A negative size means mirrored. The rectangle needs positive sides, so the sign is
        // dropped here and comes back as a scale of -1 for pictures: width -80 gives -40 to 40,
        // flipped.
        var rect = new SKRect(-MathF.Abs(w) / 2f, -MathF.Abs(h) / 2f, MathF.Abs(w) / 2f, MathF.Abs(h) / 2f);
        switch (c.Kind)
        {
            // Must stand before the plain quad case, which would match pictures too. The corner
            // radius is not used here.
            case DrawKind.Quad when c.Image is { } img:
                {
                    canvas.Scale(w < 0 ? -1 : 1, h < 0 ? -1 : 1);
                    using var paint = new SKPaint { IsAntialias = true };
                    var t = c.Tint;
                    // Each row makes one output channel. With only the diagonal filled, each
                    // channel is multiplied by its own tint: a red tint of 0.5 halves the red.
                    paint.ColorFilter = SKColorFilter.CreateColorMatrix(
                    [
                        t.R, 0, 0, 0, 0,
                        0, t.G, 0, 0, 0,
                        0, 0, t.B, 0, 0,
                        0, 0, 0, t.A, 0,
                    ]);
                    canvas.DrawImage(ImageOf(img), rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
                    break;
                }

            case DrawKind.Quad:
                {
                    using var paint = new SKPaint { IsAntialias = true, Color = ToSk(c.Tint) };
                    if (c.CornerRadius > 0)
                    {
                        canvas.DrawRoundRect(rect, c.CornerRadius, c.CornerRadius, paint);
                    }
                    else
                    {
                        canvas.DrawRect(rect, paint);
                    }

                    break;
                }

            // Null or empty text matches no case and draws nothing.
            case DrawKind.Text when c.Text is { Length: > 0 } text:
                {
                    using var font = new SKFont(c.Bold ? _bold : _regular, c.FontSize);
                    using var paint = new SKPaint { IsAntialias = true, Color = ToSk(c.Tint) };
                    font.GetFontMetrics(out var metrics);
                    // Wrapping measures with the same font that draws, against the box's width.
                    // Unwrapped text stays one line and may run past the box.
                    var lines = c.Wrap ? TextLines.Wrap(text, rect.Width, t => font.MeasureText(t)) : [text];
                    for (var i = 0; i < lines.Count; i++)
                    {
                        var width = font.MeasureText(lines[i]);
                        // x is where the line starts. For a 60 wide line in a 200 wide box it is
                        // -100 on the left, 40 on the right and -30 centred.
                        var x = c.Align switch
                        {
                            TextAlign.Left => rect.Left,
                            TextAlign.Right => rect.Right - width,
                            _ => -width / 2f,
                        };
                        // Skia's ascent is negative, so -30 with a descent of 10 puts a single
                        // baseline 10 below the middle. The second part spreads lines evenly about
                        // it: three lines sit at -1, 0 and 1 line steps.
                        var baseline = (-(metrics.Ascent + metrics.Descent) / 2f) + ((i - ((lines.Count - 1) / 2f)) * c.FontSize * TextLines.LineSpacing);
                        canvas.DrawText(lines[i], x, baseline, SKTextAlign.Left, font, paint);
                    }

                    break;
                }
        }

        canvas.Restore();
    }

    // The window's liquid pass done on the CPU: blob densities summed on a half-size grid over the blobs' bounds,
    // cut at the threshold with the same soft edge and rim, then scaled up smoothly onto the canvas.
    private static void DrawLiquid(SKCanvas canvas, DrawCommand c)
    {
        // Without blobs the bounds below would stay at their extreme starting values.
        if (c.Blobs is not { Count: > 0 } blobs)
        {
            return;
        }

        // Side of one density cell in canvas pixels.
        const float cell = 2f;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var b in blobs)
        {
            minX = MathF.Min(minX, b.Centre.X - b.Radius);
            minY = MathF.Min(minY, b.Centre.Y - b.Radius);
            maxX = MathF.Max(maxX, b.Centre.X + b.Radius);
            maxY = MathF.Max(maxY, b.Centre.Y + b.Radius);
        }

        // Rounded up so the grid covers the bounds: 101 pixels take 51 cells. At least one cell
        // remains when the radii are zero.
        var w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        var h = Math.Max(1, (int)MathF.Ceiling((maxY - minY) / cell));
        var density = new float[w * h];
        foreach (var b in blobs)
        {
            // Visits just the cells under the blob's own square. The clamp matters at the far
            // edge: 100 pixels make 50 cells, yet the edge itself falls on index 50.
            var x0 = Math.Max(0, (int)((b.Centre.X - b.Radius - minX) / cell));
            var x1 = Math.Min(w - 1, (int)((b.Centre.X + b.Radius - minX) / cell));
            var y0 = Math.Max(0, (int)((b.Centre.Y - b.Radius - minY) / cell));
            var y1 = Math.Min(h - 1, (int)((b.Centre.Y + b.Radius - minY) / cell));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // Distance is taken from the cell's middle, hence the half.
                    var dx = minX + ((x + 0.5f) * cell) - b.Centre.X;
                    var dy = minY + ((y + 0.5f) * cell) - b.Centre.Y;
                    // Densities add up, so two blobs that are each below the threshold can pass it
                    // where they overlap and run together.
                    density[(y * w) + x] += b.DensityAt(MathF.Sqrt((dx * dx) + (dy * dy)));
                }
            }
        }

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < density.Length; i++)
        {
            var (r, g, bl, a) = LiquidShade(Math.Min(1f, density[i]), c.Tint, c.Highlight).ToBytes();
            pixels[(i * 4) + 0] = r;
            pixels[(i * 4) + 1] = g;
            pixels[(i * 4) + 2] = bl;
            pixels[(i * 4) + 3] = a;
        }

        // One copy is enough because rows of 4-byte pixels have no padding.
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        // The target is a whole number of cells, not maxX and maxY, so that a rounded-up grid is
        // not squeezed.
        canvas.DrawImage(image, new SKRect(minX, minY, minX + (w * cell), minY + (h * cell)), new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    /// <summary>The liquid's colour at a density (clamped to 1): clear below the surface, a light rim at it, the body colour deeper in.</summary>
    internal static Colour LiquidShade(float density, Colour body, Colour highlight)
    {
        // Smoothstep: 0 up to a, 1 from b, and level at both ends; a and b must differ.
        static float Smooth(float a, float b, float x)
        {
            var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
            return t * t * (3f - (2f * t));
        }

        var t = LiquidBlob.Threshold;
        // Opacity climbs from 0 at 0.06 below the threshold to 1 at 0.04 above it, and is about
        // 0.65 right at the threshold.
        var cover = Smooth(t - 0.06f, t + 0.04f, density);
        // The rim is full until the liquid is opaque, then fades out by 0.3 above the threshold.
        // Halfway, at 0.17 above, it is 0.5, which mixes in 0.375 of the highlight.
        var rim = 1f - Smooth(t + 0.04f, t + 0.3f, density);
        var colour = Colour.Lerp(body, highlight, rim * 0.75f);
        return colour with { A = colour.A * cover };
    }

    /// <summary>
    /// The cache owns the returned image, so callers must not dispose it.
    /// </summary>
    private SKImage ImageOf(Image image)
    {
        if (_images.TryGetValue(image.Id, out var cached))
        {
            return cached;
        }

        // The picture's bytes are taken as tightly packed RGBA with straight alpha, four per
        // pixel.
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.Rgba, 0, bitmap.GetPixels(), image.Rgba.Length);
        var sk = SKImage.FromBitmap(bitmap);
        _images[image.Id] = sk;
        return sk;
    }
}
