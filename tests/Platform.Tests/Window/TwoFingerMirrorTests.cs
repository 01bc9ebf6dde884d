/*
 * Checks the second touch made from one cursor: it is the cursor's point mirrored through the
 * anchor, so the anchor stays midway between the two.
 */
using System.Numerics;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class TwoFingerMirrorTests
{
    /// <summary>
    /// With the anchor at (540, 960) and the cursor at (640, 960) the second touch is at (440,
    /// 960). In the first row the cursor is on the anchor and both touches meet there.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(540, 960, 640, 960)]
    [InlineData(540, 960, 300, 1200)]
    [InlineData(0, 0, -20, 35)]
    public void The_second_finger_sits_opposite_the_cursor_about_where_the_right_button_went_down(float ax, float ay, float cx, float cy)
    {
        var anchor = new Vector2(ax, ay);
        var cursor = new Vector2(cx, cy);

        var (touch0, touch1) = TwoFingerMirror.Touches(anchor, cursor);

        Assert.Equal(cursor, touch0);
        Assert.Equal(anchor, (touch0 + touch1) / 2f);
        Assert.Equal(Vector2.Distance(anchor, touch0), Vector2.Distance(anchor, touch1), 3);
    }

    [Fact]
    public void Circling_the_cursor_round_the_anchor_turns_the_pair_and_keeps_their_spread()
    {
        var anchor = new Vector2(500, 900);
        var spreads = new List<float>();
        var angles = new List<float>();
        for (var deg = 0; deg < 360; deg += 45)
        {
            var a = deg * MathF.PI / 180f;
            var (t0, t1) = TwoFingerMirror.Touches(anchor, anchor + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f));
            spreads.Add(Vector2.Distance(t0, t1));
            angles.Add(MathF.Atan2(t0.Y - t1.Y, t0.X - t1.X));
        }

        // The cursor stays 100 from the anchor, so the touches are 200 apart at each step.
        Assert.All(spreads, s => Assert.Equal(200f, s, 3));
        // Eight steps of 45° must give eight different angles; rounding keeps float noise from
        // making equal ones look distinct.
        Assert.Equal(angles.Count, angles.Select(a => MathF.Round(a, 3)).Distinct().Count());
    }
}
