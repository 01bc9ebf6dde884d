namespace CalmToybox.Platform.Liquid;

/// <summary>What a liquid particle is made of; the numbers are the states' fixed codes.</summary>
public enum LiquidState
{
    /// <summary>Falls, bounces a little and pools; blue.</summary>
    Water = 0,
    /// <summary>Light: rises slowly, spreads and fades over its lifetime; pale.</summary>
    Gas = 1,
    /// <summary>Heavy, slow and sticky; glows orange at its core.</summary>
    Lava = 2,
    /// <summary>Nothing: a particle set to it removes itself at once.</summary>
    None = 3,
}
