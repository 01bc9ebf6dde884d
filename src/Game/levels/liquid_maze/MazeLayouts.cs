using System.Numerics;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>
/// The five maze boxes' layouts, easy to hard, drawn as text: '+' corners, "--" a wall under a cell, '|' a wall
/// beside it, S the ball's start, G the goal. The maze only tilts about 50 degrees either way, so a ball never
/// climbs: every path runs down or sideways, and no drop leads anywhere the goal cannot be reached from.
/// </summary>
public static class MazeLayouts
{
    /// <summary>Inner width and height of every box, world units.</summary>
    public const float InnerSize = 3.6f;

    /// <summary>The layouts in play order.</summary>
    public static readonly string[] Boxes =
    [
        """
        +--+--+--+
        |S       |
        +--+--+  +
        |        |
        +  +--+--+
        |       G|
        +--+--+--+
        """,
        """
        +--+--+--+--+
        |S          |
        +--+--+--+  +
        |           |
        +  +--+--+--+
        |           |
        +--+--+--+  +
        |G          |
        +--+--+--+--+
        """,
        """
        +--+--+--+--+--+
        |      S       |
        +  +--+--+--+  +
        |     |        |
        +--+  +--+--+  +
        |              |
        +  +--+--+--+--+
        |        |     |
        +--+--+  +--+  +
        |G             |
        +--+--+--+--+--+
        """,
        """
        +--+--+--+--+--+--+
        |S       |        |
        +--+--+  +--+--+--+
        |     |     |     |
        +--+--+--+  +--+--+
        |  |              |
        +--+  +--+--+--+  +
        |     |     |     |
        +  +--+--+--+  +--+
        |        |        |
        +--+--+  +  +--+--+
        |                G|
        +--+--+--+--+--+--+
        """,
        """
        +--+--+--+--+--+--+
        |         S       |
        +  +--+--+--+--+  +
        |  |     |     |  |
        +  +  +--+  +--+  +
        |     |  |        |
        +--+  +  +--+--+  +
        |  |  |           |
        +  +  +--+--+--+  +
        |     |     |     |
        +  +--+  +--+  +--+
        |G                |
        +--+--+--+--+--+--+
        """,
    ];

    /// <summary>One layout read from its text.</summary>
    /// <param name="Rows">Cells from top to bottom.</param>
    /// <param name="Columns">Cells from left to right.</param>
    /// <param name="WallRight">[row, column]: a wall on the right of the cell (the last column's is the outer wall).</param>
    /// <param name="WallBelow">[row, column]: a wall under the cell (the last row's is the outer floor).</param>
    /// <param name="Start">Cell (row, column) of the ball's start.</param>
    /// <param name="Goal">Cell (row, column) of the goal.</param>
    public sealed record Layout(int Rows, int Columns, bool[,] WallRight, bool[,] WallBelow, (int Row, int Column) Start, (int Row, int Column) Goal)
    {
        /// <summary>Side of a cell in world units.</summary>
        public float Cell => InnerSize / Math.Max(Rows, Columns);

        /// <summary>Centre of a cell in the box's own units (origin at the box's centre, y up).</summary>
        public Vector2 CellCentre(int row, int column) =>
            new((-InnerSize / 2f) + ((column + 0.5f) * Cell), (InnerSize / 2f) - ((row + 0.5f) * Cell));

        /// <summary>The cells a ball can reach from a cell moving only sideways and down, as gravity lets it.</summary>
        public HashSet<(int Row, int Column)> Reachable((int Row, int Column) from)
        {
            var seen = new HashSet<(int, int)> { from };
            var open = new Stack<(int Row, int Column)>();
            open.Push(from);
            while (open.Count > 0)
            {
                var (r, c) = open.Pop();
                if (c > 0 && !WallRight[r, c - 1] && seen.Add((r, c - 1)))
                {
                    open.Push((r, c - 1));
                }

                if (c < Columns - 1 && !WallRight[r, c] && seen.Add((r, c + 1)))
                {
                    open.Push((r, c + 1));
                }

                if (r < Rows - 1 && !WallBelow[r, c] && seen.Add((r + 1, c)))
                {
                    open.Push((r + 1, c));
                }
            }

            return seen;
        }
    }

    /// <summary>Reads a layout's text.</summary>
    public static Layout Parse(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        var rows = (lines.Length - 1) / 2;
        var columns = (lines[0].Length - 1) / 3;
        var right = new bool[rows, columns];
        var below = new bool[rows, columns];
        (int, int) start = default, goal = default;
        for (var r = 0; r < rows; r++)
        {
            var cells = lines[(2 * r) + 1].PadRight((3 * columns) + 1);
            var floor = lines[(2 * r) + 2].PadRight((3 * columns) + 1);
            for (var c = 0; c < columns; c++)
            {
                right[r, c] = cells[(3 * c) + 3] == '|';
                below[r, c] = floor[(3 * c) + 1] == '-';
                var content = cells.Substring((3 * c) + 1, 2);
                if (content.Contains('S', StringComparison.Ordinal))
                {
                    start = (r, c);
                }

                if (content.Contains('G', StringComparison.Ordinal))
                {
                    goal = (r, c);
                }
            }
        }

        return new Layout(rows, columns, right, below, start, goal);
    }
}
