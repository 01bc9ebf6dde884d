using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Art;

/// <summary>
/// The "missing art" tile, drawn in plain code so it still appears when Skia or the SVG itself is the
/// problem: a soft grey-pink rounded square with a darker cross, anti-aliased.
/// </summary>
internal static class PlaceholderArt
{
    private static readonly (float R, float G, float B) s_tile = (0.89f, 0.80f, 0.83f);
    private static readonly (float R, float G, float B) s_rim = (0.78f, 0.64f, 0.69f);
    private static readonly (float R, float G, float B) s_cross = (0.62f, 0.45f, 0.52f);

    public static Image Draw(string name, int size)
    {
        var px = new byte[size * size * 4];
        var half = size / 2f;
        var corner = size * 0.18f;
        var inset = size * 0.04f;
        var rim = size * 0.035f;
        var arm = size * 0.26f;
        var thick = size * 0.05f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = x + 0.5f - half;
                var cy = y + 0.5f - half;
                var tileD = RoundedBox(cx, cy, half - inset, corner);
                var tileA = Coverage(-tileD);
                if (tileA <= 0f)
                {
                    continue;
                }

                var interior = Coverage(-tileD - rim);
                var crossD = MathF.Min(Segment(cx, cy, arm, arm), Segment(cx, -cy, arm, arm)) - thick;
                var crossA = Coverage(-crossD);
                var r = Mix(Mix(s_tile.R, s_rim.R, 1f - interior), s_cross.R, crossA);
                var g = Mix(Mix(s_tile.G, s_rim.G, 1f - interior), s_cross.G, crossA);
                var b = Mix(Mix(s_tile.B, s_rim.B, 1f - interior), s_cross.B, crossA);
                var i = ((y * size) + x) * 4;
                px[i] = ToByte(r);
                px[i + 1] = ToByte(g);
                px[i + 2] = ToByte(b);
                px[i + 3] = ToByte(tileA);
            }
        }

        return new Image(name, size, size, px) { IsPlaceholder = true };
    }

    // Signed distance to a rounded square of half-side h and corner radius r (negative inside).
    private static float RoundedBox(float x, float y, float h, float r)
    {
        var qx = MathF.Abs(x) - h + r;
        var qy = MathF.Abs(y) - h + r;
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    // Distance to the diagonal segment from (-ax, -ay) to (ax, ay).
    private static float Segment(float x, float y, float ax, float ay)
    {
        var t = Math.Clamp(((x * ax) + (y * ay)) / ((ax * ax) + (ay * ay)), -1f, 1f);
        var dx = x - (ax * t);
        var dy = y - (ay * t);
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    private static float Coverage(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);

    private static float Mix(float a, float b, float t) => a + ((b - a) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
