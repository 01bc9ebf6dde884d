namespace CalmToybox.Platform.Window;

/// <summary>
/// Which mip levels of a picture a draw can sample, so the window holds only those. Smooth (trilinear)
/// sampling picks its levels from how many texels fall on a window pixel: a picture drawn at half its
/// size never reads its full-size level, only the next one down and smaller. A texture made from level
/// <c>b</c> of the chain down samples exactly like the whole chain as long as every draw of it reads
/// level <c>b</c> or coarser.
/// </summary>
internal static class SampledLevels
{
    /// <summary>A level sampled with a blend weight under this (about 1 %) is left out: at 8 bits a channel it shows as rounding.</summary>
    internal const float Slack = 0.01f;

    /// <summary>
    /// The finest level a <paramref name="width"/> × <paramref name="height"/> picture drawn at
    /// <paramref name="drawWidth"/> × <paramref name="drawHeight"/> canvas pixels, turned by
    /// <paramref name="rotationDegrees"/>, at <paramref name="zoom"/> window pixels a canvas pixel can sample.
    /// The driver's level of detail is never below log2 of the largest texel step along a window axis; a
    /// turn shortens those steps (to 1/√2 at 45°), so it lowers the bound too.
    /// </summary>
    public static int Finest(int width, int height, float drawWidth, float drawHeight, float rotationDegrees, float zoom)
    {
        if (drawWidth <= 0f || drawHeight <= 0f || zoom <= 0f)
        {
            return 0;
        }

        var turn = rotationDegrees * (MathF.PI / 180f);
        var along = MathF.Max(MathF.Abs(MathF.Cos(turn)), MathF.Abs(MathF.Sin(turn)));
        var step = MathF.Max(width / drawWidth, height / drawHeight) * along / zoom;
        return Clamp(step, width, height);
    }

    /// <summary>
    /// The finest level a picture drawn at its own size, unturned, can sample at <paramref name="zoom"/>: a
    /// picture is first made no coarser than this, so one growing in from nothing is not made again level by level.
    /// </summary>
    public static int ForZoom(float zoom, int width, int height) => zoom <= 0f ? 0 : Clamp(1f / zoom, width, height);

    /// <summary>How many levels a <paramref name="width"/> × <paramref name="height"/> picture's chain has, down to 1×1.</summary>
    public static int Count(int width, int height)
    {
        var levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return levels;
    }

    private static int Clamp(float step, int width, int height)
    {
        if (!(step > 1f))
        {
            return 0;
        }

        var level = (int)MathF.Floor(MathF.Log2(step) + Slack);
        return Math.Clamp(level, 0, Count(width, height) - 1);
    }
}
