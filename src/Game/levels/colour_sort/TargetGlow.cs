using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>
/// The look of a colour target at rest and at work: it pops up where it is placed (dealt or refreshed), a
/// glow breathes around it while it is chosen, and its count bounces each time it changes. Reads the
/// selection, the count and the place; changes none of them. Only pictures are resized, never the target's
/// own scale, so its collider keeps its size throughout.
/// </summary>
public sealed class TargetGlow : Behaviour
{
    /// <summary>Seconds the pop-up of a newly placed target takes.</summary>
    public const float PopSeconds = 0.35f;

    /// <summary>The glow shown around the target while it is selected.</summary>
    public SceneObject? Halo;

    /// <summary>The count text that bounces when the count changes.</summary>
    public SceneObject? CountText;

    private List<(SceneObject Child, Vector3 Position, Vector3 Scale)> _parts = [];
    private Vector2 _faceSize;
    private int _shownCount = int.MinValue;
    private Vector3? _place;
    private float _popAge;
    private float _bounce;
    private float _glow;

    // Made small at once, so the first frame the target is seen already belongs to its pop-up.
    protected override void OnCreate()
    {
        _faceSize = Object.Get<UIImage>()?.Size ?? Vector2.One;
        _parts = [];
        foreach (var child in Object.Children)
        {
            _parts.Add((child, child.LocalPosition, child.LocalScale));
        }

        Show(Grow(0f), 1f, 1f);
    }

    protected override void OnStep()
    {
        var tag = Object.Tag;
        var n = tag.Length == 9 && tag.StartsWith("ColorBtn", StringComparison.Ordinal) ? tag[8] - '0' : 0;
        if (n is < 1 or > 4)
        {
            return;
        }

        var dt = Game.Time.FrameTime;

        // A new place means a new task: the target grows in with a small overshoot.
        if (_place != Object.Position)
        {
            _place = Object.Position;
            _popAge = 0f;
        }

        _popAge = MathF.Min(PopSeconds, _popAge + dt);

        // The glow fades in and out over a fifth of a second rather than blinking.
        var selected = MainColorBtnClick.IsSelected(n);
        _glow = Math.Clamp(_glow + ((selected ? 1f : -1f) * dt * 5f), 0f, 1f);
        if (Halo?.Get<UIImage>() is { } halo)
        {
            // The glow takes the target's own colour, a little lighter, so it reads on the pale felt.
            var own = Object.Get<UIImage>()?.Colour ?? Colour.White;
            halo.Enabled = _glow > 0f;
            halo.Colour = Colour.Lerp(own, Colour.White, 0.25f) with { A = _glow };
        }

        var count = DiamondManager.CountOf(n);
        if (count != _shownCount)
        {
            _bounce = _shownCount == int.MinValue ? 0f : 1f;
            _shownCount = count;
        }

        _bounce = MathF.Max(0f, _bounce - (dt * 6f));
        var breathe = (1f + (0.05f * MathF.Sin(Game.Time.Time * 6f))) * (0.9f + (0.1f * _glow));
        Show(Grow(_popAge / PopSeconds), 1f + (0.22f * _bounce * _bounce), breathe);
    }

    // 0.55 of full size at the start of the pop-up, a little over 1 on the way, exactly 1 at its end.
    private static float Grow(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = Math.Clamp(t, 0f, 1f) - 1f;
        return 0.55f + (0.45f * (1f + (c3 * u * u * u) + (c1 * u * u)));
    }

    private void Show(float size, float countBounce, float haloBreathe)
    {
        if (Object.Get<UIImage>() is { } face)
        {
            face.Size = _faceSize * size;
        }

        foreach (var (child, position, scale) in _parts)
        {
            var extra = child == CountText ? countBounce : child == Halo ? haloBreathe : 1f;
            child.LocalPosition = position * size;
            child.LocalScale = new Vector3(scale.X * size * extra, scale.Y * size * extra, scale.Z);
        }
    }
}
