using System.Numerics;

namespace CalmToybox.Platform.Hosting;

/// <summary>One soft blob of a liquid command: centre and radius in canvas pixels, weight from 0 (gone) to 1.</summary>
/// <param name="Centre">Centre on the canvas, pixels (top-left origin, y down).</param>
/// <param name="Radius">Radius of the blob's soft falloff, canvas pixels.</param>
/// <param name="Weight">How much the blob adds to the density (fading particles weigh less).</param>
public readonly record struct LiquidBlob(Vector2 Centre, float Radius, float Weight)
{
    /// <summary>Density a blob of weight 1 has at its centre; the surface is cut at <see cref="Threshold"/>.</summary>
    public const float PeakDensity = 1f;

    /// <summary>Density at which the liquid's surface lies (two half-overlapping blobs pass it between them).</summary>
    public const float Threshold = 0.5f;

    /// <summary>Density of a blob at a distance from its centre, in canvas pixels: a smooth bump reaching 0 at the radius.</summary>
    public float DensityAt(float distance)
    {
        var u = distance / Radius;
        if (u >= 1f)
        {
            return 0f;
        }

        var k = 1f - (u * u);
        return PeakDensity * Weight * k * k;
    }
}
