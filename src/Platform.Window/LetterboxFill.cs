using System.Numerics;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Fills the window around the letterboxed canvas with the screen carried on: a small, soft copy of the
/// canvas (a twelfth of its size) is stretched past the canvas edges with its edge texels repeated, so a
/// backdrop's gradient, a floor or a strip runs on to the window's edge, and a faint shade darkens it towards
/// the window's sides. Above and below the canvas the repeated row fades into its own mean colour, so a
/// picture cut by the canvas edge (a bubble of the menu) glows on a little instead of running on as a stripe.
/// The copy is refreshed every few frames, which a picture this soft does not show.
/// Lives with the renderer.
/// </summary>
internal sealed class LetterboxFill : IDisposable
{
    /// <summary>Canvas pixels per texel of the soft copy.</summary>
    public const int Shrink = 12;

    /// <summary>Above and below the canvas, the edge row glows on over this fraction of the canvas's height.</summary>
    public const float GlowFraction = 14f;

    /// <summary>The copy is drawn anew every this many frames.</summary>
    public const int RefreshFrames = 3;

    private static readonly Color ShadeOut = new(232, 231, 234, 255);
    private static readonly Color ShadeIn = Color.White;

    private readonly Action<RenderFrame, float, Vector2> _drawCanvas;
    private RenderTexture2D _copy;
    private bool _hasCopy;
    private int _sinceRefresh;
    private Color _topMean = Color.White;
    private Color _bottomMean = Color.White;

    /// <summary>A fill that draws the canvas with <paramref name="drawCanvas"/> (frame, zoom, offset).</summary>
    public LetterboxFill(Action<RenderFrame, float, Vector2> drawCanvas) => _drawCanvas = drawCanvas;

    /// <summary>Number of times the soft copy was drawn (for tests and diagnostics).</summary>
    public int Refreshes { get; private set; }

    /// <summary>Refreshes the soft copy when it is due, or at once when <paramref name="now"/>; call before the frame's drawing begins.</summary>
    public void Prepare(RenderFrame frame, int w, int h, bool now = false)
    {
        if (!HasBars(w, h, out _, out _, out _, out _))
        {
            return;
        }

        if (!_hasCopy)
        {
            _copy = ColourTarget.Load(Canvas.Width / Shrink, Canvas.Height / Shrink);
            Raylib.SetTextureFilter(_copy.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_copy.Texture, TextureWrap.Clamp);
            _hasCopy = true;
            _sinceRefresh = RefreshFrames;
        }

        if (++_sinceRefresh < RefreshFrames && !now)
        {
            return;
        }

        _sinceRefresh = 0;
        Raylib.BeginTextureMode(_copy);
        Raylib.ClearBackground(RaylibRenderer.Premultiplied(frame.Background with { A = 1f }));
        _drawCanvas(frame, 1f / Shrink, Vector2.Zero);
        Raylib.EndTextureMode();
        Refreshes++;
        if (h > Canvas.Letterbox(w, h).Scale * Canvas.Height + 1f)
        {
            ReadEdgeMeans();
        }
    }

    // The copy is small (90 × 160): reading it back every few frames costs far less than a frame's drawing.
    private unsafe void ReadEdgeMeans()
    {
        var image = Raylib.LoadImageFromTexture(_copy.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                return;
            }

            var pixels = (byte*)image.Data;
            // A render texture reads back upside down: its first row is the canvas's bottom edge.
            _bottomMean = RowMean(pixels, image.Width, 0);
            _topMean = RowMean(pixels, image.Width, image.Height - 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe Color RowMean(byte* pixels, int width, int row)
    {
        long r = 0, g = 0, b = 0;
        var p = pixels + ((long)row * width * 4);
        for (var x = 0; x < width; x++, p += 4)
        {
            r += p[0];
            g += p[1];
            b += p[2];
        }

        return new Color((byte)(r / width), (byte)(g / width), (byte)(b / width), (byte)255);
    }

    /// <summary>Draws the bars of a <paramref name="w"/> × <paramref name="h"/> window; call inside the frame's drawing, before the canvas.</summary>
    public void Draw(int w, int h)
    {
        if (!_hasCopy || !HasBars(w, h, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        var (scale, offset) = Canvas.Letterbox(w, h);
        Bar(new Rectangle(0, 0, x0, h), Side.Left);
        Bar(new Rectangle(x1, 0, w - x1, h), Side.Right);
        Bar(new Rectangle(0, 0, w, y0), Side.Top);
        Bar(new Rectangle(0, y1, w, h - y1), Side.Bottom);

        void Bar(Rectangle dest, Side side)
        {
            if (dest.Width <= 0 || dest.Height <= 0)
            {
                return;
            }

            // The bar's place in the copy's texels (0 to 1); outside the copy its clamped edge repeats.
            var u0 = (dest.X - offset.X) / scale / Canvas.Width;
            var u1 = u0 + (dest.Width / scale / Canvas.Width);
            var top = (dest.Y - offset.Y) / scale / Canvas.Height;
            var bottom = top + (dest.Height / scale / Canvas.Height);
            if (side is Side.Top or Side.Bottom)
            {
                var mean = side == Side.Top ? _topMean : _bottomMean;
                var (outer, inner) = (Times(mean, ShadeOut), Times(mean, ShadeIn));
                Raylib.DrawRectangleGradientV((int)dest.X, (int)dest.Y, (int)dest.Width, (int)dest.Height, side == Side.Top ? outer : inner, side == Side.Top ? inner : outer);
            }

            // Above and below, the edge row runs on only a short way, as a soft glow, before its mean takes over.
            if (side is Side.Top or Side.Bottom)
            {
                var glow = MathF.Min(dest.Height, Canvas.Height * scale / GlowFraction);
                var glowTop = side == Side.Top ? dest.Y + dest.Height - glow : dest.Y;
                top += (glowTop - dest.Y) / scale / Canvas.Height;
                bottom = top + (glow / scale / Canvas.Height);
                dest = dest with { Y = glowTop, Height = glow };
            }

            ShadedQuad(_copy.Texture, u0, 1f - top, u1, 1f - bottom, dest, side);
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

    // One pass over the bar: the copy's texels times a shade that deepens towards the window's side
    // (render textures come out upside down, so v runs from the bar's top at v0 down to v1).
    private static void ShadedQuad(Texture2D texture, float u0, float v0, float u1, float v1, Rectangle dest, Side side)
    {
        var gone = ShadeOut with { A = 0 };
        var (tl, bl, br, tr) = side switch
        {
            Side.Left => (ShadeOut, ShadeOut, ShadeIn, ShadeIn),
            Side.Right => (ShadeIn, ShadeIn, ShadeOut, ShadeOut),
            Side.Top => (gone, ShadeIn, ShadeIn, gone),
            _ => (ShadeIn, gone, gone, ShadeIn),
        };
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(tl, u0, v0, dest.X, dest.Y);
        Corner(bl, u0, v1, dest.X, dest.Y + dest.Height);
        Corner(br, u1, v1, dest.X + dest.Width, dest.Y + dest.Height);
        Corner(tr, u1, v0, dest.X + dest.Width, dest.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Color c, float u, float v, float x, float y)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    private static Color Times(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)255);

    private enum Side
    {
        Left,
        Right,
        Top,
        Bottom,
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
