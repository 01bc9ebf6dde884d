/*
 * Feeds difficult pictures to the sprite tracing of `PolygonCollider` and checks that a usable
 * collider comes out. `Draw` paints a named pattern, `Build` makes a collider from it in a new
 * scene and runs one step, and the test then examines the convex parts, a physics query and the
 * log. The host is shared by the builds within a test, so its log lines cover them all. `Area`,
 * `Centroid` and `Bounds` measure the parts independently of the code under test.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>
/// Whatever a picture holds (garbage from a damaged file, a pattern no artist would draw), a collider
/// traced from it comes back, the physics accepts it, and an outline that cannot be used is replaced
/// by the picture's box with one log line.
/// </summary>
public sealed class ColliderFromAnyPictureTests : IDisposable
{
    /// <summary>
    /// At this scale one pixel is 0.01 units, so a picture 166 pixels wide is 1.66 units wide.
    /// </summary>
    private const float PixelsPerUnit = 100f;
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);
    /// <summary>
    /// Numbers the scenes, so that a second `Build` in the same host registers under a name not yet
    /// taken.
    /// </summary>
    private int _boards;

    public void Dispose() => _host.Dispose();

    /// <summary>Name, width, height, and whether the outline must be replaced by the picture's box.</summary>
    public static TheoryData<string, int, int, bool> HostilePictures => new()
    {
        { "noise", 166, 226, true },
        { "noise", 1024, 1024, true },
        { "noise in blocks", 166, 226, true },
        { "checkerboard", 166, 226, true },
        { "checkerboard of cells", 240, 240, true },
        { "one-pixel line", 166, 226, true },
        { "one-pixel column", 400, 60, true },
        { "empty", 166, 226, true },
        { "thousands of holes", 400, 400, false },
        { "a sieve", 400, 400, true },
        { "holes the size of a cell", 192, 192, false },
        { "a comb of thin teeth", 240, 240, false },
    };

    [Theory]
    [MemberData(nameof(HostilePictures))]
    public void Every_picture_gives_a_collider_the_physics_accepts(string kind, int width, int height, bool fallback)
    {
        // The name carries the pattern and size because the log lines about this sprite are found
        // by it further down.
        var sprite = new Sprite(Draw(kind, width, height), PixelsPerUnit, kind + " " + width + "x" + height);
        var collider = Build(sprite);

        Assert.NotEmpty(collider.ConvexParts);
        Assert.InRange(collider.ConvexParts.Count, 1, 64);
        Assert.All(collider.ConvexParts, part =>
        {
            Assert.InRange(part.Length, 3, nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
            // The smallest area allowed, 0.0001 square units, is that of a single pixel (0.01 by
            // 0.01).
            Assert.True(Area(part) > 1e-4f, kind + ": a part has no area");
        });

        // The physics made shapes of it: a point inside its first part finds the collider.
        var inside = Centroid(collider.ConvexParts[0]);
        // The object is never moved from where it was created, so a point of the outline is used
        // directly as a world point.
        Assert.Contains(collider, _host.Engine.Physics.OverlapPoint(inside));

        var outlineLines = _host.LogLines.Where(l => l.Contains(sprite.Name, StringComparison.Ordinal)).ToList();
        if (fallback)
        {
            var line = Assert.Single(outlineLines);
            Assert.Contains("box", line, StringComparison.Ordinal);
            var (min, max) = Bounds(collider.ConvexParts);
            // The box may exceed the picture by 0.01 units, one pixel, in each direction.
            Assert.True(max.X - min.X <= (width / PixelsPerUnit) + 0.01f && max.Y - min.Y <= (height / PixelsPerUnit) + 0.01f, kind + ": the box is larger than the picture");
        }
        else
        {
            Assert.True(outlineLines.Count == 0, string.Join("; ", outlineLines));
        }
    }

    [Fact]
    public void A_second_collider_from_the_same_unusable_picture_logs_nothing_more()
    {
        var sprite = new Sprite(Draw("noise", 166, 226), PixelsPerUnit, "noise twice");
        // Both builds use the same sprite object and the same host, so the single line expected
        // below must come from the first build alone.
        Build(sprite);
        Build(sprite);

        Assert.Single(_host.LogLines, l => l.Contains("noise twice", StringComparison.Ordinal));
    }

    /// <summary>
    /// The collider is made inside the scene callback, so it is set only once `Load` has run that
    /// callback. The step afterwards gives the physics a chance to take the shapes in before the
    /// test queries them.
    /// </summary>
    private PolygonCollider Build(Sprite sprite)
    {
        PolygonCollider? collider = null;
        var scene = "Board" + _boards++;
        _host.Engine.Scenes.Register(scene, e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            collider = e.Create("picked").Add(new PolygonCollider());
            collider.FromSprite(sprite);
        });
        _host.Load(scene);
        _host.Step();
        return collider!;
    }

    private static Image Draw(string kind, int width, int height)
    {
        // The fixed seed gives the same bytes on every run, so a failing noise picture can be
        // reproduced.
        var random = new Random(11);
        var px = new byte[width * height * 4];
        random.NextBytes(px);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Index of the pixel's fourth byte, its alpha: at width 166, x = 2 and y = 1 give
                // (166 + 2) * 4 + 3 = 675. The colour bytes keep their noise in every pattern.
                var i = (((y * width) + x) * 4) + 3;
                // Small numbers decide how hard a pattern is. "thousands of holes" clears one
                // pixel in each 4 by 4 square, 10,000 at 400 by 400, while "a sieve" clears 3 by 3
                // pixels in each 6 by 6 square. The last arm draws the comb: teeth 5 pixels wide
                // with gaps of 5, joined by a solid band over the last 39 rows.
                px[i] = kind switch
                {
                    "noise" => px[i],
                    "noise in blocks" => (byte)(((x / 5 * 31) + (y / 5 * 17) + (x / 5 * y / 5 * 7)) % 3 == 0 ? 255 : 0),
                    "checkerboard" => (byte)((x + y) % 2 == 0 ? 255 : 0),
                    "checkerboard of cells" => (byte)(((x / 5) + (y / 5)) % 2 == 0 ? 255 : 0),
                    "one-pixel line" => (byte)(y == height / 2 ? 255 : 0),
                    "one-pixel column" => (byte)(x == width / 3 ? 255 : 0),
                    "empty" => 0,
                    "thousands of holes" => (byte)(x % 4 == 0 && y % 4 == 0 ? 0 : 255),
                    "a sieve" => (byte)(x % 6 < 3 && y % 6 < 3 ? 0 : 255),
                    "holes the size of a cell" => (byte)(x > 8 && y > 8 && x < width - 8 && y < height - 8 && x / 4 % 2 == 1 && y / 4 % 2 == 1 ? 0 : 255),
                    _ => (byte)(y > height - 40 || x % 10 < 5 ? 255 : 0),
                };
            }
        }

        return new Image(kind, width, height, px);
    }

    /// <summary>
    /// Shoelace formula: the cross products of neighbouring corners add up to twice the area. The
    /// remainder joins the last corner to the first, and the absolute value makes the winding
    /// direction irrelevant.
    /// </summary>
    private static float Area(Vector2[] part)
    {
        var sum = 0f;
        for (var i = 0; i < part.Length; i++)
        {
            var a = part[i];
            var b = part[(i + 1) % part.Length];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return MathF.Abs(sum) / 2f;
    }

    /// <summary>
    /// This is the mean of the corners, not the centre of the area; for a convex part with some
    /// area it still lies inside, which is what the query needs.
    /// </summary>
    private static Vector2 Centroid(Vector2[] part)
    {
        var sum = Vector2.Zero;
        foreach (var p in part)
        {
            sum += p;
        }

        return sum / part.Length;
    }

    /// <summary>
    /// Needs at least one point, since `Min` and `Max` throw on an empty list; the caller has
    /// already asserted that there are parts.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(IEnumerable<Vector2[]> parts)
    {
        var all = parts.SelectMany(p => p).ToList();
        return (new Vector2(all.Min(p => p.X), all.Min(p => p.Y)), new Vector2(all.Max(p => p.X), all.Max(p => p.Y)));
    }
}
