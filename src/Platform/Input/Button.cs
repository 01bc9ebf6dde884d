using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Input;

/// <summary>
/// A pressable UI element: a click is a press and a release on the same button while it is interactable.
/// It is hit through its object's UI image (made a raycast target) or collider. Its look follows its state:
/// the image's colour is multiplied by the normal, pressed or disabled tint.
/// </summary>
public sealed class Button : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public Button()
        : base(ComponentKind.Button)
    {
    }

    /// <summary>Whether the button can be pressed; a disabled one shows <see cref="DisabledTint"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The operation bound to the click.</summary>
    public Action? OnClick { get; set; }

    /// <summary>Tint while idle.</summary>
    public Colour NormalTint { get; set; } = Colour.White;

    /// <summary>Tint while held down.</summary>
    public Colour PressedTint { get; set; } = new(0.82f, 0.82f, 0.86f);

    /// <summary>Tint while not interactable.</summary>
    public Colour DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.45f);

    /// <summary>Extra scale while held, for a soft "pushed" feel (1 = none).</summary>
    public float PressedScale { get; set; } = 0.96f;

    /// <summary>True while the pointer that pressed it is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Number of clicks so far (for tests and diagnostics).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The tint in effect now.</summary>
    public Colour CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    internal void Click()
    {
        ClickCount++;
        OnClick?.Invoke();
    }

    internal override void Attach()
    {
        if (Object.Get<UIImage>() is { } image)
        {
            image.RaycastTarget = true;
        }
    }

    internal override void Detach() => IsPressed = false;

    private protected override void ResetCopy()
    {
        IsPressed = false;
        ClickCount = 0;
    }
}
