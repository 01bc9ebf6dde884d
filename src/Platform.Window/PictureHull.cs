using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// A tighter shape than its whole quad to draw a picture with: the box of what its texels can paint, with the corners
/// cut off (an octagon) when that pays, in the picture's own pixels. A software rasteriser pays for every pixel a quad
/// covers, clear or not, and many pictures (rounded pieces, round toys) leave a margin and their corners clear.
/// <para>
/// Drawn through the octagon, a picture must paint exactly what its whole quad paints, so the octagon holds every
/// point where smooth sampling can read a texel that is not fully clear: on each level a draw may sample, each such
/// texel reaches half a texel beyond its own square (the bilinear footprint), a little more for rounding. The levels
/// sampled depend on how many texels fall on a window pixel, so there is one octagon per coarsest level sampled,
/// each holding the reach of that level and every finer one. Found once from the chain uploaded for the picture, and
/// kept with its texture. The driver is taken to judge detail by a texel step no longer than the step's true length (the
/// software one takes the largest single step, shorter for turned pictures), and to mix that level with the next.
/// </para>
/// </summary>
internal sealed class PictureHull
{
    /// <summary>A box saving less than this part of its quad's pixels is not worth a shape of its own: the plain quad is drawn.</summary>
    public const float MinSaving = 0.02f;

    /// <summary>
    /// Window pixels the corner cuts must save to be drawn: they take three quads instead of one, and each triangle
    /// costs the driver a setup on the thread that draws, about what shading a few dozen pixels costs.
    /// </summary>
    public const float CutPixels = 96f;

    // Beyond the bilinear reach, in texels of the level, against rounding in where the driver puts a pixel's sample.
    private const float Rounding = 1f / 16f;

    // Per level: left, top, right, bottom, the four corner cuts (top-left, top-right, bottom-right, bottom-left) as how
    // far along each side from the box's corner the cut starts, in picture pixels, and the part of the quad the cuts
    // take off. NaN left: drawn whole.
    private const int Stride = 9;
    private readonly float[] _shapes;

    private PictureHull(int width, int height, int chainWidth, int chainHeight, float[] shapes)
    {
        Width = width;
        Height = height;
        ChainWidth = chainWidth;
        ChainHeight = chainHeight;
        _shapes = shapes;
    }

    /// <summary>The picture's size, in the pixels the octagons are given in.</summary>
    public int Width { get; }

    /// <summary>The picture's size.</summary>
    public int Height { get; }

    /// <summary>The size of the texture's first level (the chain it was found from), the one the driver judges detail by.</summary>
    public int ChainWidth { get; }

    /// <summary>The size of the texture's first level.</summary>
    public int ChainHeight { get; }

    /// <summary>How many levels of the texture there are octagons for.</summary>
    public int Levels => _shapes.Length / Stride;

    /// <summary>
    /// The octagon for a picture <paramref name="width"/> × <paramref name="height"/> whose texture holds
    /// <paramref name="chain"/> (premultiplied RGBA: its first level may be smaller than the picture when the finer ones
    /// are never read), for draws sampling levels up to each of the chain's first <paramref name="levels"/>; null
    /// when no level's box leaves off enough of the quad to be worth drawing.
    /// </summary>
    public static PictureHull? Find(MipChain chain, int width, int height, int levels)
    {
        if (chain.BytesPerPixel != 4)
        {
            return null;
        }

        levels = Math.Clamp(levels, 0, chain.Levels);
        var shapes = new float[levels * Stride];
        var pixels = chain.Pixels;
        int w = chain.Width, h = chain.Height, offset = 0;

        // Reach so far (of this level and every finer one): least and most x, y, x + y and x - y.
        float minX = float.MaxValue, minY = float.MaxValue, minSum = float.MaxValue, minDiff = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxSum = float.MinValue, maxDiff = float.MinValue;
        var any = false;
        var paying = false;
        for (var level = 0; level < levels; level++)
        {
            // A texel of this level covers this much of the picture: the driver spreads a level over the whole picture.
            var sx = (float)width / w;
            var sy = (float)height / h;
            var reachX = ((0.5f + Rounding) * sx) + 0.01f;
            var reachY = ((0.5f + Rounding) * sy) + 0.01f;
            for (var y = 0; y < h; y++)
            {
                // A texel is clear when all four bytes are 0; found a row at a time, vectorised, as a scene's first
                // frame finds this for every picture it uploads.
                var row = MemoryMarshal.Cast<byte, uint>(pixels.Slice(offset + (y * w * 4), w * 4));
                var first = row.IndexOfAnyExcept(0u);
                if (first < 0)
                {
                    continue;
                }

                var last = row.LastIndexOfAnyExcept(0u);

                // The row's reach: the first and last texels bound x, and with the row's own top and bottom, the diagonals.
                any = true;
                var left = (first * sx) - reachX;
                var right = ((last + 1) * sx) + reachX;
                var top = (y * sy) - reachY;
                var bottom = ((y + 1) * sy) + reachY;
                minX = MathF.Min(minX, left);
                maxX = MathF.Max(maxX, right);
                minY = MathF.Min(minY, top);
                maxY = MathF.Max(maxY, bottom);
                minSum = MathF.Min(minSum, left + top);
                maxSum = MathF.Max(maxSum, right + bottom);
                minDiff = MathF.Min(minDiff, left - bottom);
                maxDiff = MathF.Max(maxDiff, right - top);
            }

            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);

            var at = level * Stride;
            if (!any)
            {
                // Nothing but clear texels so far: the quad paints nothing, any tiny shape will do.
                (minX, minY, maxX, maxY) = (width / 2f, height / 2f, width / 2f, height / 2f);
                (minSum, maxSum, minDiff, maxDiff) = (width / 2f + height / 2f, width / 2f + height / 2f, width / 2f - height / 2f, width / 2f - height / 2f);
            }

            paying |= Shape(minX, minY, maxX, maxY, minSum, maxSum, minDiff, maxDiff, width, height, shapes.AsSpan(at, Stride));
        }

        return paying ? new PictureHull(width, height, chain.Width, chain.Height, shapes) : null;
    }

    /// <summary>
    /// The shape for a draw at <paramref name="texelsPerPixel"/> of the texture's first level to a window pixel (the
    /// longer of the steps across and down) covering <paramref name="quadPixels"/> window pixels as a whole quad: the
    /// octagon, or its box alone (no cuts) when the cuts would save too few pixels; false when the draw should be the
    /// whole quad.
    /// </summary>
    public bool TryFor(float texelsPerPixel, float quadPixels, out Octagon octagon)
    {
        octagon = default;
        var level = CoarsestSampled(texelsPerPixel);
        if (level >= Levels)
        {
            return false;
        }

        var s = _shapes.AsSpan(level * Stride, Stride);
        if (float.IsNaN(s[0]))
        {
            return false;
        }

        octagon = s[8] * quadPixels >= CutPixels
            ? new Octagon(s[0], s[1], s[2], s[3], s[4], s[5], s[6], s[7])
            : new Octagon(s[0], s[1], s[2], s[3], 0f, 0f, 0f, 0f);
        return true;
    }

    /// <summary>
    /// The coarsest level smooth sampling reads, with a weight over the slack, at <paramref name="texelsPerPixel"/>:
    /// the driver's level of detail is log2 of its texel step, which is never more than the step's length (a driver
    /// may take less, as the software one does for turned pictures), and it mixes that level with the next.
    /// </summary>
    public static int CoarsestSampled(float texelsPerPixel)
    {
        if (!(texelsPerPixel > 1f))
        {
            return 0;
        }

        var lod = MathF.Log2(texelsPerPixel);
        var below = MathF.Floor(lod);
        return (int)below + (lod - below > SampledLevels.Slack ? 1 : 0);
    }

    // The octagon bounded by these reaches, clipped to the picture, into `into`; NaN when its box saves too little.
    private static bool Shape(float minX, float minY, float maxX, float maxY, float minSum, float maxSum, float minDiff, float maxDiff, int width, int height, Span<float> into)
    {
        var left = MathF.Max(0f, minX);
        var top = MathF.Max(0f, minY);
        var right = MathF.Min(width, maxX);
        var bottom = MathF.Min(height, maxY);
        var boxW = right - left;
        var boxH = bottom - top;

        // Each cut as its length along the box's sides, never past half of either side (the reaches of one set of
        // points leave room for both cuts of a side; the clipping to the picture may not).
        float Cut(float c) => Math.Clamp(c, 0f, MathF.Min(boxW, boxH) / 2f);
        var topLeft = Cut(minSum - (left + top));
        var topRight = Cut((right - top) - maxDiff);
        var bottomRight = Cut((right + bottom) - maxSum);
        var bottomLeft = Cut(minDiff - (left - bottom));
        var cuts = ((topLeft * topLeft) + (topRight * topRight) + (bottomRight * bottomRight) + (bottomLeft * bottomLeft)) / 2f;
        if (boxW * boxH > (1f - MinSaving) * width * height)
        {
            into.Fill(float.NaN);
            return false;
        }

        into[0] = left;
        into[1] = top;
        into[2] = right;
        into[3] = bottom;
        into[4] = topLeft;
        into[5] = topRight;
        into[6] = bottomRight;
        into[7] = bottomLeft;
        into[8] = cuts / ((float)width * height);
        return true;
    }

    /// <summary>A box with its corners cut: each cut runs from this far along one side of its corner to as far along the other.</summary>
    internal readonly record struct Octagon(float Left, float Top, float Right, float Bottom, float TopLeft, float TopRight, float BottomRight, float BottomLeft)
    {
        /// <summary>
        /// The corners, going down the left side first (the way round a plain quad is drawn): left side top, left side
        /// bottom, bottom side left, bottom side right, right side bottom, right side top, top side right, top side left.
        /// </summary>
        public void Corners(Span<System.Numerics.Vector2> into)
        {
            into[0] = new(Left, Top + TopLeft);
            into[1] = new(Left, Bottom - BottomLeft);
            into[2] = new(Left + BottomLeft, Bottom);
            into[3] = new(Right - BottomRight, Bottom);
            into[4] = new(Right, Bottom - BottomRight);
            into[5] = new(Right, Top + TopRight);
            into[6] = new(Right - TopRight, Top);
            into[7] = new(Left + TopLeft, Top);
        }

        /// <summary>True when no corner is cut: the box alone, drawn as one quad.</summary>
        public bool IsBox => TopLeft == 0f && TopRight == 0f && BottomRight == 0f && BottomLeft == 0f;

        /// <summary>True when (<paramref name="x"/>, <paramref name="y"/>) lies inside or on the octagon.</summary>
        public bool Holds(float x, float y) =>
            x >= Left && x <= Right && y >= Top && y <= Bottom
            && (x - Left) + (y - Top) >= TopLeft
            && (Right - x) + (y - Top) >= TopRight
            && (Right - x) + (Bottom - y) >= BottomRight
            && (x - Left) + (Bottom - y) >= BottomLeft;
    }
}
