/*
 * Drives the colour-sorting board through a headless host and checks what choosing a target does
 * to the selection flags, the pieces and the counts. Tests choose a target either by tapping it or
 * by setting its static flag on MainColorBtnClick, and then step frames so the board can react.
 * Those that follow single pieces first stop the board controller and clear the dealt pieces, then
 * place their own, so no refill or refresh disturbs them. Flags and counts are static and outlive
 * a board, so each test starts from a SortingBoard that clears the flags, unless it asks to keep
 * one.
 */
using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>Tapping a colour target: it alone is selected, draws its pieces in and counts itself down.</summary>
public sealed class TappingATargetTests
{
    [Fact]
    public void TappingTargetsSelectsOneAtATimeWithATapSoundEachTime()
    {
        using var board = new SortingBoard(11);
        // Pieces need time to come in first: a target chosen before any has entered loses its
        // colour and its selection at once, which would upset the flags checked below.
        board.Host.StepSeconds(1.5f);

        board.Host.Tap(board.Target(2));
        Assert.Equal([false, true, false, false], SortingBoard.Selection());
        board.Host.Tap(board.Target(3));
        Assert.Equal([false, false, true, false], SortingBoard.Selection());
        // A second tap on the selected target neither toggles it off nor goes unheard, so three
        // taps give three sounds but only two changes of selection.
        board.Host.Tap(board.Target(3));
        Assert.Equal([false, false, true, false], SortingBoard.Selection());

        Assert.Equal(3, board.Host.SoundsStarted.Count(s => s == "pop"));
    }

    [Fact]
    public void WithTheSoundOffATapSelectsSilently()
    {
        using var board = new SortingBoard(11);
        board.Host.Settings.SetInt("Sound", 0);
        board.Host.StepSeconds(1.5f);

        board.Host.Tap(board.Target(4));

        Assert.Equal([false, false, false, true], SortingBoard.Selection());
        Assert.Empty(board.Host.SoundsStarted);
    }

    [Fact]
    public void AButtonWithoutATargetTagOnlyPlaysTheTapSound()
    {
        using var board = new SortingBoard(11);
        board.StopBoard();
        board.ClearPieces();
        // Spawned straight from the button template, so it carries none of the four target tags
        // and has no colour to select.
        var stray = board.Engine.Spawn(board.Manager.SquareBtn!, new Vector3(0f, -3.6f, 0f), board.Manager.SquareBtnObject);

        board.Host.Tap(stray);

        Assert.Equal([false, false, false, false], SortingBoard.Selection());
        Assert.Equal(["pop"], board.Host.SoundsStarted);
    }

    [Fact]
    public void SelectingBeforeAnyPieceHasComeInRemovesThatColourAndEndsTheSelection()
    {
        using var board = new SortingBoard(13);
        // Counted before the tap, so the total afterwards can show that colour 1 went and nothing
        // else did.
        var others = board.PiecesOf(2).Count + board.PiecesOf(3).Count + board.PiecesOf(4).Count;
        Assert.NotEmpty(board.PiecesOf(1));

        board.Host.Tap(board.Target(1));

        Assert.Empty(board.PiecesOf(1));
        Assert.Equal(others, board.Pieces.ChildCount);
        // The selection is checked one frame after the removal, not together with it.
        board.Host.Step();
        Assert.Equal([false, false, false, false], SortingBoard.Selection());
    }

    [Fact]
    public void ASelectionLeftFromAnEarlierVisitEmptiesThatColourOfTheNewBoard()
    {
        // Clearing first and then building with clearSelection: false leaves colour 3 as the one
        // flag the new board inherits.
        SortingBoard.ClearSelection();
        MainColorBtnClick.IsColor3Click = true;
        using var board = new SortingBoard(14, clearSelection: false);

        board.Host.Step();

        Assert.Empty(board.PiecesOf(3));
        Assert.Equal([false, false, false, false], SortingBoard.Selection());
        Assert.All(new[] { 1, 2, 4 }, n => Assert.NotEmpty(board.PiecesOf(n)));
    }

    [Fact]
    public void ADrawnPieceMovesHalfAUnitAFrameAndLandsOnTheTarget()
    {
        using var board = new SortingBoard(15);
        board.StopBoard();
        board.ClearPieces();
        var target = board.Target(2);
        // Without its collider the target cannot collect the piece, which would otherwise be
        // destroyed before its landing could be measured.
        target.Get<CircleCollider>()!.Enabled = false;
        var at = new Vector2(target.Position.X, target.Position.Y);
        // Points from the target towards the middle of the board on both axes. The offset (0.72,
        // 0.96) is 1.2 long, so at half a unit a frame the distances left are 0.7, 0.2 and 0.
        var inwards = new Vector2(-MathF.Sign(at.X), -MathF.Sign(at.Y));
        var piece = board.PlacePiece(2, at + (inwards * new Vector2(0.72f, 0.96f)), entered: true);
        // A piece of an unselected colour, as a control: it must stay dynamic and solid.
        var other = board.PlacePiece(3, new Vector2(0f, -3.6f), entered: true);
        MainColorBtnClick.IsColor2Click = true;

        var distances = new List<float>();
        for (var frame = 0; frame < 3; frame++)
        {
            board.Host.Step();
            distances.Add(Vector3.Distance(piece.Position, target.Position));
        }

        Assert.Equal(0.7f, distances[0], 1e-4f);
        Assert.Equal(0.2f, distances[1], 1e-4f);
        // The last step covers only the remaining 0.2 and does not overshoot, so the comparison
        // needs no tolerance.
        Assert.Equal(0f, distances[2]);
        Assert.True(piece.Get<BoxCollider>()!.IsTrigger);
        Assert.Equal(BodyKind.Kinematic, piece.Get<Body>()!.Kind);
        Assert.Equal(BodyKind.Dynamic, other.Get<Body>()!.Kind);
        Assert.False(other.Get<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void OnlyTheSelectedTargetCollectsAndOnlyPiecesOfItsColour()
    {
        using var board = new SortingBoard(16);
        board.StopBoard();
        board.ClearPieces();
        var target = board.Target(2);
        var at = new Vector2(target.Position.X, target.Position.Y);
        var own = board.PlacePiece(2, at, entered: true);
        var stranger = board.PlacePiece(3, at - new Vector2(0f, 0.32f), entered: true);
        // Read after the hand-made pieces are in place, since the count need not match the number
        // of pieces on the board; only its change matters.
        var count = DiamondManager.Color2Num;

        // Lying under an idle target collects nothing.
        board.Host.Step(3);
        Assert.False(own.IsDestroyed);
        Assert.Equal(count, DiamondManager.Color2Num);

        // Selected, it collects its own piece, even one that lay under it already, and not the other colour's.
        board.Host.Tap(target);
        board.Host.Step(2);

        Assert.True(own.IsDestroyed);
        Assert.Equal(count - 1, DiamondManager.Color2Num);
        Assert.Equal((count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), board.CountText(2));
        Assert.False(stranger.IsDestroyed);
        Assert.Equal(DiamondManager.Color3Num.ToString(System.Globalization.CultureInfo.InvariantCulture), board.CountText(3));
    }

    [Fact]
    public void PiecesArrivingTogetherCanTakeTheCountBelowZeroAndItShows()
    {
        using var board = new SortingBoard(17);
        board.StopBoard();
        board.ClearPieces();
        var target = board.Target(1);
        var at = new Vector2(target.Position.X, target.Position.Y);
        // Three pieces almost on top of the target, 0.05 apart, so they are collected within the
        // few frames stepped.
        for (var i = 0; i < 3; i++)
        {
            board.PlacePiece(1, at + new Vector2(0.05f * i, 0.05f), entered: true);
        }

        // With a count of 1 and three pieces collected, 1 - 3 gives -2: the count is not held at
        // zero.
        DiamondManager.Color1Num = 1;
        MainColorBtnClick.IsColor1Click = true;
        board.Host.Step(3);

        Assert.Empty(board.PiecesOf(1));
        Assert.Equal(-2, DiamondManager.Color1Num);
        Assert.Equal("-2", board.CountText(1));
    }

    [Fact]
    public void TappingAnotherTargetLeavesTheFirstOnesDrawnPiecesWhereTheyAre()
    {
        using var board = new SortingBoard(18);
        board.StopBoard();
        board.ClearPieces();
        var three = board.Target(3).Position;
        // Each piece starts 2.5 units inwards of target 3, and 0.4 from the next, so one frame of
        // half a unit draws it in without reaching the target.
        var drawn = Enumerable.Range(0, 3)
            .Select(i => board.PlacePiece(3, new Vector2(three.X - (MathF.Sign(three.X) * 2.5f), three.Y - (MathF.Sign(three.Y) * 0.4f * i)), entered: true))
            .ToList();

        // A piece of target 2's colour that it draws in but cannot collect keeps target 2 selected.
        var two = board.Target(2);
        two.Get<CircleCollider>()!.Enabled = false;
        board.PlacePiece(2, new Vector2(two.Position.X, two.Position.Y), entered: true);
        MainColorBtnClick.IsColor3Click = true;
        board.Host.Step();
        Assert.All(drawn, p => Assert.Equal(BodyKind.Kinematic, p.Get<Body>()!.Kind));

        board.Host.Tap(board.Target(2));
        // Taken after the tap, so any movement during the next five frames breaks the exact
        // comparison.
        var held = drawn.Select(p => p.Position).ToList();
        board.Host.Step(5);

        Assert.Equal([false, true, false, false], SortingBoard.Selection());
        Assert.Equal(held, drawn.Select(p => p.Position).ToList());
        Assert.All(drawn, p => Assert.True(p.Get<BoxCollider>()!.IsTrigger));
        Assert.All(drawn, p => Assert.Equal(BodyKind.Kinematic, p.Get<Body>()!.Kind));
    }
    [Fact]
    public void PiecesThatWereMovingWhenDrawnInStopWhereTheyAreWhenAnotherTargetIsTapped()
    {
        using var board = new SortingBoard(19);
        board.StopBoard();
        board.ClearPieces();
        board.OneStepPerFrame();
        var three = board.Target(3).Position;
        var drawn = board.PlacePiece(3, new Vector2(three.X - (MathF.Sign(three.X) * 2.2f), three.Y), entered: true);
        var body = drawn.Get<Body>()!;
        // Both a speed and a spin, so that if either survived being drawn in, it would show as
        // drift in position or in rotation.
        body.Velocity = new Vector2(0f, -3f);
        body.AngularVelocity = 90f;
        board.Host.Step();

        // Drawn in for a frame, then left behind by a tap on another target.
        MainColorBtnClick.IsColor3Click = true;
        board.Host.Step();
        var two = board.Target(2);
        two.Get<CircleCollider>()!.Enabled = false;
        board.PlacePiece(2, new Vector2(two.Position.X, two.Position.Y), entered: true);
        board.Host.Tap(two);
        var held = drawn.Position;
        var turned = drawn.Rotation;
        // Thirty frames give even a small leftover speed time to move the piece away from the
        // recorded values.
        board.Host.Step(30);

        Assert.Equal([false, true, false, false], SortingBoard.Selection());
        Assert.Equal(held, drawn.Position);
        Assert.Equal(turned, drawn.Rotation);
        Assert.Equal(BodyKind.Kinematic, body.Kind);
    }
}
