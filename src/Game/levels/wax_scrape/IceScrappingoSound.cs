using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>The scraping area round the car: when the pointer leaves it, the scraping sound is muted, finger down or not.</summary>
public sealed class IceScrappingoSound : Behaviour
{
    /// <summary>The sound muted when the pointer leaves the area (set by the scene).</summary>
    public SoundSource? IceSound;

    /// <inheritdoc/>
    protected override void OnLeave() => IceSound?.Mute();
}
