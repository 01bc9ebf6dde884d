/*
 * Checks what dealing level 1 leaves behind: target colours, counts and places, and the 150 pieces
 * waiting in the side strips. Most tests build a seeded SortingBoard, whose deal is complete once
 * the constructor returns, and read the results from DiamondManager's static arrays and the scene.
 * Two tests replay the deal with their own GameRandom, so a change in the number or order of draws
 * in the game breaks them even if the board still looks right. ReplayRounds supplies the shared
 * first stage of that replay, the counts and palette indices.
 */
using System.Numerics;
using CalmToybox.Game.Levels;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>Opening level 1: the deal of four targets and 150 pieces.</summary>
public sealed class OpeningTheBoardTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(404)]
    public void TheDealGivesFourDistinctColoursCountsAndSpacedTargets(int seed)
    {
        using var board = new SortingBoard(seed);

        var indices = DiamondManager.MainColorNum;
        Assert.Equal(4, indices.Distinct().Count());
        Assert.All(indices, i => Assert.InRange(i, 0, 9));
        // The deal draws counts from 200 up to but not including 450.
        Assert.All(SortingBoard.Counts(), c => Assert.InRange(c, 200, 449));
        for (var n = 1; n <= 4; n++)
        {
            var target = board.Target(n);
            Assert.Equal(DiamondManager.MainBtnPos[n - 1], target.Position);
            Assert.Equal(board.Manager.SquareColors[indices[n - 1]], target.Get<UIImage>()!.Colour);
            Assert.Same(board.Manager.SquareGlyphs[indices[n - 1]], target.GetChild(0).Get<UIImage>()!.Sprite);
            Assert.Equal(DiamondManager.CountOf(n).ToString(System.Globalization.CultureInfo.InvariantCulture), board.CountText(n));
            // Starting at n + 1 compares each of the six pairs of targets once.
            for (var m = n + 1; m <= 4; m++)
            {
                Assert.True(Vector3.Distance(DiamondManager.MainBtnPos[n - 1], DiamondManager.MainBtnPos[m - 1]) >= 1.0f, $"targets {n} and {m} too close");
            }
        }

        Assert.Equal(4, board.Manager.SquareBtnObject!.ChildCount);
    }

    [Fact]
    public void TheDealThrowsInOneHundredAndFiftyPiecesFromTheStripsInTheirTargetsColours()
    {
        using var board = new SortingBoard(5);

        Assert.Equal(150, board.Pieces.ChildCount);
        var left = board.Manager.UpLeftPiece!.Position;
        var right = board.Manager.DownRightPiece!.Position;
        foreach (var piece in board.Pieces.Children)
        {
            // An unknown tag gives -1 from IndexOf and so 0 here, which the range check below
            // rejects.
            var n = Array.IndexOf(["Color1", "Color2", "Color3", "Color4"], piece.Tag) + 1;
            Assert.InRange(n, 1, 4);
            var x = piece.Position.X;
            // Each strip is one unit wide and lies outward of its marker: from left.X - 1 to
            // left.X, or from right.X to right.X + 1.
            Assert.True((x >= left.X - 1f && x <= left.X) || (x >= right.X && x <= right.X + 1f), "piece outside both strips at x " + x);
            Assert.InRange(piece.Position.Y, right.Y, left.Y);
            Assert.False(piece.Get<PieceEnter>()!.IsEnter);
            var face = piece.GetChild(0).Get<UIImage>()!;
            Assert.Equal(board.Manager.SquareColors[DiamondManager.MainColorNum[n - 1]], face.Colour);
            Assert.Same(board.Manager.PieceFaces[DiamondManager.MainColorNum[n - 1]], face.Sprite);
        }

        // Each colour has its pieces on the board and the four colours are all represented.
        Assert.All(Enumerable.Range(1, 4), n => Assert.NotEmpty(board.PiecesOf(n)));
    }

    [Fact]
    public void AColourCollisionInTheDealRedrawsTheCountsToo()
    {
        // A seed whose first round of draws repeats a palette index, found by replaying the draws.
        var seed = Enumerable.Range(1, 500).First(s => Rounds(s).Count > 1);
        var rounds = Rounds(seed);

        using var board = new SortingBoard(seed);

        var (firstCounts, _) = rounds[0];
        var (lastCounts, lastIndices) = rounds[^1];
        Assert.Equal(lastCounts, SortingBoard.Counts());
        Assert.Equal(lastIndices, DiamondManager.MainColorNum);
        // This rules out a deal that redraws only the colours and keeps the first round's counts.
        Assert.NotEqual(firstCounts, SortingBoard.Counts());
    }

    [Fact]
    public void ATargetAreaTooSmallForFourTargetsStillDealsAndSaysSo()
    {
        using var host = new HeadlessHost(3);
        // The registered builder runs when the scene is loaded, so the corners are already moved
        // when the deal looks for places.
        host.Engine.Scenes.Register("Cramped", engine =>
        {
            var root = engine.Create("Level1");
            var panel = engine.Create("ColorSelectObj");
            panel.Layer = DrawLayer.ScreenUi;
            Assert.True(LevelCatalog.TryBuild(1, new LevelContext(engine, root, panel)));

            // Both corners on one point: no two targets can be 1.0 apart.
            root.Find("UpleftBtn")!.LocalPosition = new Vector3(0.5f, 0.5f, 0f);
            // The corners span only 0.1 by 0.1, so two spots are at most about 0.14 apart, far
            // below the 1.0 the deal asks for.
            root.Find("RightDownBtn")!.LocalPosition = new Vector3(0.6f, 0.4f, 0f);
        });
        // The selection flags are static and may be left over from an earlier test, and no
        // SortingBoard is built here.
        SortingBoard.ClearSelection();
        host.Load("Cramped");

        host.Step();

        Assert.Equal(4, Enumerable.Range(1, 4).Count(n => host.Engine.FindWithTag(DiamondManager.TargetTag(n)) is not null));
        // The first target has nothing to keep clear of, so only the second, third and fourth
        // report a failed search.
        Assert.Equal(3, host.LogLines.Count(l => l.StartsWith("colour sort deal: no spot 1 clear", StringComparison.Ordinal)));
        Assert.Equal(150, host.Engine.FindByName("SquarePieceParent")!.ChildCount);
    }

    [Fact]
    public void EveryPaletteColourIsClearlyItsOwnAndCarriesItsOwnMark()
    {
        using var board = new SortingBoard(1);
        var m = board.Manager;

        // Palette indices are drawn from 0 to 9, so fewer than ten colours would put some draws
        // out of range.
        Assert.True(m.SquareColors.Length >= 10);
        for (var i = 0; i < m.SquareColors.Length; i++)
        {
            for (var j = i + 1; j < m.SquareColors.Length; j++)
            {
                var (a, b) = (m.SquareColors[i], m.SquareColors[j]);
                // This is the straight-line distance in RGB: (1, 0, 0) and (0.9, 0.1, 0) are about
                // 0.14 apart and would fail.
                var distance = MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
                Assert.True(distance > 0.2f, $"palette colours {i} and {j} are too alike");
            }
        }

        Assert.Equal(m.SquareColors.Length, m.SquareGlyphs.Distinct().Count());
        Assert.Equal(m.SquareColors.Length, m.PieceFaces.Distinct().Count());
        Assert.All(m.SquareGlyphs.Concat(m.PieceFaces), s => Assert.False(s!.Image.IsPlaceholder));
        Assert.Empty(board.Host.LogLines);
    }

    [Fact]
    public void TheTargetsCanBeTappedOnceDealt()
    {
        using var board = new SortingBoard(8);

        Assert.All(Enumerable.Range(1, 4), n => Assert.True(board.Target(n).Get<Button>()!.Interactable));
    }

    /// <summary>
    /// The second number is how many spots the seed makes the deal reject, so both the plain path
    /// and the redraw path are covered.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 2)]
    [InlineData(8, 1)]
    public void TheDealPlacesTargetsThenPiecesInTheOrderOfItsDraws(int seed, int spotsDrawnAgain)
    {
        using var board = new SortingBoard(seed);
        var m = board.Manager;

        // Replayed: the counts and colours, then a spot per target (x, then y; a spot too near an earlier
        // target drawn again), then per piece its side, x, y and colour.
        var random = new GameRandom(seed);
        // The result is dropped; the call is made to move the generator past the count and colour
        // draws.
        _ = ReplayRounds(random);
        var (a, b) = (m.UpleftBtn!.Position, m.RightDownBtn!.Position);
        var spots = new List<Vector3>();
        var rejected = 0;
        while (spots.Count < 4)
        {
            var spot = new Vector3(random.Range(a.X, b.X), random.Range(b.Y, a.Y), m.SquareBtn!.Position.Z);
            // With no spots yet, All is true, so the first target takes its first spot.
            if (spots.All(s => Vector3.Distance(s, spot) >= 1.0f))
            {
                spots.Add(spot);
            }
            else
            {
                rejected++;
            }
        }

        // If the number differs, the seed no longer exercises the case it was picked for.
        Assert.Equal(spotsDrawnAgain, rejected);

        Assert.Equal(spots, DiamondManager.MainBtnPos);
        var (left, right) = (m.UpLeftPiece!.Position, m.DownRightPiece!.Position);
        var pieces = board.Pieces.Children.ToList();
        Assert.Equal(150, pieces.Count);
        foreach (var piece in pieces)
        {
            // The side draw gives 1 for the left strip or 2 for the right, and only the chosen
            // side's x is then drawn, so each piece uses four draws.
            var x = random.Range(1, 3) == 1 ? random.Range(left.X - 1f, left.X) : random.Range(right.X, right.X + 1f);
            // The bounds run from top to bottom here, the reverse of the targets' y range;
            // swapping them would turn the same draw into a different height.
            var y = random.Range(left.Y, right.Y);
            var tag = DiamondManager.PieceTag(random.Range(0, 4) + 1);
            Assert.Equal(tag, piece.Tag);
            Assert.Equal(y, piece.Position.Y);
            // Height must match exactly, while x has half a unit of slack because pieces coming in
            // move sideways.
            Assert.Equal(x, piece.Position.X, 0.5f);
        }
    }

    // The deal's draws as the board makes them: four counts, then four indices, until the indices differ.
    private static List<(int[] Counts, int[] Indices)> Rounds(int seed) => ReplayRounds(new GameRandom(seed));

    /// <summary>
    /// Returns each round in order, the accepted one last, and leaves the generator just after it
    /// so that the caller can replay the draws that follow.
    /// </summary>
    private static List<(int[] Counts, int[] Indices)> ReplayRounds(GameRandom random)
    {
        var rounds = new List<(int[], int[])>();
        while (true)
        {
            // ToArray makes the draws happen now; a lazy sequence would draw later, after the
            // indices, and again on each reading.
            var counts = Enumerable.Range(0, 4).Select(_ => random.Range(200, 450)).ToArray();
            var indices = Enumerable.Range(0, 4).Select(_ => random.Range(0, 10)).ToArray();
            rounds.Add((counts, indices));
            if (indices.Distinct().Count() == 4)
            {
                return rounds;
            }
        }
    }
}
