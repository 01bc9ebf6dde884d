using System.Numerics;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The window's mouse, touch and keys as the game's input: left button = the pointer and touch 0;
/// right button held = two touches mirrored about where it went down; Escape or Back = the back key.
/// Positions are canvas pixels through the letterbox. Lives while the window is open.
/// </summary>
public sealed class WindowInput : IInputSource
{
    private static readonly (KeyboardKey Key, GameKey As)[] s_keys =
    [
        (KeyboardKey.Up, GameKey.Up), (KeyboardKey.Down, GameKey.Down), (KeyboardKey.Left, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right), (KeyboardKey.Tab, GameKey.Tab), (KeyboardKey.Enter, GameKey.Enter),
        (KeyboardKey.KpEnter, GameKey.Enter), (KeyboardKey.Space, GameKey.Space), (KeyboardKey.M, GameKey.M),
        (KeyboardKey.V, GameKey.V), (KeyboardKey.R, GameKey.R),
    ];

    private readonly InputSnapshot _snapshot = new();
    private readonly HashSet<KeyboardKey> _tapped = [];
    private Vector2? _mirrorAnchor;

    /// <summary>
    /// Collects the keys that went down since the last frame from Raylib's queue, which keeps a key
    /// pressed and released between two polls that the up/down state alone would lose. Once a frame.
    /// </summary>
    internal void BeginFrame()
    {
        _tapped.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _tapped.Add((KeyboardKey)key);
        }
    }

    /// <summary>True when <paramref name="key"/> went down since the last frame.</summary>
    internal bool WentDown(KeyboardKey key) => _tapped.Contains(key) || Raylib.IsKeyPressed(key);

    /// <inheritdoc/>
    public InputSnapshot Poll()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var cursor = Canvas.WindowToCanvas(Raylib.GetMousePosition(), w, h);
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        var escape = Back(KeyboardKey.Escape);
        var back = Back(KeyboardKey.Back);
        // One snapshot, filled again each poll: the engine reads it at once and keeps nothing of it.
        var snapshot = _snapshot;
        snapshot.PointerDown = left;
        snapshot.PointerPressedEdge = Raylib.IsMouseButtonPressed(MouseButton.Left);
        snapshot.PointerReleasedEdge = Raylib.IsMouseButtonReleased(MouseButton.Left);
        snapshot.PointerCanvas = cursor;
        snapshot.BackDown = escape.Held || back.Held;
        snapshot.BackReleasedEdge = escape.Released || back.Released;
        snapshot.WheelDelta = Raylib.GetMouseWheelMove();
        snapshot.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        snapshot.Touches.Clear();
        snapshot.KeysDown.Clear();
        foreach (var (key, gameKey) in s_keys)
        {
            // Held arrows and Tab repeat at the system's rate, as in any list.
            if ((WentDown(key) || Raylib.IsKeyPressedRepeat(key)) && !snapshot.KeysDown.Contains(gameKey))
            {
                snapshot.KeysDown.Add(gameKey);
            }
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            _mirrorAnchor ??= cursor;

            // Two fingers are never at one point: the pair appears once the cursor has moved off the anchor, so
            // its first line already follows the hand.
            if (Vector2.Distance(_mirrorAnchor.Value, cursor) >= TwoFingerMirror.MinimumSpread)
            {
                var (touch0, touch1) = TwoFingerMirror.Touches(_mirrorAnchor.Value, cursor);
                snapshot.Touches.Add(touch0);
                snapshot.Touches.Add(touch1);
            }
        }
        else
        {
            _mirrorAnchor = null;
            if (left)
            {
                snapshot.Touches.Add(cursor);
            }
            else
            {
                // Only a touch screen reports points while no mouse button is down; GLFW mirrors the mouse otherwise.
                var count = Raylib.GetTouchPointCount();
                for (var i = 0; i < count; i++)
                {
                    snapshot.Touches.Add(Canvas.WindowToCanvas(Raylib.GetTouchPosition(i), w, h));
                }
            }
        }

        return snapshot;
    }

    private (bool Held, bool Released) Back(KeyboardKey key) =>
        BackKey.Read(Raylib.IsKeyDown(key), Raylib.IsKeyReleased(key), _tapped.Contains(key));
}
