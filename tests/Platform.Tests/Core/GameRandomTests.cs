/*
 * Pins down the contract of GameRandom's two Range overloads and of the generator the engine hands
 * out. The tests draw many values from a fixed seed and check the set, extremes or average of the
 * results, so a pass or failure repeats from run to run. The last test goes through HeadlessHost
 * instead, to show that its seed argument decides the whole sequence of Engine.Random.
 */
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>The two draws: integers from [lo, hi) and reals from [lo, hi] with both bounds, whichever bound is larger.</summary>
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 2)]
    [InlineData(200, 250)]
    [InlineData(5, 6)]
    public void An_integer_draw_covers_lo_up_to_but_never_hi(int lo, int hi)
    {
        var random = new GameRandom(7);

        // The widest row has 50 possible values, so 5000 draws leave next to no chance of missing
        // one. The set comparison fails both on a missing value and on a drawn hi.
        var seen = Enumerable.Range(0, 5000).Select(_ => random.Range(lo, hi)).ToHashSet();

        Assert.Equal(Enumerable.Range(lo, hi - lo).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_integer_draw_from_an_empty_range_gives_lo(int lo, int hi)
    {
        var random = new GameRandom(7);

        // A reversed range counts as empty for integers: (5, 2) gives 5 and does not swap the
        // bounds, unlike the real draw.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(lo, random.Range(lo, hi)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(1f, -1f)]
    [InlineData(10f, 9.5f)]
    public void A_real_draw_stays_within_both_bounds_whichever_is_larger_and_spreads_over_the_range(float lo, float hi)
    {
        var random = new GameRandom(11);
        var min = MathF.Min(lo, hi);
        var max = MathF.Max(lo, hi);

        var draws = Enumerable.Range(0, 20000).Select(_ => random.Range(lo, hi)).ToList();

        Assert.All(draws, d => Assert.InRange(d, min, max));
        var span = max - min;
        Assert.True(draws.Min() < min + (span * 0.01f), "draws reach near the lower bound");
        Assert.True(draws.Max() > max - (span * 0.01f), "draws reach near the upper bound");
        // The middle tenth of the span catches a lopsided draw: for (1, -1) the average must lie
        // between -0.1 and 0.1.
        Assert.InRange(draws.Average(), min + (span * 0.45f), min + (span * 0.55f));
    }

    [Fact]
    public void A_real_draw_can_land_on_each_bound_exactly()
    {
        // With 2^24 + 1 evenly spaced outcomes, both ends come up within a few tens of millions of draws;
        // a tiny range shows it sooner: every draw is one of a handful of floats, the bounds among them.
        var random = new GameRandom(3);
        var lo = 1f;
        // Two increments above 1 leave three floats in the range, so 2000 draws should meet both
        // ends.
        var hi = MathF.BitIncrement(MathF.BitIncrement(1f));

        var seen = Enumerable.Range(0, 2000).Select(_ => random.Range(hi, lo)).ToHashSet();

        Assert.Contains(lo, seen);
        Assert.Contains(hi, seen);
    }

    [Fact]
    public void A_real_draw_from_equal_bounds_gives_that_value()
    {
        var random = new GameRandom(3);

        Assert.Equal(4.25f, random.Range(4.25f, 4.25f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_in_every_host()
    {
        using var first = new HeadlessHost(seed: 42);
        using var second = new HeadlessHost(seed: 42);
        using var other = new HeadlessHost(seed: 43);

        // Integer and real draws alternate on one generator, so the lists also depend on how much
        // state each kind of draw uses up.
        var a = Enumerable.Range(0, 20).Select(_ => (first.Engine.Random.Range(0, 1000), first.Engine.Random.Range(-1f, 1f))).ToList();
        var b = Enumerable.Range(0, 20).Select(_ => (second.Engine.Random.Range(0, 1000), second.Engine.Random.Range(-1f, 1f))).ToList();
        var c = Enumerable.Range(0, 20).Select(_ => (other.Engine.Random.Range(0, 1000), other.Engine.Random.Range(-1f, 1f))).ToList();

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
