using System.Numerics;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>
/// Plays the maze the way a player does: two fingers held at the angle that tilts the maze toward the next cell
/// of the ball's way to its goal (sideways to roll, level to drop), read from where the ball really is.
/// </summary>
public static class MazeRig
{
    /// <summary>Centre of the two fingers on the screen, screen pixels.</summary>
    public static readonly Vector2 FingerCentre = new(540f, 700f);

    /// <summary>Two finger positions whose line asks the container for <paramref name="degrees"/> (inside −81 to 99).</summary>
    public static (Vector2 Left, Vector2 Right) FingersFor(float degrees)
    {
        var a = (degrees - GenerateWater.FirstOffset - GenerateWater.SecondOffset) * GameMath.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120f;
        return (FingerCentre + d, FingerCentre - d);
    }

    /// <summary>Holds two fingers asking for the angle (touch 0 the left one).</summary>
    public static void Tilt(HeadlessHost host, float degrees)
    {
        var (left, right) = FingersFor(degrees);
        host.Input.SetTouches(left, right);
    }

    /// <summary>The box showing now, or null.</summary>
    public static SceneObject? CurrentBox(Engine engine) =>
        Enumerable.Range(1, 5).Select(i => engine.FindByName("MazeBox" + i)).FirstOrDefault(b => b is not null);

    /// <summary>A point in the world in a box's own units.</summary>
    public static Vector2 InBox(SceneObject box, Vector3 world)
    {
        Matrix4x4.Invert(box.WorldMatrix, out var inverse);
        var local = Vector3.Transform(world, inverse);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Tilts the current box until its ball reaches the goal (the win effect shows); false when it took too long.</summary>
    public static bool SolveCurrentBox(HeadlessHost host, int maxFrames = 60 * 90)
    {
        var box = CurrentBox(host.Engine) ?? throw new InvalidOperationException("no box shows");
        var index = int.Parse(box.Name["MazeBox".Length..], System.Globalization.CultureInfo.InvariantCulture) - 1;
        var layout = MazeLayouts.Parse(MazeLayouts.Boxes[index]);
        var ball = box.Find("Ball")!;
        var win = box.Find("WinPartical")!;
        var asked = GameMath.ZDegrees(host.Engine.FindByName("MazeContainer")!.Rotation);
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (win.ActiveSelf)
            {
                host.Input.SetTouches(null);
                return true;
            }

            // A hand turns smoothly: a flick of the box would throw the ball about like a paddle.
            var wanted = AngleToward(layout, InBox(box, ball.Position));
            asked += Math.Clamp(wanted - asked, -1.5f, 1.5f);
            Tilt(host, asked);
            host.Step();
        }

        host.Input.SetTouches(null);
        return false;
    }

    /// <summary>The tilt that sends a ball at a point (box units) toward the next cell of its way to the goal.</summary>
    public static float AngleToward(MazeLayouts.Layout layout, Vector2 p)
    {
        var half = MazeLayouts.InnerSize / 2f;
        var column = Math.Clamp((int)MathF.Floor((p.X + half) / layout.Cell), 0, layout.Columns - 1);
        var row = Math.Clamp((int)MathF.Floor((half - p.Y) / layout.Cell), 0, layout.Rows - 1);
        var next = NextCell(layout, (row, column));
        if (next is null)
        {
            return 0f;
        }

        var (nr, nc) = next.Value;
        if (nr > row)
        {
            // Over the drop: hold level, nudged toward the drop's middle so the ball does not sit on its edge.
            var offset = p.X - layout.CellCentre(row, column).X;
            return Math.Clamp(offset * 60f, -12f, 12f);
        }

        return nc < column ? 30f : -30f;
    }

    private static (int Row, int Column)? NextCell(MazeLayouts.Layout layout, (int Row, int Column) from)
    {
        if (from == layout.Goal)
        {
            return null;
        }

        var previous = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int Row, int Column)>();
        queue.Enqueue(from);
        previous[from] = from;
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            if ((r, c) == layout.Goal)
            {
                var step = (r, c);
                while (previous[step] != from)
                {
                    step = previous[step];
                }

                return step;
            }

            foreach (var n in Neighbours(layout, r, c))
            {
                if (previous.TryAdd(n, (r, c)))
                {
                    queue.Enqueue(n);
                }
            }
        }

        return null;
    }

    private static IEnumerable<(int, int)> Neighbours(MazeLayouts.Layout layout, int r, int c)
    {
        if (r < layout.Rows - 1 && !layout.WallBelow[r, c])
        {
            yield return (r + 1, c);
        }

        if (c > 0 && !layout.WallRight[r, c - 1])
        {
            yield return (r, c - 1);
        }

        if (c < layout.Columns - 1 && !layout.WallRight[r, c])
        {
            yield return (r, c + 1);
        }
    }
}
