namespace CalmToybox.Game.Shell;

/// <summary>
/// Volumes of the game's sound sources. The sound bank levels every clip to its role's loudness, so a
/// toy plays its own sounds at <see cref="Toy"/> and the menu and shell buttons sit a little under them.
/// </summary>
public static class SoundVolume
{
    /// <summary>A toy's own sounds, ambient beds included (their role already keeps them low).</summary>
    public const float Toy = 1f;

    /// <summary>Menu and shell buttons: about 1.5 dB under a toy's taps.</summary>
    public const float Shell = 0.85f;
}
