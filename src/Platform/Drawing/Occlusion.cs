using System.Drawing;
using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Decides which of a frame's commands can be seen: a command wholly outside the shown part of the
/// canvas, or wholly under opaque pictures drawn after it (a screen's backdrop over the level's
/// backdrop, a card over the board), is left out, and so is the plain background fill when opaque
/// pictures cover the whole view. Reused frame to frame; main thread only.
/// </summary>
public sealed class Occlusion
{
    // Only large opaque pictures are worth testing others against.
    private const float MinOccluderArea = 0.02f * Canvas.Width * Canvas.Height;
    private const int MaxOccluders = 12;

    private readonly List<(RectangleF Box, int Index)> _occluders = [];
    private readonly Stack<(RectangleF Box, int From)> _pieces = new();
    private bool[] _visible = [];

    /// <summary>True when the background fill shows somewhere (nothing opaque covers the whole view).</summary>
    public bool BackgroundShows { get; private set; } = true;

    /// <summary>Whether command i of the last decision is drawn.</summary>
    public bool IsVisible(int index) => _visible[index];

    /// <summary>
    /// Marks the commands of <paramref name="commands"/> that show within <paramref name="view"/> (canvas
    /// pixels). Baked layers and liquid are never left out; text is tested with a generous box.
    /// </summary>
    public void Decide(IReadOnlyList<DrawCommand> commands, RectangleF view) => Decide(commands, commands.Count, view);

    /// <summary>As the other overload, for the first <paramref name="count"/> commands alone.</summary>
    public void Decide(IReadOnlyList<DrawCommand> commands, int count, RectangleF view)
    {
        if (_visible.Length < count)
        {
            _visible = new bool[Math.Max(count, _visible.Length * 2)];
        }

        _occluders.Clear();
        for (var i = count - 1; i >= 0 && _occluders.Count < MaxOccluders; i--)
        {
            if (OccluderBox(commands[i]) is { } box && box.Width * box.Height >= MinOccluderArea)
            {
                box.Intersect(view);
                if (!box.IsEmpty)
                {
                    _occluders.Add((box, i));
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            var c = commands[i];
            // A layer and a body of liquid have no one box of their own to test.
            if (c.Kind is DrawKind.BakedLayer or DrawKind.Liquid)
            {
                _visible[i] = true;
                continue;
            }

            var bounds = Bounds(c);
            bounds.Intersect(view);
            _visible[i] = !bounds.IsEmpty && bounds.Width > 0 && bounds.Height > 0 && !Covered(bounds, i);
        }

        BackgroundShows = !Covered(view, -1);
    }

    /// <summary>The canvas box a command can touch (rotation allowed for), before clipping to the view.</summary>
    public static RectangleF Bounds(in DrawCommand c)
    {
        var half = new Vector2(MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y)) / 2f;
        if (c.Kind == DrawKind.Text)
        {
            // The box given to text may be narrower than the line drawn; allow a wide line and a full height.
            half = new Vector2(MathF.Max(half.X, c.FontSize * (c.Text?.Length ?? 0) * 0.7f), MathF.Max(half.Y, c.FontSize));
        }

        if (c.RotationDegrees % 360f != 0f)
        {
            var r = half.Length();
            half = new Vector2(r, r);
        }

        return new RectangleF(c.Centre.X - half.X, c.Centre.Y - half.Y, half.X * 2f, half.Y * 2f);
    }

    // An unrotated, fully opaque quad covers its whole box: a square-cornered plain rectangle, or a picture with
    // no see-through pixel, drawn with an opaque tint.
    private static RectangleF? OccluderBox(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Quad || c.Tint.A < 1f || c.RotationDegrees % 360f != 0f)
        {
            return null;
        }

        if (c.Image is null ? c.CornerRadius >= 0.5f : !c.Image.IsOpaque)
        {
            return null;
        }

        // Edge pixels blend with what is under them: only the inner part hides it for sure.
        var w = MathF.Abs(c.Size.X) - 2f;
        var h = MathF.Abs(c.Size.Y) - 2f;
        return w <= 0f || h <= 0f ? null : new RectangleF(c.Centre.X - (w / 2f), c.Centre.Y - (h / 2f), w, h);
    }

    // True when the box is wholly under the occluders drawn after command `after`: the parts of it outside each
    // occluder in turn are tested against the occluders still to come.
    private bool Covered(RectangleF box, int after)
    {
        _pieces.Clear();
        _pieces.Push((box, 0));
        while (_pieces.Count > 0)
        {
            var (piece, from) = _pieces.Pop();
            var k = from;
            while (k < _occluders.Count && (_occluders[k].Index <= after || !_occluders[k].Box.IntersectsWith(piece)))
            {
                k++;
            }

            if (k == _occluders.Count)
            {
                return false;
            }

            var o = _occluders[k].Box;
            if (o.Contains(piece))
            {
                continue;
            }

            // What is left of the piece round the occluder: above, below, then left and right between them.
            var top = Math.Max(piece.Top, o.Top);
            var bottom = Math.Min(piece.Bottom, o.Bottom);
            if (piece.Top < o.Top)
            {
                _pieces.Push((RectangleF.FromLTRB(piece.Left, piece.Top, piece.Right, o.Top), k + 1));
            }

            if (piece.Bottom > o.Bottom)
            {
                _pieces.Push((RectangleF.FromLTRB(piece.Left, o.Bottom, piece.Right, piece.Bottom), k + 1));
            }

            if (piece.Left < o.Left)
            {
                _pieces.Push((RectangleF.FromLTRB(piece.Left, top, o.Left, bottom), k + 1));
            }

            if (piece.Right > o.Right)
            {
                _pieces.Push((RectangleF.FromLTRB(o.Right, top, piece.Right, bottom), k + 1));
            }
        }

        return true;
    }
}
