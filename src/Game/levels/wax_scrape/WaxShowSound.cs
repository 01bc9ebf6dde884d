using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>Plays its object's sound (gated) the first time the object shows, as the stickers do when laid on.</summary>
public sealed class WaxShowSound : Behaviour
{
    /// <inheritdoc/>
    protected override void OnStart() => FeedbackGate.PlaySound(Object.Get<SoundSource>());
}
