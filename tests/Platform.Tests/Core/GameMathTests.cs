/*
 * Checks the rotation and movement helpers against cases that can be worked out by hand: quarter
 * turns that carry one axis onto another, fractions of a 90 degree turn, and short distances.
 * Results are compared with a tolerance, since the float trigonometry rounds.
 */
using System.Numerics;
using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>Rotation helpers: angle about an axis, Euler angles, clamped spherical interpolation, the angle about z.</summary>
public sealed class GameMathTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(1.5f, 90f)]
    [InlineData(7f, 90f)]
    public void Spherical_interpolation_clamps_the_fraction_to_between_the_two_rotations(float t, float expectedDegrees)
    {
        // A fraction of 0.25 gives 22.5 degrees, while -0.5 stops at 0 and 7 stops at 90 instead
        // of turning on past the ends.
        var q = GameMath.Slerp(Quaternion.Identity, GameMath.AboutZ(90f), t);

        Assert.Equal(expectedDegrees, GameMath.ZDegrees(q), 3);
        Assert.Equal(1f, q.Length(), 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(-120f)]
    [InlineData(179f)]
    [InlineData(180f)]
    public void The_angle_about_z_reads_back_what_was_set(float degrees)
    {
        // The axis has length 2 on purpose: the angle comes back right only if AngleAxis brings it
        // to unit length. 180 must read back as 180, not -180.
        var angle = GameMath.ZDegrees(GameMath.AngleAxis(degrees, new Vector3(0f, 0f, 2f)));

        Assert.Equal(degrees, angle, 3);
    }

    /// <summary>
    /// Rows with two angles fix the order. For (90, 0, 90), the z turn takes x to y and the x turn
    /// takes y to z; the reverse order would end at y.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f, "y", "z")]
    [InlineData(0f, 90f, 0f, "z", "x")]
    [InlineData(0f, 0f, 90f, "x", "y")]
    [InlineData(90f, 0f, 90f, "x", "z")]
    [InlineData(90f, 90f, 0f, "y", "x")]
    [InlineData(0f, 0f, -90f, "y", "x")]
    public void Euler_angles_turn_about_z_then_x_then_y(float x, float y, float z, string from, string to)
    {
        var turned = Vector3.Transform(Axis(from), GameMath.Euler(x, y, z));

        Assert.True(Vector3.Distance(Axis(to), turned) < 1e-5f, $"{from} went to {turned}");
    }

    [Fact]
    public void A_zero_axis_gives_no_rotation()
    {
        // A zero vector has no direction, and dividing by its length would give NaN, so the result
        // must be exactly the identity.
        Assert.Equal(Quaternion.Identity, GameMath.AngleAxis(90f, Vector3.Zero));
    }

    /// <summary>
    /// The second row is 5 units away with a step of 10, so it lands on (3, 4) without overshoot.
    /// The third starts on its target, where dividing by the zero distance would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 3f, 4f, 10f, 3f, 4f)]
    [InlineData(1f, 1f, 1f, 1f, 0.5f, 1f, 1f)]
    public void Moving_towards_a_point_steps_at_most_the_distance_and_lands_on_it_when_closer(float fx, float fy, float tx, float ty, float d, float ex, float ey)
    {
        var moved = GameMath.MoveTowards(new Vector3(fx, fy, 0f), new Vector3(tx, ty, 0f), d);

        Assert.Equal(ex, moved.X, 5);
        Assert.Equal(ey, moved.Y, 5);
    }

    /// <summary>
    /// Names other than "x" and "y" give the z axis, so a mistyped row would test z without
    /// complaint.
    /// </summary>
    private static Vector3 Axis(string name) => name switch
    {
        "x" => Vector3.UnitX,
        "y" => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };
}
