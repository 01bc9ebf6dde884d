/*
 * Checks liquid particles from spawning to drawing: their template and states, how each state
 * moves under physics, and the blobs they put in a frame. Pour spawns a copy of the shared
 * template and gives it a lifetime and a state; the tests then step the host and look at
 * positions, bodies or the last frame's draw commands. The scene starts empty, so the tests add
 * what the particles need, such as a cup. The final test calls the blob density directly and needs
 * no particles.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Liquid;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Liquid;

/// <summary>Liquid particles from the shared template: their states, their motion and how they are drawn.</summary>
public sealed class LiquidParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);

    public LiquidParticleTests()
    {
        _host.Engine.Scenes.Register("Empty", _ => { });
        _host.Load("Empty");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Callers asking for None get back an object that is already destroyed, which is why the
    /// lifetime is set before the state.
    /// </summary>
    private SceneObject Pour(LiquidState state, Vector2 at)
    {
        var copy = _host.Engine.Spawn(Resources.Load(LiquidParticle.TemplatePath)!, new Vector3(at, 0f));
        var liquid = copy.Get<LiquidParticle>()!;
        liquid.SetLifetime(2f);
        liquid.SetState(state);
        return copy;
    }

    [Fact]
    public void The_template_is_found_by_its_path_once_and_for_all_and_an_unknown_path_finds_nothing()
    {
        var first = Resources.Load(LiquidParticle.TemplatePath);
        Assert.NotNull(first);
        // The same instance comes back on each load, so a change made to it would reach copies
        // spawned later.
        Assert.Same(first, Resources.Load(LiquidParticle.TemplatePath));
        Assert.NotNull(first!.Get<Body>());
        Assert.NotNull(first.Get<CircleCollider>());
        Assert.Null(Resources.Load("Liquid/NoSuchThing"));
    }

    [Fact]
    public void Every_particle_starts_as_water_and_setting_the_state_it_has_changes_nothing()
    {
        var p = Pour(LiquidState.Water, Vector2.Zero);
        var body = p.Get<Body>()!;
        Assert.Equal(LiquidState.Water, p.Get<LiquidParticle>()!.State);
        // A value set by hand as a marker: if setting the same state applied water's settings
        // again, it would be overwritten.
        body.GravityScale = 3f;
        p.Get<LiquidParticle>()!.SetState(LiquidState.Water);
        Assert.Equal(3f, body.GravityScale);

        var gas = Pour(LiquidState.Gas, Vector2.One);
        Assert.Equal(LiquidState.Water, Pour(LiquidState.Water, -Vector2.One).Get<LiquidParticle>()!.State);
        // Pouring more water after the gas leaves the gas as it was, so the state belongs to the
        // copy.
        Assert.Equal(LiquidState.Gas, gas.Get<LiquidParticle>()!.State);
    }

    [Fact]
    public void None_removes_the_particle_at_once_and_a_lifetime_alone_removes_nothing()
    {
        var gone = Pour(LiquidState.None, Vector2.Zero);
        Assert.True(gone.IsDestroyed);

        var kept = Pour(LiquidState.Water, new Vector2(1f, 0f));
        kept.Get<LiquidParticle>()!.SetLifetime(0.1f);
        // Five times the lifetime passes, yet the water stays and its Lifetime still reads 0.1: it
        // is a setting, not a countdown.
        _host.StepSeconds(0.5f);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(0.1f, kept.Get<LiquidParticle>()!.Lifetime);
    }

    [Fact]
    public void Water_falls_gas_rises_and_lava_sinks_slowly()
    {
        var water = Pour(LiquidState.Water, new Vector2(-1f, 0f));
        var gas = Pour(LiquidState.Gas, new Vector2(0f, 0f));
        var lava = Pour(LiquidState.Lava, new Vector2(1f, 0f));
        _host.StepSeconds(0.6f);

        Assert.True(gas.Position.Y > 0.05f, "gas at " + gas.Position.Y);
        Assert.True(water.Position.Y < -1f, "water at " + water.Position.Y);
        // Lava must have sunk at least 0.05 and still be 0.3 or more above the water.
        Assert.InRange(lava.Position.Y, water.Position.Y + 0.3f, -0.05f);
    }

    [Fact]
    public void Water_poured_into_a_cup_bounces_a_little_then_pools_flat_at_its_bottom()
    {
        var cup = _host.Engine.Create("Cup");
        // With walls 0.1 thick, the inside runs from x = -0.55 to 0.55 and the floor's top is at y
        // = -0.95, the limits checked at the end.
        cup.Add(new BoxCollider { Offset = new Vector2(0f, -1f), Size = new Vector2(1.2f, 0.1f) });
        cup.Add(new BoxCollider { Offset = new Vector2(-0.6f, 0f), Size = new Vector2(0.1f, 2f) });
        cup.Add(new BoxCollider { Offset = new Vector2(0.6f, 0f), Size = new Vector2(0.1f, 2f) });
        var drops = new List<SceneObject>();
        for (var i = 0; i < 24; i++)
        {
            // Drops start 0.03 apart, from -0.3 to 0.27, then from -0.3 again at the twenty-first,
            // so they do not stack in a straight column.
            drops.Add(Pour(LiquidState.Water, new Vector2(-0.3f + (0.03f * (i % 20)), 0.6f)));
            _host.StepSeconds(0.05f);
        }

        var first = drops[0];
        var lowest = float.MaxValue;
        var bouncedBy = 0f;
        for (var frame = 0; frame < 180; frame++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, first.Position.Y);
            // The rise is measured from the lowest point so far, which is updated first: a drop
            // that reached -0.9 and is now at -0.7 has bounced 0.2.
            bouncedBy = MathF.Max(bouncedBy, first.Position.Y - lowest);
        }

        Assert.True(bouncedBy < 0.4f, "a drop bounced back up by " + bouncedBy);
        // The upper limit allows half a unit of depth over the floor, so a drop left on a wall or
        // in a tall heap fails.
        Assert.All(drops, d => Assert.InRange(d.Position.Y, -0.95f, -0.45f));
        Assert.All(drops, d => Assert.InRange(d.Position.X, -0.55f, 0.55f));
        Assert.All(drops, d => Assert.True(d.Get<Body>()!.Velocity.Length() < 0.3f, "still moving at " + d.Get<Body>()!.Velocity));

        // A pool, not a pile: the water spreads over the cup's floor.
        var xs = drops.Select(d => d.Position.X).ToList();
        // The cup is 1.1 wide inside, so the drops must reach across most of it.
        Assert.True(xs.Max() - xs.Min() > 0.8f, "the water heaped up " + (xs.Max() - xs.Min()) + " wide");
    }

    [Fact]
    public void Particles_of_a_state_are_drawn_as_one_liquid_and_gas_fades_toward_its_end()
    {
        for (var i = 0; i < 5; i++)
        {
            Pour(LiquidState.Water, new Vector2(i * 0.1f, 2f));
        }

        var gas = Pour(LiquidState.Gas, new Vector2(0f, -2f));
        // Set before the first step, so the drops keep the spacing they were poured with.
        _host.Engine.Physics.Gravity = Vector2.Zero;
        _host.Step();
        var liquids = _host.LastFrame!.Commands.Where(c => c.Kind == DrawKind.Liquid).ToList();
        Assert.Equal(2, liquids.Count);
        // One command per state: a single gas blob and five water blobs, sorted because the
        // drawing order is not under test.
        Assert.Equal([1, 5], liquids.Select(c => c.Blobs!.Count).Order());
        var fresh = liquids.Single(c => c.Blobs!.Count == 1).Blobs![0].Weight;

        // Pour gave the gas 2 seconds, so 1.6 is four fifths of its life, late enough for the
        // weight to have dropped below half.
        _host.StepSeconds(1.6f);
        var late = _host.LastFrame!.Commands.Single(c => c.Kind == DrawKind.Liquid && c.Blobs!.Count == 1).Blobs![0].Weight;
        Assert.True(late < fresh * 0.5f, "gas weight " + fresh + " then " + late);
        Assert.False(gas.IsDestroyed);
    }

    [Fact]
    public void Two_touching_blobs_merge_above_the_threshold_and_far_ones_do_not()
    {
        var a = new LiquidBlob(Vector2.Zero, 40f, 1f);
        // Taken at the midpoint between two equal blobs, where both add the same density: 11 from
        // each means centres 22 apart, and 36 means 72.
        Assert.True(a.DensityAt(11f) * 2f > LiquidBlob.Threshold);
        Assert.True(a.DensityAt(36f) * 2f < LiquidBlob.Threshold);
        // Density reaches exactly zero at the blob's size of 40, so blobs add nothing beyond it.
        Assert.Equal(0f, a.DensityAt(40f));
        Assert.Equal(LiquidBlob.PeakDensity, a.DensityAt(0f));
    }
}
