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
        board.Host.Step();
        foreach (var piece in board.PiecesOf(1))
        {
            board.Engine.Destroy(piece);
        }

        foreach (var piece in board.Pieces.Children.Skip(29).ToArray())
        {
            board.Engine.Destroy(piece);
        }

        // Replaying the refill's draws (side, x, y, colour per attempt) tells how many attempts draw colour 1.
        const int seed = 77;
        var replay = new GameRandom(seed);
        var lost = 0;
        for (var attempt = 0; attempt < 90; attempt++)
        {
            replay.Range(1, 3);
            replay.Range(0f, 1f);
            replay.Range(0f, 1f);
            lost += replay.Range(0, 4) == 0 ? 1 : 0;
        }

        Assert.InRange(lost, 1, 89);
        board.Engine.Random.Reseed(seed);
        MainColorBtnClick.IsColor1Click = true;
        board.Host.Step();

        // Those attempts are lost rather than drawn again.
        Assert.Equal(29 + 90 - lost, board.Pieces.ChildCount);
        Assert.Empty(board.PiecesOf(1));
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
