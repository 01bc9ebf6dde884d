using System.Numerics;

namespace CalmToybox.Platform.Core;

/// <summary>Rotations and small vector helpers in the game's conventions (degrees, z toward the far side).</summary>
public static class GameMath
{
    /// <summary>Degrees per radian.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>Radians per degree.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (normalised; a zero axis gives no rotation).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>A rotation about the z axis (the screen's axis), counter-clockwise for positive degrees.</summary>
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>A rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.Normalize(AngleAxis(y, Vector3.UnitY) * AngleAxis(x, Vector3.UnitX) * AngleAxis(z, Vector3.UnitZ));

    /// <summary>Spherical interpolation from a to b; the fraction is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)));

    /// <summary>The angle about z in degrees in (−180, 180] of a rotation (its part about the screen's axis).</summary>
    public static float ZDegrees(Quaternion q)
    {
        var forwardX = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
        var forwardY = 2f * ((q.X * q.Y) + (q.W * q.Z));
        var degrees = MathF.Atan2(forwardY, forwardX) * Rad2Deg;

        // A half turn comes out of the float maths a hair below −180; it is the 180 the range promises.
        return degrees <= -180f ? 180f : degrees;
    }

    /// <summary>Moves <paramref name="from"/> straight toward <paramref name="to"/> by at most <paramref name="maxDistance"/>, landing on it when closer.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
        {
            return to;
        }

        return from + (delta / distance * maxDistance);
    }

    /// <summary>A unit vector in the same direction; a zero vector stays zero.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length < 1e-5f ? Vector3.Zero : v / length;
    }

    /// <summary>The (x, y) part of a position.</summary>
    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
}
