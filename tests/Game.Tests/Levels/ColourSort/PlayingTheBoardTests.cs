using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>Playing level 1 as a player would, with nothing but taps on the targets.</summary>
public sealed class PlayingTheBoardTests
{
    [Fact]
    public void TappingTargetsUntilOneEmptiesSortsRealPiecesAndRefreshesIt()
    {
        using var board = new SortingBoard(31);
        board.Host.StepSeconds(1.5f);
        var collected = 0;
        var taps = 0;
        int? emptied = null;
        var refreshedAt = -1;

        // The player picks, whenever nothing is selected, the target closest to empty among those whose colour
        // has pieces on the board; the board's physics and trigger contacts do the rest.
        for (var frame = 0; frame < 60 * 240 && emptied is null; frame++)
        {
            var counts = SortingBoard.Counts();
            var sounds = board.Host.SoundsStarted.Count();
            if (SortingBoard.Selection().All(s => !s))
            {
                var pick = Enumerable.Range(1, 4)
                    .Where(n => board.PiecesOf(n).Any(p => p.Get<PieceEnter>()!.IsEnter))
                    .OrderBy(DiamondManager.CountOf)
                    .FirstOrDefault();
                if (pick > 0)
                {
                    board.Host.Tap(board.Target(pick));
                    taps++;
                }
            }

            board.Host.Step();
            var after = SortingBoard.Counts();
            for (var n = 1; n <= 4; n++)
            {
                if (after[n - 1] < counts[n - 1])
                {
                    collected += counts[n - 1] - after[n - 1];
                }
                else if (after[n - 1] > counts[n - 1])
                {
                    emptied = n;
                    refreshedAt = sounds;
                }
            }
        }

        Assert.NotNull(emptied);
        var target = emptied.Value;
        Assert.InRange(DiamondManager.CountOf(target), 200, 249);
        Assert.Equal(4, DiamondManager.MainColorNum.Distinct().Count());
        Assert.Empty(board.PiecesOf(target));
        Assert.Contains("recolour", board.Host.SoundsStarted.Skip(refreshedAt));
        Assert.True(collected >= 200, "only " + collected + " pieces were collected");
        Assert.True(taps > 1);
    }
}
