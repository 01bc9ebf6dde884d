using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Shell;

/// <summary>A soft tap sound (gated) when a pressable shell button is pressed.</summary>
public sealed class ButtonSound : Behaviour
{
    protected override void OnPress()
    {
        if (Object.Get<Button>() is { Interactable: true })
        {
            FeedbackGate.PlaySound(Object.Get<SoundSource>());
        }
    }
}
