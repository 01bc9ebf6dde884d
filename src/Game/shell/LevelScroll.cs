using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Shell;

/// <summary>
/// Drags the menu's strip of level buttons up and down (with a little glide after letting go; the mouse wheel
/// scrolls it too). A drag longer
/// than a few pixels is a scroll, not a press: the level buttons ignore the release that ends it.
/// </summary>
public sealed class LevelScroll : Behaviour
{
    /// <summary>Pointer travel in canvas pixels after which a press becomes a scroll.</summary>
    public const float DragThreshold = 24f;

    /// <summary>Canvas pixels the strip moves per notch of the mouse wheel.</summary>
    public const float PixelsPerNotch = 140f;

    /// <summary>The strip moved (its local y is the scroll offset; <see cref="clampObject"/> keeps it in range).</summary>
    public SceneObject? Strip;

    /// <summary>The level buttons on the strip.</summary>
    public List<Button> Buttons = [];

    /// <summary>While this is active (the exit panel), the strip does not scroll.</summary>
    public SceneObject? Blocker;

    /// <summary>Screen-UI y range of the visible part of the strip (bottom, top).</summary>
    public Vector2 ViewportY = new(-640f, 560f);

    private bool _tracking;
    private bool _scrolling;
    private float _startY;
    private float _lastY;
    private float _velocity;

    /// <summary>True while the current press is a scroll.</summary>
    public bool IsScrolling => _scrolling;

    protected override void OnStep()
    {
        if (Strip is null)
        {
            return;
        }

        var input = Game.Input;
        var y = input.ScreenPosition.Y - (Platform.Hosting.Canvas.Height / 2f);
        if (input.Pressed && Blocker is not { ActiveInScene: true } && y >= ViewportY.X && y <= ViewportY.Y)
        {
            _tracking = true;
            _scrolling = false;
            _startY = _lastY = y;
            _velocity = 0f;
        }

        if (input.Wheel != 0f && !_tracking && Blocker is not { ActiveInScene: true })
        {
            // Turning the wheel up brings the first rows back, as in any list.
            _velocity = 0f;
            MoveBy(-input.Wheel * PixelsPerNotch);
        }

        var dt = MathF.Max(Game.Time.FrameTime, 1e-4f);
        if (_tracking && input.Held)
        {
            if (!_scrolling && MathF.Abs(y - _startY) > DragThreshold)
            {
                _scrolling = true;
                SetButtonsPressable(false);
            }

            if (_scrolling)
            {
                var dy = y - _lastY;
                MoveBy(dy);
                _velocity = (0.6f * _velocity) + (0.4f * (dy / dt));
            }

            _lastY = y;
            return;
        }

        if (_tracking)
        {
            // The release has been routed to the buttons already this frame, so they can be pressable again.
            _tracking = false;
            _scrolling = false;
            SetButtonsPressable(true);
        }

        if (MathF.Abs(_velocity) > 5f)
        {
            MoveBy(_velocity * dt);
            _velocity *= MathF.Exp(-5f * dt);
        }
        else
        {
            _velocity = 0f;
        }
    }

    private void MoveBy(float dy)
    {
        var p = Strip!.LocalPosition;
        var y = Math.Clamp(p.Y + dy, clampObject.LowerBound, clampObject.UpperBound);
        if (y == p.Y)
        {
            _velocity = 0f;
        }

        Strip.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private void SetButtonsPressable(bool pressable)
    {
        foreach (var b in Buttons)
        {
            b.Interactable = pressable;
        }
    }
}
