/*
 * Checks that colliders made of several convex parts report contacts as one collider. `Load` sets
 * up a U and a trigger probe waiting above it, and both write their contact events to a shared
 * journal. A test then moves the probe, steps the host and compares the journal, where a part
 * reported separately would show up as a repeated entry. The ring test does the same with an
 * outline traced from a drawn sprite, and the first test checks the splitting alone.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>A polygon collider of many convex parts still has one contact per pair of colliders.</summary>
public sealed class CompoundPolygonContactTests : IDisposable
{
    // A "U": concave, so it is split into several convex parts.
    private static readonly Vector2[] UShape =
    [
        new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(0.6f, 1f), new(0.6f, -0.6f), new(-0.6f, -0.6f), new(-0.6f, 1f), new(-1f, 1f),
    ];

    /// <summary>
    /// Filled by the objects that `Witness` is called on; entries name the event and the other
    /// object, and are read back by the name of the object that received them.
    /// </summary>
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_concave_outline_is_split_into_convex_parts_covering_its_area()
    {
        var parts = PolygonCollider.Decompose([UShape]);

        Assert.True(parts.Count >= 2, "a U needs more than one convex part");
        // The U has an area of 2.08: a 2 by 2 square less the gap of 1.2 by 1.6. Missing pieces or
        // overlapping parts would change the sum.
        var area = parts.Sum(p => MathF.Abs(SignedArea(p)));
        Assert.Equal(MathF.Abs(SignedArea(UShape)), area, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_across_several_parts_begins_continues_and_ends_once(bool bothCompound)
    {
        Load(bothCompound);
        var probe = _host.Engine.FindByName("probe")!;

        // Across the bottom of the U, touching all of its parts at once.
        probe.Position = new Vector3(0f, -0.8f, 0f);
        // The first of the three steps gives the begin, the other two a stay each; the step after
        // the probe has left gives the end.
        _host.Step(3);
        probe.Position = new Vector3(0f, 5f, 0f);
        _host.Step();

        Assert.Equal(["begin:u", "stay:u", "stay:u", "end:u"], _journal.Of("probe"));
        // The other side must see the same sequence, so one-sided merging of the parts would fail
        // here.
        Assert.Equal(["begin:probe", "stay:probe", "stay:probe", "end:probe"], _journal.Of("u"));
    }

    [Fact]
    public void A_trigger_inside_the_gap_of_the_outline_touches_nothing()
    {
        Load(bothCompound: false);
        var probe = _host.Engine.FindByName("probe")!;

        probe.Position = new Vector3(0f, 0.4f, 0f);
        // Halved, the 1.8 by 0.3 box reaches 0.45 to each side, inside the gap's 0.6, and hangs
        // well above the bottom bar. It is within the bounds of the U but touches none of its
        // parts.
        probe.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        _host.Step(2);

        Assert.Empty(_journal.Of("probe"));
    }

    [Fact]
    public void A_collider_following_a_sprite_outline_has_one_contact_however_many_parts_it_has()
    {
        var sprite = new Sprite(RingImage(), Canvas.PixelsPerUnit);
        _host.Engine.Scenes.Register("Sprite", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var ring = e.Create("ring");
            ring.Witness(_journal, recordSteps: false);
            ring.Add<PolygonCollider>().FromSprite(sprite);
            var probe = e.Create("probe");
            probe.Position = new Vector3(0f, 5f, 0f);
            probe.Witness(_journal, recordSteps: false);
            probe.Add<BoxCollider>().IsTrigger = true;
        });
        _host.Load("Sprite");
        var ring = _host.Engine.FindByName("ring")!.Get<PolygonCollider>()!;
        Assert.True(ring.ConvexParts.Count >= 2, "a ring is traced as several parts");
        _host.Step();
        // Clearing after a first step leaves only the events caused by moving the probe.
        _journal.Clear();

        // A wide bar over the whole ring overlaps many of its parts.
        var probe = _host.Engine.FindByName("probe")!;
        probe.Position = Vector3.Zero;
        probe.LocalScale = new Vector3(1.2f, 0.4f, 1f);
        _host.Step(2);

        Assert.Equal(["begin:ring", "stay:ring"], _journal.Of("probe"));
    }

    private static Image RingImage()
    {
        const int side = 96;
        var px = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Distances are taken from pixel centres, hence the 0.5. Alpha is set between
                // radius 28 and 46 around the centre at 48, a band 18 pixels wide with 2 clear
                // pixels to the picture's edge.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(side / 2f, side / 2f));
                if (d is < 46f and > 28f)
                {
                    px[(((y * side) + x) * 4) + 3] = 255;
                }
            }
        }

        return new Image("ring", side, side, px);
    }

    /// <summary>
    /// Leaves the scene loaded, stepped once and the journal empty, with the probe at y = 5, far
    /// above the U's top at 1. Tests can therefore list the events they expect from the first one
    /// on.
    /// </summary>
    private void Load(bool bothCompound)
    {
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Scene", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var u = e.Create("u");
            u.Witness(_journal, recordSteps: false);
            u.Add<Body>().Kind = BodyKind.Kinematic;
            u.Add<PolygonCollider>().Paths = [UShape];

            var probe = e.Create("probe");
            probe.Position = new Vector3(0f, 5f, 0f);
            probe.Witness(_journal, recordSteps: false);
            if (bothCompound)
            {
                // A wide, flat "U" of its own, laid over the bottom of the other one.
                var collider = probe.Add<PolygonCollider>();
                // Scaled to 3 by 0.3 units, this U covers y from -0.95 to -0.65 when the probe is
                // at -0.8, which is within the other U's bottom bar (-1 to -0.6).
                collider.Paths = [UShape.Select(p => new Vector2(p.X * 1.5f, p.Y * 0.15f)).ToArray()];
                collider.IsTrigger = true;
            }
            else
            {
                var box = probe.Add<BoxCollider>();
                box.Size = new Vector2(1.8f, 0.3f);
                box.IsTrigger = true;
            }
        });
        _host.Load("Scene");
        _host.Step();
        _journal.Clear();
    }

    /// <summary>
    /// Shoelace formula, positive for corners in counter-clockwise order such as those of `UShape`.
    /// Callers take the absolute value, so the winding of a part does not matter.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2f;
    }
}
