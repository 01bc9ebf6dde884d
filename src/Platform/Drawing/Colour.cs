using System.Globalization;

namespace CalmToybox.Platform.Drawing;

/// <summary>An RGBA colour with float channels in [0, 1] (values outside are kept, drawing clamps them).</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white; the neutral tint.</summary>
    public static readonly Colour White = new(1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static readonly Colour Black = new(0f, 0f, 0f);
    /// <summary>Fully transparent black.</summary>
    public static readonly Colour Clear = new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#rrggbb" or "#rrggbbaa".</summary>
    public static Colour FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    /// <summary>Channel-wise product, as a tint applies to a picture.</summary>
    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Straight-line blend from a to b by t in [0, 1].</summary>
    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>8-bit channels, clamped and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes()
    {
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(R), C(G), C(B), C(A));
    }
}
