using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// One piece of a wax sticker: the moment the pointer is over it (pressed or not) it peels: the peel
/// sound and a pulse, one more on the peel count, its <see cref="NextObj"/> shown and the piece gone.
/// </summary>
public sealed class WaxCreamRemove : Behaviour
{
    /// <summary>Shown when the piece is peeled (the clean skin beneath, with the peeling flap).</summary>
    public SceneObject? NextObj;

    /// <summary>The peel sound; it lives on an object of its own, since the piece goes at once.</summary>
    public SoundSource? RemoveSound;

    /// <inheritdoc/>
    protected override void OnPointerOver()
    {
        FeedbackGate.PlaySound(RemoveSound);
        FeedbackGate.Pulse(Game);
        WaxManager.CreamStickerNum++;
        NextObj?.SetActive(true);

        // A gone piece hears no more of the pointer, so each piece counts once.
        Object.SetActive(false);
    }
}
