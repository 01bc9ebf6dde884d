namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Where a mostly clear picture has anything in it: the picture cut into square tiles, and each row of
/// tiles given as runs of tiles that hold at least one pixel not fully clear. Laying only those runs over
/// something shows the same as laying the whole picture, since a clear premultiplied pixel changes nothing.
/// </summary>
public static class PaintedSpans
{
    /// <summary>
    /// Fills <paramref name="into"/> with the runs of <paramref name="rgba"/> (width × height premultiplied
    /// pixels, rows in the picture's own order) as rectangles in pixels, cut at the picture's edges.
    /// </summary>
    public static void Find(ReadOnlySpan<byte> rgba, int width, int height, int tile, List<(int X, int Y, int W, int H)> into)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tile, 1);
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("fewer pixels than width × height", nameof(rgba));
        }

        into.Clear();
        var columns = (width + tile - 1) / tile;
        var painted = new bool[columns];
        for (var y0 = 0; y0 < height; y0 += tile)
        {
            var rows = Math.Min(tile, height - y0);
            Array.Clear(painted);
            for (var y = y0; y < y0 + rows; y++)
            {
                var row = rgba.Slice(y * width * 4, width * 4);
                for (var c = 0; c < columns; c++)
                {
                    if (!painted[c] && row.Slice(c * tile * 4, Math.Min(tile, width - (c * tile)) * 4).IndexOfAnyExcept((byte)0) >= 0)
                    {
                        painted[c] = true;
                    }
                }
            }

            for (var c = 0; c < columns; c++)
            {
                if (!painted[c])
                {
                    continue;
                }

                var start = c;
                while (c + 1 < columns && painted[c + 1])
                {
                    c++;
                }

                var x = start * tile;
                into.Add((x, y0, Math.Min((c + 1) * tile, width) - x, rows));
            }
        }
    }
}
