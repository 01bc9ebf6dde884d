/*
 * Queries a headless physics world at single points and checks which colliders come back and in
 * what order. Each test passes a scene builder to Load, which registers it, loads it and plays one
 * step; the test then changes objects and queries again, stepping first where poses or contacts
 * must be brought up to date. Stack builds the overlapping unit boxes used by the ordering and
 * liveness tests. The host belongs to the test instance and is disposed with it.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>The point query returns every live collider at a point, nearest the camera first.</summary>
public sealed class PointQueryTests : IDisposable
{
    /// <summary>
    /// The frame is as long as the fixed step, so that one host step plays one physics step. The
    /// contact test counts its entries on that basis.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_collider_at_the_point_is_returned_nearest_the_camera_first()
    {
        Load(e =>
        {
            Stack(e, "far", z: 4f);
            Stack(e, "near", z: -2f);
            Stack(e, "middle", z: 1f);
            Stack(e, "trigger", z: 2f).Get<BoxCollider>()!.IsTrigger = true;
            // This box has the lowest z and would come first if it were hit, but it is moved to
            // (2, 2) and spans only 1.5 to 2.5 on each axis.
            Stack(e, "elsewhere", z: -5f).Position = new Vector3(2f, 2f, -5f);
        });

        var hits = _host.Engine.Physics.OverlapPoint(Vector2.Zero).Select(c => c.Object.Name);

        Assert.Equal(["near", "middle", "trigger", "far"], hits);
    }

    [Fact]
    public void At_equal_depth_the_higher_sorting_order_comes_first_then_the_later_in_scene_order()
    {
        Load(e =>
        {
            Stack(e, "low", z: 0f, sorting: 0);
            Stack(e, "high", z: 0f, sorting: 5);
            Stack(e, "low-later", z: 0f, sorting: 0);
        });

        var hits = _host.Engine.Physics.OverlapPoint(Vector2.Zero).Select(c => c.Object.Name);

        Assert.Equal(["high", "low-later", "low"], hits);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void A_collider_that_is_not_live_is_not_returned(string how)
    {
        Load(e =>
        {
            Stack(e, "kept", z: 0f);
            Stack(e, "gone", z: -1f);
        });
        var gone = _host.Engine.FindByName("gone")!;
        // "gone" lies nearer the camera than "kept", so it would head the list if returned. No
        // step is played after the change, so the query itself must leave it out at once.
        switch (how)
        {
            case "disabled":
                gone.Get<BoxCollider>()!.Enabled = false;
                break;
            case "inactive":
                gone.SetActive(false);
                break;
            default:
                _host.Engine.Destroy(gone);
                break;
        }

        var hits = _host.Engine.Physics.OverlapPoint(Vector2.Zero).Select(c => c.Object.Name);

        Assert.Equal(["kept"], hits);
    }

    [Theory]
    [InlineData(0.45f, 0f, true)]
    [InlineData(0.55f, 0f, false)]
    [InlineData(0f, -0.45f, true)]
    [InlineData(0.3f, 0.3f, true)]
    public void A_circle_is_hit_inside_its_radius_only(float x, float y, bool hit)
    {
        Load(e => e.Create("ball").Add<CircleCollider>().Radius = 0.5f);

        Assert.Equal(hit, _host.Engine.Physics.OverlapPoint(new Vector2(x, y)).Count == 1);
    }

    [Fact]
    public void A_collider_follows_its_object_when_moved_turned_and_grown()
    {
        Load(e => e.Create("plank").Add<BoxCollider>().Size = new Vector2(2f, 0.2f));
        var plank = _host.Engine.FindByName("plank")!;
        Assert.Single(_host.Engine.Physics.OverlapPoint(new Vector2(0.9f, 0f)));

        // The plank reaches 1 unit from its centre along its length, so a quarter turn moves that
        // reach from x to y.
        plank.Rotation = GameMath.AboutZ(90f);
        _host.Step();
        Assert.Empty(_host.Engine.Physics.OverlapPoint(new Vector2(0.9f, 0f)));
        Assert.Single(_host.Engine.Physics.OverlapPoint(new Vector2(0f, 0.9f)));

        // Scale applies along the plank's own length, which now points up. Its reach grows from 1
        // to 2, so around x = 1 it covers y -2 to 2 and no longer touches x = 0.
        plank.LocalScale = new Vector3(2f, 1f, 1f);
        plank.Position = new Vector3(1f, 0f, 0f);
        _host.Step();
        Assert.Single(_host.Engine.Physics.OverlapPoint(new Vector2(1f, 1.9f)));
        Assert.Empty(_host.Engine.Physics.OverlapPoint(new Vector2(0f, 0.9f)));
    }

    [Fact]
    public void Growing_an_object_keeps_its_trigger_contact_and_widens_its_reach()
    {
        var journal = new Journal();
        Load(e =>
        {
            var pad = e.Create("pad");
            pad.Witness(journal, recordSteps: false);
            pad.Add<BoxCollider>().IsTrigger = true;
            var near = e.Create("near");
            near.Position = new Vector3(0.8f, 0f, 0f);
            near.Add<BoxCollider>();
            var far = e.Create("far");
            far.Position = new Vector3(1.8f, 0f, 0f);
            far.Add<BoxCollider>();
        });
        // Drops what was recorded during loading, when the pad, reaching x 0.5, already met
        // "near", which starts at 0.3.
        journal.Clear();

        // The pad's reach grows from 0.5 to 1.5, past the start of "far" at 1.3.
        _host.Engine.FindByName("pad")!.LocalScale = new Vector3(3f, 1f, 1f);
        _host.Step(2);

        var seen = journal.Of("pad");
        // Two stays without an end or a new begin show that the contact survived the change of
        // size.
        Assert.Equal(["stay:near", "stay:near"], seen.Where(e => e.EndsWith(":near", StringComparison.Ordinal)));
        Assert.Equal(["begin:far", "stay:far"], seen.Where(e => e.EndsWith(":far", StringComparison.Ordinal)));
    }

    private void Load(Action<Engine> build)
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            build(e);
        });
        _host.Load("Scene");
        _host.Step();
    }

    private static SceneObject Stack(Engine e, string name, float z, int sorting = 0)
    {
        var o = e.Create(name);
        o.Position = new Vector3(0f, 0f, z);
        o.Add<BoxCollider>();
        // The sorting order sits on the renderer, so even a box used only for picking needs one to
        // be ranked.
        o.Add<SpriteRenderer>().SortingOrder = sorting;
        return o;
    }
}
