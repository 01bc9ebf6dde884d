using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>On a finale effect that starts hidden: when the effect is first shown, its sound plays (gated).</summary>
public sealed class FinaleChime : Behaviour
{
    /// <inheritdoc/>
    protected override void OnStart() => FeedbackGate.PlaySound(Object.Get<SoundSource>());
}
