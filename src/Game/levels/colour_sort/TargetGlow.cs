using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>
/// The look of a colour target at rest and at work: a glow that breathes around the chosen target, and a
/// little bounce of the count each time it changes. Reads the selection and the count; changes neither.
/// </summary>
public sealed class TargetGlow : Behaviour
{
    /// <summary>The glow shown around the target while it is selected.</summary>
    public SceneObject? Halo;

    /// <summary>The count text that bounces when the count changes.</summary>
    public SceneObject? CountText;

    private int _shownCount = int.MinValue;
    private float _bounce;
    private float _glow;

    protected override void OnStep()
    {
        var tag = Object.Tag;
        var n = tag.Length == 9 && tag.StartsWith("ColorBtn", StringComparison.Ordinal) ? tag[8] - '0' : 0;
        if (n is < 1 or > 4)
        {
            return;
        }

        var dt = Game.Time.FrameTime;
        var selected = MainColorBtnClick.IsSelected(n);

        // The glow fades in and out over a fifth of a second rather than blinking.
        _glow = Math.Clamp(_glow + ((selected ? 1f : -1f) * dt * 5f), 0f, 1f);
        if (Halo?.Get<UIImage>() is { } halo)
        {
            var breathe = 1f + (0.05f * MathF.Sin(Game.Time.Time * 6f));
            halo.Enabled = _glow > 0f;
            // The glow takes the target's own colour, a little lighter, so it reads on the pale felt.
            var own = Object.Get<UIImage>()?.Colour ?? Colour.White;
            halo.Colour = Colour.Lerp(own, Colour.White, 0.25f) with { A = _glow };
            Halo.LocalScale = new Vector3(breathe * (0.9f + (0.1f * _glow)), breathe * (0.9f + (0.1f * _glow)), 1f);
        }

        var count = DiamondManager.CountOf(n);
        if (count != _shownCount)
        {
            _bounce = _shownCount == int.MinValue ? 0f : 1f;
            _shownCount = count;
        }

        _bounce = MathF.Max(0f, _bounce - (dt * 6f));
        if (CountText is not null)
        {
            var s = 1f + (0.22f * _bounce * _bounce);
            CountText.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
