/*
 * Writes counts of zero or below into DiamondManager's static fields, steps a headless host one
 * frame and checks the target's refresh. SortingBoard deals a seeded board first, and the static
 * counts, colours and places are written or read only after that, since the deal fills them. Some
 * tests predict the refresh by replaying a GameRandom with the seed given to the engine, which
 * works only while the replay draws in the refresh's own order: colour, count, then place. The
 * rest cover pieces in different states, selection, settings, a crowded or missing target area,
 * and the count of one that must not refresh.
 */
using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>A target counted down to zero or below: it chimes, pulses and takes a new colour, count and place.</summary>
public sealed class EmptyingATargetTests
{
    /// <summary>
    /// The counts include 0, -1 and -2 because the refresh is due at zero or below: several pieces
    /// collected together can carry a count past zero without it ever being exactly zero.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 4, -2)]
    [InlineData(3, 1, -1)]
    [InlineData(4, 3, 0)]
    public void AnEmptiedTargetIsRefreshedOnTheNextFrame(int seed, int n, int count)
    {
        using var board = new SortingBoard(seed);
        board.Host.Step(3);
        // Pieces of the colour must exist beforehand, or finding none after the refresh would
        // prove nothing.
        Assert.NotEmpty(board.PiecesOf(n));
        var others = Enumerable.Range(1, 4).Where(k => k != n).ToArray();
        // The tuples hold plain values, so they keep the state from before the refresh even though
        // the static arrays change in place afterwards.
        var before = others.ToDictionary(k => k, k => (DiamondManager.CountOf(k), DiamondManager.MainColorNum[k - 1], DiamondManager.MainBtnPos[k - 1]));
        // Sounds already started are counted here and skipped below, so only those of the refresh
        // frame are compared.
        var sounds = board.Host.SoundsStarted.Count();

        DiamondManager.SetCount(n, count);
        board.Host.Step();

        Assert.Equal(["recolour"], board.Host.SoundsStarted.Skip(sounds));
        // The whole pulse list is compared, which also shows that nothing pulsed before the
        // refresh.
        Assert.Equal([50L], board.Host.Pulses);
        Assert.Empty(board.PiecesOf(n));
        // Four distinct indices mean the new colour differs from the other three; it may still
        // equal the target's own old one.
        Assert.Equal(4, DiamondManager.MainColorNum.Distinct().Count());
        // The count is drawn from 200 up to but not including 250, a narrower range than the
        // deal's 200 to 449.
        Assert.InRange(DiamondManager.CountOf(n), 200, 249);
        var target = board.Target(n);
        var index = DiamondManager.MainColorNum[n - 1];
        Assert.Equal(DiamondManager.CountOf(n).ToString(System.Globalization.CultureInfo.InvariantCulture), board.CountText(n));
        Assert.Equal(board.Manager.SquareColors[index], target.Get<UIImage>()!.Colour);
        Assert.Same(board.Manager.SquareGlyphs[index], target.GetChild(0).Get<UIImage>()!.Sprite);
        Assert.Equal(DiamondManager.MainBtnPos[n - 1], target.Position);
        foreach (var k in others)
        {
            // A refresh keeps 1.2 clear where the deal keeps only 1.0, so just the pairs that
            // include the refreshed target are held to 1.2; two untouched targets may lie closer
            // together.
            Assert.True(Vector3.Distance(DiamondManager.MainBtnPos[n - 1], DiamondManager.MainBtnPos[k - 1]) >= 1.2f);
            Assert.Equal(before[k], (DiamondManager.CountOf(k), DiamondManager.MainColorNum[k - 1], DiamondManager.MainBtnPos[k - 1]));
        }
    }

    [Fact]
    public void RefreshingRemovesPiecesBeingDrawnInAndPiecesStillFlyingIn()
    {
        using var board = new SortingBoard(5);
        board.Host.StepSeconds(1.5f);
        var drawn = board.PlacePiece(2, new Vector2(0f, -3.5f), entered: true);
        // Selecting the colour makes the board draw in its entered pieces, which switches their
        // bodies to kinematic; the assertion after the step confirms the piece really reached that
        // state.
        MainColorBtnClick.IsColor2Click = true;
        board.Host.Step();
        Assert.Equal(Platform.Physics.BodyKind.Kinematic, drawn.Get<Platform.Physics.Body>()!.Kind);

        // The selection over, the drawn piece hangs where it is; another piece of the colour is flying in.
        MainColorBtnClick.IsColor2Click = false;
        // This piece has not entered, so together with the drawn one the refresh meets both a
        // kinematic body and a piece that is still out.
        var flying = board.PlacePiece(2, new Vector2(-3.3f, 0f), entered: false);
        DiamondManager.Color2Num = 0;
        board.Host.Step();

        Assert.True(flying.IsDestroyed);
        Assert.True(drawn.IsDestroyed);
        Assert.Empty(board.PiecesOf(2));
        Assert.InRange(DiamondManager.Color2Num, 200, 249);
    }

    [Fact]
    public void ASelectedTargetThatEmptiesIsRefreshedAndItsSelectionEndsOnThatFrame()
    {
        using var board = new SortingBoard(27);
        board.Host.StepSeconds(1.5f);
        // At least one piece of the colour must have come in, so that the selection has something
        // it could collect.
        Assert.Contains(board.PiecesOf(3), p => p.Get<PieceEnter>()!.IsEnter);

        MainColorBtnClick.IsColor3Click = true;
        // The flag and the empty count are set before the same step, so the refresh and the end of
        // the selection both have to happen within that one frame.
        DiamondManager.Color3Num = 0;
        board.Host.Step();

        Assert.InRange(DiamondManager.Color3Num, 200, 249);
        Assert.Empty(board.PiecesOf(3));
        Assert.Equal([false, false, false, false], SortingBoard.Selection());
        var count = DiamondManager.Color3Num;
        // Five more frames would expose a selection that outlived the refresh, because each
        // further piece collected would lower the new count.
        board.Host.Step(5);
        Assert.Equal(count, DiamondManager.Color3Num);
    }

    [Fact]
    public void TwoTargetsEmptiedTogetherAreBothRefreshedWithOneChimeAndOnePulse()
    {
        using var board = new SortingBoard(7);
        board.Host.Step(3);
        var sounds = board.Host.SoundsStarted.Count();

        // One count is exactly zero and the other below it, and both are due in the same frame;
        // the single chime and pulse belong to the frame, not to each target.
        DiamondManager.Color1Num = 0;
        DiamondManager.Color3Num = -4;
        board.Host.Step();

        Assert.Equal(["recolour"], board.Host.SoundsStarted.Skip(sounds));
        Assert.Equal([50L], board.Host.Pulses);
        Assert.InRange(DiamondManager.Color1Num, 200, 249);
        Assert.InRange(DiamondManager.Color3Num, 200, 249);
        Assert.Empty(board.PiecesOf(1));
        Assert.Empty(board.PiecesOf(3));

        // Target 1 went first, so target 3 keeps clear of its new place.
        Assert.True(Vector3.Distance(DiamondManager.MainBtnPos[2], DiamondManager.MainBtnPos[0]) >= 1.2f);
        Assert.Equal(4, DiamondManager.MainColorNum.Distinct().Count());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void WithSoundOrVibrationOffAnEmptiedTargetIsStillRefreshed(int sound, int vibrate)
    {
        using var board = new SortingBoard(8);
        // The settings are written after the board is built, so the refresh has to go by their
        // values at the time it runs.
        board.Host.Settings.SetInt("Sound", sound);
        board.Host.Settings.SetInt("Vibrate", vibrate);
        board.Host.Step(3);

        DiamondManager.Color2Num = 0;
        board.Host.Step();

        Assert.InRange(DiamondManager.Color2Num, 200, 249);
        Assert.Empty(board.PiecesOf(2));
        // The setting doubles as the expected number: 1 expects one chime and 0 expects none. The
        // pulses below are checked the same way.
        Assert.Equal(sound, board.Host.SoundsStarted.Count(s => s == "recolour"));
        Assert.Equal(vibrate, board.Host.Pulses.Count);
    }

    [Fact]
    public void ANewColourThatClashesIsDrawnAgainUntilItDiffers()
    {
        using var board = new SortingBoard(9);
        board.Host.Step(3);
        // Target 3 is the one refreshed, so its index 2 is left out and the other three colours
        // are those it must avoid.
        var others = new[] { DiamondManager.MainColorNum[0], DiamondManager.MainColorNum[1], DiamondManager.MainColorNum[3] };

        // A seed whose first colour draw repeats another target's colour: the refresh runs again from the start.
        var seed = Enumerable.Range(1, 1000).First(s => others.Contains(new GameRandom(s).Range(0, 10)));
        var replay = new GameRandom(seed);
        int drawn;
        // Each clashing colour costs one draw and nothing else. If the others hold 2, 5 and 7 and
        // the draws run 5, 2, 8, then 8 is kept.
        do
        {
            drawn = replay.Range(0, 10);
        }
        while (others.Contains(drawn));

        // The count comes from the draw right after the accepted colour; a replay that drew a
        // count for each rejected colour would fall out of step.
        var count = replay.Range(200, 250);
        // Reseeding comes last, just before the step, because the prediction holds only if the
        // refresh takes the very next draws.
        board.Engine.Random.Reseed(seed);
        DiamondManager.Color3Num = 0;
        board.Host.Step();

        Assert.Equal(drawn, DiamondManager.MainColorNum[2]);
        Assert.Equal(count, DiamondManager.Color3Num);
        Assert.Equal(others, new[] { DiamondManager.MainColorNum[0], DiamondManager.MainColorNum[1], DiamondManager.MainColorNum[3] });
        // However many colours were rejected, the whole run holds a single chime.
        Assert.Equal(["recolour"], board.Host.SoundsStarted.Where(s => s == "recolour"));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(5, 4)]
    public void ARefreshDrawsColourThenCountThenASpotClearOfTheOtherThree(int seed, int n)
    {
        using var board = new SortingBoard(seed);
        board.Host.Step(3);
        var m = board.Manager;
        var others = Enumerable.Range(0, 4).Where(j => j != n - 1).ToArray();

        // A fresh stream makes the prediction independent of how many draws the deal and the first
        // frames used up.
        var replay = new GameRandom(seed + 100);
        int index;
        do
        {
            index = replay.Range(0, 10);
        }
        while (others.Any(j => DiamondManager.MainColorNum[j] == index));

        var count = replay.Range(200, 250);
        // The upper left corner gives the lowest x and the highest y, so the y range below runs
        // from b.Y up to a.Y.
        var (a, b) = (m.UpleftBtn!.Position, m.RightDownBtn!.Position);
        Vector3 spot;
        do
        {
            // Arguments are evaluated left to right, so x is drawn before y, and a rejected spot
            // uses up both draws.
            spot = new Vector3(replay.Range(a.X, b.X), replay.Range(b.Y, a.Y), m.SquareBtn!.Position.Z);
        }
        while (others.Any(j => Vector3.Distance(spot, DiamondManager.MainBtnPos[j]) < 1.2f));

        board.Engine.Random.Reseed(seed + 100);
        DiamondManager.SetCount(n, 0);
        board.Host.Step();

        Assert.Equal(index, DiamondManager.MainColorNum[n - 1]);
        Assert.Equal(count, DiamondManager.CountOf(n));
        // The places can be compared exactly because the replay does the same arithmetic on the
        // same draws.
        Assert.Equal(spot, DiamondManager.MainBtnPos[n - 1]);
        Assert.Equal(spot, board.Target(n).Position);
    }

    [Fact]
    public void ARefreshedTargetCollectsItsNewColourAtItsNewPlace()
    {
        using var board = new SortingBoard(23);
        board.Host.Step(3);
        var old = DiamondManager.MainBtnPos[0];
        DiamondManager.Color1Num = 0;
        board.Host.Step();
        var place = DiamondManager.MainBtnPos[0];
        Assert.NotEqual(old, place);
        board.StopBoard();

        // A piece of the new colour lying on the new place and one a little way off are both collected.
        var near = board.PlacePiece(1, new Vector2(place.X, place.Y), entered: true);
        // This piece lies 1.1 from the target towards the board's origin. For a place at (1.5, 2)
        // the unit vector is (0.6, 0.8), which puts the piece at (0.84, 1.12).
        var far = board.PlacePiece(1, new Vector2(place.X, place.Y) - (Vector2.Normalize(new Vector2(place.X, place.Y)) * 1.1f), entered: true);
        var count = DiamondManager.Color1Num;
        board.Host.Tap(board.Target(1));
        board.Host.Step(4);

        Assert.True(near.IsDestroyed);
        Assert.True(far.IsDestroyed);
        // Each collected piece lowers the count by one, and the selection has ended by itself
        // within the four frames.
        Assert.Equal(count - 2, DiamondManager.Color1Num);
        Assert.Equal([false, false, false, false], SortingBoard.Selection());
    }

    [Fact]
    public void ARefreshedTargetMayKeepTheColourItHad()
    {
        using var board = new SortingBoard(10);
        board.Host.Step(3);
        var old = DiamondManager.MainColorNum[3];
        // This seed's first colour draw is the target's own present colour, which is accepted at
        // once because only the other three targets are compared.
        var seed = Enumerable.Range(1, 1000).First(s => new GameRandom(s).Range(0, 10) == old);

        board.Engine.Random.Reseed(seed);
        DiamondManager.Color4Num = 0;
        board.Host.Step();

        Assert.Equal(old, DiamondManager.MainColorNum[3]);
        Assert.InRange(DiamondManager.Color4Num, 200, 249);
        Assert.Empty(board.PiecesOf(4));
    }

    [Fact]
    public void ATargetAreaWithNoRoomLeftStillRefreshesAndSaysSo()
    {
        using var board = new SortingBoard(11);
        board.Host.Step(3);
        var crowd = DiamondManager.MainBtnPos[0];
        // With both corners on target 1's place, each draw for target 2 lands there at distance 0,
        // so no spot can ever be 1.2 clear.
        board.Manager.UpleftBtn!.Position = crowd;
        board.Manager.RightDownBtn!.Position = crowd;

        DiamondManager.Color2Num = 0;
        board.Host.Step();

        Assert.InRange(DiamondManager.Color2Num, 200, 249);
        // The search gives up after 10000 draws, logs the target by its number from 1, and then
        // uses the crowded spot instead of looping for ever.
        Assert.Contains(board.Host.LogLines, l => l.StartsWith("colour sort refresh: no spot 1.2 clear of the other targets for target 2 after 10000 draws", StringComparison.Ordinal));
        Assert.Equal(crowd, DiamondManager.MainBtnPos[1]);
        Assert.Equal(crowd, board.Target(2).Position);
    }

    [Fact]
    public void ABoardMissingItsTargetAreaStillRefreshesAndLeavesTheTargetWhereItIs()
    {
        using var board = new SortingBoard(13);
        board.Host.Step(3);
        var place = DiamondManager.MainBtnPos[1];
        // Without a corner no spot can be drawn, so the target keeps its place while its count and
        // pieces are still refreshed.
        board.Manager.UpleftBtn = null;

        DiamondManager.Color2Num = 0;
        board.Host.Step();

        Assert.InRange(DiamondManager.Color2Num, 200, 249);
        Assert.Empty(board.PiecesOf(2));
        Assert.Equal(place, DiamondManager.MainBtnPos[1]);
        Assert.Equal(place, board.Target(2).Position);
    }

    [Fact]
    public void ATargetWithPiecesLeftToCollectIsNeverRefreshed()
    {
        using var board = new SortingBoard(12);
        // One is the smallest count that must not set off a refresh; with the zero cases above it
        // pins the threshold from both sides.
        DiamondManager.Color1Num = 1;
        var place = DiamondManager.MainBtnPos[0];
        var colour = DiamondManager.MainColorNum[0];

        board.Host.StepSeconds(2f);

        Assert.Equal(1, DiamondManager.Color1Num);
        Assert.Equal(place, DiamondManager.MainBtnPos[0]);
        Assert.Equal(colour, DiamondManager.MainColorNum[0]);
        Assert.DoesNotContain("recolour", board.Host.SoundsStarted);
    }
}
