/*
 * Draws simple shapes into images in memory, has SpriteOutline trace them, and checks the
 * resulting convex parts. Draw makes the picture and OpaqueArea counts its solid pixels, which
 * gives an area to judge the outline by that does not depend on the tracer. IsConvex and Contains
 * then test the parts geometrically. Pixels become units through PixelsPerUnit, with the origin at
 * the picture's centre and y pointing up.
 */
using System.Numerics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>A collider from a sprite follows its opaque pixels, in convex parts that keep the outline's area.</summary>
public sealed class SpriteOutlineTests
{
    private const int Side = 128;
    private const float PixelsPerUnit = 64f;

    /// <summary>
    /// Each name must match a case in Draw, where any unknown name is drawn as the star.
    /// </summary>
    public static TheoryData<string> Shapes => ["disc", "square", "ell", "two blobs", "soft disc", "thin bar", "star"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_convex_parts_cover_the_opaque_area_and_suit_the_physics(string shape)
    {
        var image = Draw(shape);
        var outline = SpriteOutline.For(new Sprite(image, PixelsPerUnit));
        var opaque = OpaqueArea(image);

        Assert.NotEmpty(outline.ConvexParts);
        Assert.InRange(outline.TracedArea, opaque * 0.85f, opaque * 1.15f);
        // The parts may lose 3% of the traced area or exceed it by 10%, a tighter bound than the
        // one between outline and pixels.
        Assert.InRange(outline.PartsArea, outline.TracedArea * 0.97f, outline.TracedArea * 1.1f);
        Assert.All(outline.ConvexParts, part =>
        {
            // A polygon needs three corners, and the physics library sets the upper limit on how
            // many it accepts.
            Assert.InRange(part.Length, 3, nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
            Assert.True(IsConvex(part), shape + ": a part is not convex");
        });
    }

    [Theory]
    [InlineData(10f, 0f, true)]
    [InlineData(50f, 0f, true)]
    [InlineData(62f, 0f, false)]
    [InlineData(0f, 50f, false)]
    public void A_point_on_the_picture_is_inside_the_collider_and_a_point_beside_it_is_not(float px, float py, bool inside)
    {
        // A bar 100 px wide and 24 px high, centred: at 64 px a unit, x in ±0.78 and y in ±0.19.
        var outline = SpriteOutline.For(new Sprite(Draw("thin bar"), PixelsPerUnit));
        var point = new Vector2(px / PixelsPerUnit, py / PixelsPerUnit);

        Assert.Equal(inside, outline.ConvexParts.Any(part => Contains(part, point)));
    }

    [Fact]
    public void A_fully_transparent_picture_gives_the_box_of_the_whole_picture_so_it_can_still_be_picked()
    {
        var outline = SpriteOutline.For(new Sprite(new Image("empty", 32, 64, new byte[32 * 64 * 4]), PixelsPerUnit));

        Assert.NotNull(outline.FallbackReason);
        var box = Assert.Single(outline.ConvexParts);
        // Taking the largest x and y over all corners gives the box's upper right one. 32 by 64
        // pixels at 64 a unit is 0.5 by 1, so the half sizes are 0.25 and 0.5.
        Assert.Equal(new Vector2(0.25f, 0.5f), box.Aggregate(Vector2.Max));
        Assert.Equal(new Vector2(-0.25f, -0.5f), box.Aggregate(Vector2.Min));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_drawn_shape_is_traced_not_replaced_by_its_box(string shape)
    {
        Assert.Null(SpriteOutline.For(new Sprite(Draw(shape), PixelsPerUnit)).FallbackReason);
    }

    private static Image Draw(string shape)
    {
        var px = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // Takes the pixel's centre, measured from the middle of the picture. Rows run
                // downwards, so y is flipped: pixel (0, 0) becomes (-63.5, 63.5).
                var p = new Vector2(x + 0.5f - (Side / 2f), (Side / 2f) - (y + 0.5f));
                // The soft disc fades from full at radius 46 through half at 50 to nothing at 54.
                // The last case is a five-pointed star, whose radius swings between 20 and 50 as
                // the cosine peaks every 72 degrees.
                var alpha = shape switch
                {
                    "disc" => p.Length() < 50f ? 1f : 0f,
                    "square" => MathF.Abs(p.X) < 40f && MathF.Abs(p.Y) < 40f ? 1f : 0f,
                    "ell" => (p.X is > -50f and < -20f && p.Y is > -50f and < 50f) || (p.X is > -50f and < 50f && p.Y is > -50f and < -20f) ? 1f : 0f,
                    "two blobs" => Vector2.Distance(p, new Vector2(-32f, 0f)) < 24f || Vector2.Distance(p, new Vector2(32f, 0f)) < 24f ? 1f : 0f,
                    "soft disc" => Math.Clamp((50f - p.Length()) / 8f + 0.5f, 0f, 1f),
                    "thin bar" => MathF.Abs(p.X) < 50f && MathF.Abs(p.Y) < 12f ? 1f : 0f,
                    _ => p.Length() < 20f + (30f * MathF.Abs(MathF.Cos(2.5f * MathF.Atan2(p.Y, p.X)))) ? 1f : 0f,
                };
                // Only the alpha byte is written, so the colour stays black. The cast rounds down:
                // an alpha of 0.5 becomes 127, just under the 128 that OpaqueArea counts.
                px[(((y * Side) + x) * 4) + 3] = (byte)(alpha * 255f);
            }
        }

        return new Image(shape, Side, Side, px);
    }

    /// <summary>Opaque area in square units, counting pixels at least half opaque.</summary>
    private static float OpaqueArea(Image image)
    {
        var count = 0;
        for (var i = 3; i < image.Rgba.Length; i += 4)
        {
            if (image.Rgba[i] >= 128)
            {
                count++;
            }
        }

        // The square covers 80 by 80 pixels, for example, and 6400 / 4096 gives 1.5625 square
        // units.
        return count / (PixelsPerUnit * PixelsPerUnit);
    }

    /// <summary>
    /// Walks round the corners and compares the direction of each turn. All turns must go the same
    /// way, but either way will do, so the winding does not matter here.
    /// </summary>
    private static bool IsConvex(Vector2[] part)
    {
        var sign = 0;
        for (var i = 0; i < part.Length; i++)
        {
            var a = part[i];
            var b = part[(i + 1) % part.Length];
            var c = part[(i + 2) % part.Length];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            // Three corners almost in a line give a cross product near zero, whose sign is only
            // rounding noise, so they are passed over.
            if (MathF.Abs(cross) < 1e-7f)
            {
                continue;
            }

            var s = Math.Sign(cross);
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        return true;
    }

    /// <summary>
    /// Requires corners in counter-clockwise order, as inside then means left of every edge; with
    /// clockwise corners, inner points would be refused. A point exactly on an edge gives zero and
    /// counts as inside.
    /// </summary>
    private static bool Contains(Vector2[] part, Vector2 point)
    {
        for (var i = 0; i < part.Length; i++)
        {
            var a = part[i];
            var b = part[(i + 1) % part.Length];
            if (((b.X - a.X) * (point.Y - a.Y)) - ((b.Y - a.Y) * (point.X - a.X)) < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
