using System.Numerics;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Platform.Headless;

/// <summary>
/// Input played by a test: the pointer, touches and the back key, as a player would use them. Edges
/// happen on the next frame after they are asked for; a press and a release asked for before the same
/// frame arrive together in it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _snapshot = new();
    private bool _down;
    private bool _pressedEdge;
    private bool _releasedEdge;
    private bool _backDown;
    private bool _backReleasedEdge;
    private float _wheel;
    private Vector2 _canvas = new(Canvas.Width / 2f, Canvas.Height / 2f);
    private List<Vector2>? _touches;
    private readonly List<GameKey> _keys = [];
    private bool _shift;

    /// <summary>The pointer is down now.</summary>
    public bool PointerDown => _down;

    /// <summary>Moves the pointer to a world position (x, y).</summary>
    public void MoveToWorld(Vector2 world) => _canvas = Canvas.WorldToCanvas(world);

    /// <summary>Moves the pointer to a screen position (bottom-left origin, y up, canvas pixels).</summary>
    public void MoveToScreen(Vector2 screen) => _canvas = new Vector2(screen.X, Canvas.Height - screen.Y);

    /// <summary>Moves the pointer to a screen-UI position (canvas centre origin, y up).</summary>
    public void MoveToUi(Vector2 ui) => _canvas = Canvas.ScreenUiToCanvas(ui);

    /// <summary>Puts the pointer down (at its current position).</summary>
    public void Press()
    {
        if (!_down)
        {
            _down = true;
            _pressedEdge = true;
        }
    }

    /// <summary>Lifts the pointer.</summary>
    public void Release()
    {
        if (_down || _pressedEdge)
        {
            _down = false;
            _releasedEdge = true;
        }
    }

    /// <summary>Sets the fingers down, in screen positions (bottom-left origin); null goes back to following the pointer.</summary>
    public void SetTouches(params Vector2[]? screenPositions) =>
        _touches = screenPositions?.Select(p => new Vector2(p.X, Canvas.Height - p.Y)).ToList();

    /// <summary>Holds the back key down.</summary>
    public void BackDown() => _backDown = true;

    /// <summary>Lets the back key go.</summary>
    public void BackUp()
    {
        if (_backDown)
        {
            _backDown = false;
            _backReleasedEdge = true;
        }
    }

    /// <summary>Presses and lets go a key during the next frame (with Shift held when <paramref name="shift"/>).</summary>
    public void TapKey(GameKey key, bool shift = false)
    {
        _keys.Add(key);
        _shift |= shift;
    }

    /// <summary>Turns the mouse wheel by some notches (positive "up") during the next frame.</summary>
    public void Scroll(float notches) => _wheel += notches;

    /// <inheritdoc/>
    public InputSnapshot Poll()
    {
        // One snapshot, filled again each poll: the engine reads it at once and keeps nothing of it.
        var s = _snapshot;
        s.PointerDown = _down;
        s.PointerPressedEdge = _pressedEdge;
        s.PointerReleasedEdge = _releasedEdge;
        s.PointerCanvas = _canvas;
        s.BackDown = _backDown;
        s.BackReleasedEdge = _backReleasedEdge;
        s.WheelDelta = _wheel;
        s.ShiftHeld = _shift;
        s.Touches.Clear();
        s.KeysDown.Clear();
        s.KeysDown.AddRange(_keys);
        _keys.Clear();
        _shift = false;
        if (_touches is not null)
        {
            s.Touches.AddRange(_touches);
        }
        else if (_down || _pressedEdge)
        {
            s.Touches.Add(_canvas);
        }

        _pressedEdge = false;
        _releasedEdge = false;
        _backReleasedEdge = false;
        _wheel = 0f;
        return s;
    }

    internal static Vector2 WorldOf(PointerInput input) => new(input.WorldPosition.X, input.WorldPosition.Y);
}
