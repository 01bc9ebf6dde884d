namespace CalmToybox.Platform.Core;

/// <summary>The one seeded random source of a host; the same seed gives the same game.</summary>
public sealed class GameRandom
{
    private const int RealSteps = 1 << 24;
    private Random _random;

    /// <summary>A source seeded with <paramref name="seed"/>.</summary>
    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed in use.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from a new seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in [lo, hi), the upper bound excluded; lo when the range is empty.</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : _random.Next(lo, hi);

    /// <summary>A real number in [lo, hi] with both bounds included, also when lo is the larger.</summary>
    public float Range(float lo, float hi)
    {
        var u = _random.Next(0, RealSteps + 1) / (float)RealSteps;
        var value = lo + ((hi - lo) * u);
        return Math.Clamp(value, MathF.Min(lo, hi), MathF.Max(lo, hi));
    }

    /// <summary>A real number in [0, 1], both bounds included.</summary>
    public float Value => Range(0f, 1f);
}
