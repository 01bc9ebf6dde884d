using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>The board running low: a fresh batch is thrown in when fewer than 30 pieces are left.</summary>
public sealed class RunningLowOnPiecesTests
{
    [Theory]
    [InlineData(30, 30)]
    [InlineData(31, 31)]
    [InlineData(29, 29 + 90)]
    [InlineData(0, 90)]
    public void TheBoardIsRefilledWithNinetyPiecesOnlyBelowThirty(int left, int expected)
    {
        using var board = new SortingBoard(4);
        board.Host.Step(2);
        foreach (var piece in board.Pieces.Children.Skip(left).ToArray())
        {
            board.Engine.Destroy(piece);
        }

        board.Host.Step();

        Assert.Equal(expected, board.Pieces.ChildCount);
    }

    [Fact]
    public void ARefillWhileATargetIsSelectedLosesTheAttemptsThatDrawItsColour()
    {
        using var board = new SortingBoard(6);
        var made = new List<bool[]>();
        board.Manager.SquarePiecePrefab!.Add(new CreationProbe { Seen = made });
        foreach (var piece in board.PiecesOf(1))
        {
            board.Engine.Destroy(piece);
        }

        foreach (var piece in board.Pieces.Children.Skip(29).ToArray())
        {
            board.Engine.Destroy(piece);
        }

        MainColorBtnClick.IsColor1Click = true;
        board.Host.Step();

        // Ninety attempts, each a copy made; those of the selected colour were taken away again, not redrawn.
        Assert.Equal(90, made.Count);
        var added = board.Pieces.ChildCount - 29;
        Assert.InRange(added, 1, 89);
        Assert.Empty(board.PiecesOf(1));
        Assert.Equal(29 + added, board.PiecesOf(2).Count + board.PiecesOf(3).Count + board.PiecesOf(4).Count);
    }

    [Fact]
    public void TheTargetsCannotBeTappedWhileABatchIsThrownInAndCanAfterwards()
    {
        using var board = new SortingBoard(9);
        var made = new List<bool[]>();
        board.Manager.SquarePiecePrefab!.Add(new CreationProbe { Seen = made });
        foreach (var piece in board.Pieces.Children.Skip(10).ToArray())
        {
            board.Engine.Destroy(piece);
        }

        board.Host.Step();

        Assert.Equal(90, made.Count);
        Assert.All(made, seen => Assert.Equal([false, false, false, false], seen));
        Assert.All(Enumerable.Range(1, 4), n => Assert.True(board.Target(n).Get<Button>()!.Interactable));
    }

    [Fact]
    public void EachNewPieceRewritesItsTargetsCount()
    {
        using var board = new SortingBoard(12);
        foreach (var piece in board.Pieces.Children.Skip(5).ToArray())
        {
            board.Engine.Destroy(piece);
        }

        // A count changed behind the board's back shows once a refill makes a piece of that colour.
        DiamondManager.Color3Num = 321;
        board.Host.Step();

        Assert.NotEmpty(board.PiecesOf(3));
        Assert.Equal("321", board.CountText(3));
    }

    /// <summary>Records, when each piece is made, whether the four targets could be tapped at that moment.</summary>
    private sealed class CreationProbe : Behaviour
    {
        public List<bool[]>? Seen;

        protected override void OnCreate() =>
            Seen?.Add(Enumerable.Range(1, 4).Select(n => Game.FindWithTag(DiamondManager.TargetTag(n))?.Get<Button>()?.Interactable ?? true).ToArray());
    }
}
