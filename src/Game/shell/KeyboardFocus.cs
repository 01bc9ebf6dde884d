using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Shell;

/// <summary>
/// The menu's keyboard: the arrow keys and Tab move a focus ring over the level cards and the share and rate
/// buttons (the strip glides to keep the focused card in view), Enter or Space presses the focused one as a tap
/// would. The ring appears with the first key and hides again when the pointer is pressed. While the exit panel
/// shows, Enter is its yes.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    /// <summary>Canvas pixels of the strip's window kept clear above and below a focused card.</summary>
    public const float ViewMargin = 40f;

    /// <summary>What the keys move over, row by row as they sit on screen (top row first, left to right); Tab goes through them in this order.</summary>
    public List<Button[]> Rows = [];

    /// <summary>The scrolling strip of level cards (its local y is the scroll offset).</summary>
    public SceneObject? Strip;

    /// <summary>The ring shown around the focused target; moved under it.</summary>
    public SceneObject? Ring;

    /// <summary>The exit panel; while it shows, only Enter (its yes) is taken.</summary>
    public SceneObject? ExitPanel;

    /// <summary>The exit panel's yes button.</summary>
    public Button? ExitYes;

    /// <summary>Screen-UI y range of the strip's window (bottom, top).</summary>
    public Vector2 ViewportY = new(MainScreenScene.ViewportBottom, MainScreenScene.ViewportTop);

    private readonly List<Button> _targets = [];
    private float? _scrollGoal;

    /// <summary>Index into <see cref="Targets"/> of the focused target, or −1 while the ring is hidden.</summary>
    public int Focused { get; private set; } = -1;

    /// <summary>Every target in Tab order.</summary>
    public IReadOnlyList<Button> Targets => _targets;

    protected override void OnStart()
    {
        _targets.Clear();
        foreach (var row in Rows)
        {
            _targets.AddRange(row);
        }

        ShowRing();
    }

    protected override void OnStep()
    {
        var input = Game.Input;
        if (ExitPanel is { ActiveInScene: true })
        {
            if (ExitYes is not null && (input.KeyPressed(GameKey.Enter) || input.KeyPressed(GameKey.Space)))
            {
                Game.PressFromKey(ExitYes);
            }

            return;
        }

        if (input.Pressed && Focused >= 0)
        {
            Focused = -1;
            _scrollGoal = null;
            ShowRing();
        }

        if (input.KeyPressed(GameKey.Tab))
        {
            Move(input.ShiftHeld ? -1 : 1);
        }

        foreach (var (key, dx, dy) in Directions)
        {
            if (input.KeyPressed(key))
            {
                MoveToward(dx, dy);
            }
        }

        if (input.KeyPressed(GameKey.Enter) || input.KeyPressed(GameKey.Space))
        {
            // Pressing something unseen would surprise: the first Enter only shows where the ring is.
            if (Focused < 0)
            {
                Move(1);
            }
            else
            {
                Game.PressFromKey(_targets[Focused]);
            }
        }

        Glide();
    }

    private static readonly (GameKey Key, int Dx, int Dy)[] Directions =
    [
        (GameKey.Up, 0, -1), (GameKey.Down, 0, 1), (GameKey.Left, -1, 0), (GameKey.Right, 1, 0),
    ];

    private void Move(int step)
    {
        var n = _targets.Count;
        if (n == 0)
        {
            return;
        }

        Focused = Focused < 0 ? (step > 0 ? 0 : n - 1) : (Focused + step + n) % n;
        Focus(Focused);
    }

    /// <summary>Moves along the focused row, or to the row above or below (to its target nearest across); the first key only shows the ring.</summary>
    private void MoveToward(int dx, int dy)
    {
        if (Focused < 0)
        {
            Focus(0);
            return;
        }

        var (row, col) = RowOf(Focused);
        if (dx != 0)
        {
            col = Math.Clamp(col + dx, 0, Rows[row].Length - 1);
        }
        else
        {
            var x = _targets[Focused].Object.Position.X;
            row = Math.Clamp(row + dy, 0, Rows.Count - 1);
            col = 0;
            for (var c = 1; c < Rows[row].Length; c++)
            {
                if (MathF.Abs(Rows[row][c].Object.Position.X - x) < MathF.Abs(Rows[row][col].Object.Position.X - x))
                {
                    col = c;
                }
            }
        }

        Focus(_targets.IndexOf(Rows[row][col]));
    }

    private (int Row, int Col) RowOf(int index)
    {
        var target = _targets[index];
        for (var r = 0; r < Rows.Count; r++)
        {
            var c = Array.IndexOf(Rows[r], target);
            if (c >= 0)
            {
                return (r, c);
            }
        }

        return (0, 0);
    }

    private void Focus(int index)
    {
        Focused = index;
        ShowRing();
        var target = _targets[index].Object;
        if (Strip is null || !target.IsInside(Strip))
        {
            return;
        }

        // Scroll so the whole card is inside the strip's window.
        var half = (target.Get<Platform.Drawing.UIImage>()?.Size.Y ?? 0f) / 2f;
        var y = target.Position.Y;
        var offset = Strip.LocalPosition.Y;
        var top = ViewportY.Y - ViewMargin - half;
        var bottom = ViewportY.X + ViewMargin + half;
        var goal = y > top ? offset - (y - top) : y < bottom ? offset + (bottom - y) : offset;
        _scrollGoal = Math.Clamp(goal, clampObject.LowerBound, clampObject.UpperBound);
    }

    private void Glide()
    {
        if (_scrollGoal is not { } goal || Strip is null)
        {
            return;
        }

        var p = Strip.LocalPosition;
        var k = 1f - MathF.Exp(-14f * Game.Time.FrameTime);
        var y = MathF.Abs(goal - p.Y) < 0.5f ? goal : p.Y + ((goal - p.Y) * k);
        Strip.LocalPosition = new Vector3(p.X, y, p.Z);
        if (y == goal)
        {
            _scrollGoal = null;
        }
    }

    private void ShowRing()
    {
        if (Ring is null)
        {
            return;
        }

        if (Focused < 0)
        {
            Ring.SetActive(false);
            return;
        }

        var target = _targets[Focused].Object;
        Ring.SetParent(target, keepWorldPlacement: false);
        Ring.LocalPosition = Vector3.Zero;
        if (target.Get<Platform.Drawing.UIImage>() is { } face && Ring.Get<Platform.Drawing.UIImage>() is { } ring)
        {
            ring.Size = face.Size + new Vector2(2f * ShellStyle.FocusRingWidth, 2f * ShellStyle.FocusRingWidth);
            ring.CornerRadius = face.CornerRadius + ShellStyle.FocusRingWidth;
            ring.SortingOrder = face.SortingOrder - 1;
        }

        Ring.SetActive(true);
    }
}
