using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Input;

/// <summary>
/// The input of the current frame. Screen positions are canvas pixels with the origin at the bottom-left
/// corner and y up (1080 × 1920); world positions go through the main camera and carry its z (−10).
/// While a modal element (a full-screen advert) holds the input, the game sees no pointer and no back key.
/// </summary>
public sealed class PointerInput
{
    private readonly List<Vector2> _touches = [];
    private readonly List<SceneObject> _modal = [];
    private readonly List<GameKey> _keys = [];

    /// <summary>The pointer went down this frame.</summary>
    public bool Pressed => !IsBlocked && RawPressed;

    /// <summary>The pointer is down at the end of this frame.</summary>
    public bool Held => !IsBlocked && RawHeld;

    /// <summary>The pointer came up this frame.</summary>
    public bool Released => !IsBlocked && RawReleased;

    /// <summary>Pointer position in screen pixels (bottom-left origin, y up).</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>Pointer position in world units, z = the camera's (−10).</summary>
    public Vector3 WorldPosition => ScreenToWorld(ScreenPosition);

    /// <summary>Number of fingers down (0 while a modal element holds the input).</summary>
    public int TouchCount => IsBlocked ? 0 : _touches.Count;

    /// <summary>The device back key is held this frame.</summary>
    public bool BackHeld => !IsBlocked && RawBackHeld;

    /// <summary>The device back key came up this frame.</summary>
    public bool BackReleased => !IsBlocked && RawBackReleased;

    /// <summary>Mouse-wheel travel this frame in notches, positive "up" (0 while a modal element holds the input).</summary>
    public float Wheel => IsBlocked ? 0f : RawWheel;

    /// <summary>A Shift key is held this frame.</summary>
    public bool ShiftHeld { get; private set; }

    /// <summary>The element holding all input now, if any.</summary>
    public SceneObject? Modal => _modal.Count > 0 ? _modal[^1] : null;

    internal bool RawPressed { get; private set; }

    internal bool RawHeld { get; private set; }

    internal bool RawReleased { get; private set; }

    internal bool RawBackHeld { get; private set; }

    internal bool RawBackReleased { get; private set; }

    internal float RawWheel { get; private set; }

    internal Vector2 CanvasPosition { get; private set; }

    private bool IsBlocked => _modal.Count > 0;

    /// <summary>Screen position of touch i (0-based), screen pixels.</summary>
    public Vector2 GetTouch(int index) => _touches[index];

    /// <summary>Converts a screen position (bottom-left origin, y up) to world units with the camera's z.</summary>
    public static Vector3 ScreenToWorld(Vector2 screen)
    {
        var world = Canvas.CanvasToWorld(new Vector2(screen.X, Canvas.Height - screen.Y));
        return new Vector3(world.X, world.Y, Canvas.CameraZ);
    }

    /// <summary>Converts a world position to screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 WorldToScreen(Vector3 world)
    {
        var canvas = Canvas.WorldToCanvas(new Vector2(world.X, world.Y));
        return new Vector2(canvas.X, Canvas.Height - canvas.Y);
    }

    /// <summary>True when <paramref name="key"/> went down (or repeated) this frame; false while a modal element holds the input.</summary>
    public bool KeyPressed(GameKey key) => !IsBlocked && _keys.Contains(key);

    /// <summary>Gives all input to an element (and its children) until <see cref="ReleaseModal"/>.</summary>
    public void HoldModal(SceneObject element)
    {
        _modal.Remove(element);
        _modal.Add(element);
    }

    /// <summary>Ends an element's hold on the input.</summary>
    public void ReleaseModal(SceneObject element) => _modal.Remove(element);

    internal void Update(InputSnapshot snapshot)
    {
        _modal.RemoveAll(m => m.IsDestroyed || !m.ActiveInScene);
        RawPressed = snapshot.PointerPressedEdge;
        RawReleased = snapshot.PointerReleasedEdge;
        RawHeld = snapshot.PointerDown;
        CanvasPosition = snapshot.PointerCanvas;
        ScreenPosition = new Vector2(snapshot.PointerCanvas.X, Canvas.Height - snapshot.PointerCanvas.Y);
        _touches.Clear();
        foreach (var t in snapshot.Touches)
        {
            _touches.Add(new Vector2(t.X, Canvas.Height - t.Y));
        }

        RawBackHeld = snapshot.BackDown;
        RawBackReleased = snapshot.BackReleasedEdge;
        RawWheel = snapshot.WheelDelta;
        _keys.Clear();
        _keys.AddRange(snapshot.KeysDown);
        ShiftHeld = snapshot.ShiftHeld;
    }
}
