using System.Numerics;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Fills the window around the letterboxed canvas with the screen carried on: a small, soft copy of the
/// canvas (a twelfth of its size) is stretched past the canvas edges with its edge texels repeated, so a
/// backdrop's gradient, a floor or a strip runs on to the window's edge, and a faint shade darkens it towards
/// the window's sides. The copy is refreshed every few frames, which a picture this soft does not show.
/// Lives with the renderer.
/// </summary>
internal sealed class LetterboxFill : IDisposable
{
    /// <summary>Canvas pixels per texel of the soft copy.</summary>
    public const int Shrink = 12;

    /// <summary>The copy is drawn anew every this many frames.</summary>
    public const int RefreshFrames = 3;

    private static readonly Color ShadeOut = new(0, 0, 0, 22);
    private static readonly Color ShadeIn = new(0, 0, 0, 0);

    private readonly Action<RenderFrame, float, Vector2> _drawCanvas;
    private RenderTexture2D _copy;
    private bool _hasCopy;
    private int _sinceRefresh;

    /// <summary>A fill that draws the canvas with <paramref name="drawCanvas"/> (frame, zoom, offset).</summary>
    public LetterboxFill(Action<RenderFrame, float, Vector2> drawCanvas) => _drawCanvas = drawCanvas;

    /// <summary>Number of times the soft copy was drawn (for tests and diagnostics).</summary>
    public int Refreshes { get; private set; }

    /// <summary>Refreshes the soft copy when it is due; call before the frame's drawing begins.</summary>
    public void Prepare(RenderFrame frame, int w, int h)
    {
        if (!HasBars(w, h, out _, out _, out _, out _))
        {
            return;
        }

        if (!_hasCopy)
        {
            _copy = Raylib.LoadRenderTexture(Canvas.Width / Shrink, Canvas.Height / Shrink);
            Raylib.SetTextureFilter(_copy.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_copy.Texture, TextureWrap.Clamp);
            _hasCopy = true;
            _sinceRefresh = RefreshFrames;
        }

        if (++_sinceRefresh < RefreshFrames)
        {
            return;
        }

        _sinceRefresh = 0;
        Raylib.BeginTextureMode(_copy);
        Raylib.ClearBackground(RaylibRenderer.Premultiplied(frame.Background with { A = 1f }));
        _drawCanvas(frame, 1f / Shrink, Vector2.Zero);
        Raylib.EndTextureMode();
        Refreshes++;
    }

    /// <summary>Draws the bars of a <paramref name="w"/> × <paramref name="h"/> window; call inside the frame's drawing, before the canvas.</summary>
    public void Draw(int w, int h)
    {
        if (!_hasCopy || !HasBars(w, h, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        var (scale, offset) = Canvas.Letterbox(w, h);
        var th = _copy.Texture.Height;
        Bar(new Rectangle(0, 0, x0, h));
        Bar(new Rectangle(x1, 0, w - x1, h));
        Bar(new Rectangle(0, 0, w, y0));
        Bar(new Rectangle(0, y1, w, h - y1));

        if (x0 > 0)
        {
            Raylib.DrawRectangleGradientH(0, 0, x0, h, ShadeOut, ShadeIn);
            Raylib.DrawRectangleGradientH(x1, 0, w - x1, h, ShadeIn, ShadeOut);
        }

        if (y0 > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, y0, ShadeOut, ShadeIn);
            Raylib.DrawRectangleGradientV(0, y1, w, h - y1, ShadeIn, ShadeOut);
        }

        void Bar(Rectangle dest)
        {
            if (dest.Width <= 0 || dest.Height <= 0)
            {
                return;
            }

            // The bar's place in canvas pixels, then in the copy's texels; outside the copy the clamped edge repeats.
            var cx = (dest.X - offset.X) / scale / Shrink;
            var cy = (dest.Y - offset.Y) / scale / Shrink;
            var cw = dest.Width / scale / Shrink;
            var ch = dest.Height / scale / Shrink;
            // Render textures come out upside down.
            var source = new Rectangle(cx, th - cy - ch, cw, -ch);
            Raylib.DrawTexturePro(_copy.Texture, source, dest, Vector2.Zero, 0f, Color.White);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_hasCopy)
        {
            Raylib.UnloadRenderTexture(_copy);
            _hasCopy = false;
        }
    }

    private static bool HasBars(int w, int h, out int x0, out int y0, out int x1, out int y1)
    {
        var (scale, offset) = Canvas.Letterbox(w, h);
        x0 = (int)MathF.Floor(offset.X);
        y0 = (int)MathF.Floor(offset.Y);
        x1 = (int)MathF.Ceiling(offset.X + (Canvas.Width * scale));
        y1 = (int)MathF.Ceiling(offset.Y + (Canvas.Height * scale));
        return x0 > 0 || y0 > 0 || x1 < w || y1 < h;
    }
}
