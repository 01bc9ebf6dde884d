/*
 * Checks how pieces move: the throw at the deal, the slide inwards, becoming solid on leaving a
 * side strip, and the pushes that keep them drifting. Apart from the tests on dealt pieces, each
 * test stops the board, clears it and places a single piece, so that nothing else acts on it.
 * Forces are not read directly but worked out from the change in velocity over one physics step,
 * as change times mass divided by H. That is why those tests run one step per frame and look at
 * the velocity a frame after the push.
 */
using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>Pieces thrown onto the board, coming in, and kept drifting by sideways pushes.</summary>
public sealed class PiecesDriftingTests
{
    /// <summary>
    /// The length of one physics step, by which a change in velocity is turned back into a force.
    /// </summary>
    private const float H = GameTime.FixedStep;

    [Fact]
    public void EveryDealtPieceIsThrownTowardsTheMiddleByMinusXTimes150()
    {
        using var board = new SortingBoard(21);
        board.OneStepPerFrame();
        // Positions are noted before the step because the throw depends on where each piece was
        // dealt.
        var start = board.Pieces.Children.ToDictionary(p => p, p => p.Position.X);
        foreach (var piece in start.Keys)
        {
            // Drag would take some of the speed away within the same step and make the force look
            // too small.
            piece.Get<Body>()!.LinearDrag = 0f;
        }

        // The deal's pushes act in the first physics step after it.
        board.Host.Step();

        foreach (var (piece, x) in start)
        {
            var body = piece.Get<Body>()!;
            var force = body.Velocity * body.Mass / H;
            // The tolerance is one percent of the expected force: a piece at x = -3 should get
            // 450, give or take 4.5.
            Assert.Equal(-x * 150f, force.X, 0.01f * MathF.Abs(x * 150f));
            Assert.Equal(0f, force.Y, 1e-3f);
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void EveryDealtPieceComesOntoTheBoardAndStaysOnIt(int seed)
    {
        using var board = new SortingBoard(seed);
        // The list is a snapshot, so the later checks follow these same pieces.
        var dealt = board.Pieces.Children.ToList();
        const float halfWidth = ColourSortScene.BoardHalfWidth;

        board.Host.StepSeconds(3f);

        Assert.All(dealt, p => Assert.True(p.Get<PieceEnter>()!.IsEnter, "a piece still out at x " + p.Position.X));
        Assert.All(dealt, p => Assert.False(p.Get<BoxCollider>()!.IsTrigger));

        // Fifteen seconds of sideways pushes later, every piece is still on the felt.
        board.Host.StepSeconds(15f);

        Assert.Equal(150, board.Pieces.ChildCount);
        foreach (var p in dealt)
        {
            Assert.InRange(p.Position.X, -halfWidth, halfWidth);
            Assert.InRange(p.Position.Y, ColourSortScene.BoardBottom, ColourSortScene.BoardTop);
        }
    }

    /// <summary>
    /// The cases at -0.01 and 0.02 show that the slide stops at the middle line: a piece no further
    /// away than one slide of 0.02 lands on 0 instead of crossing over.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.98f)]
    [InlineData(-1.0f, -0.98f)]
    [InlineData(-0.01f, 0f)]
    [InlineData(0.02f, 0f)]
    [InlineData(0f, 0f)]
    public void APieceNotYetInSlidesTowardsTheMiddleByTwoHundredthsAFrame(float x, float expected)
    {
        using var board = new SortingBoard(2);
        board.StopBoard();
        board.ClearPieces();
        var piece = board.PlacePiece(0, new Vector2(x, 0.7f), entered: false);

        board.Host.Step();

        Assert.Equal(expected, piece.Position.X, 1e-5f);
        Assert.Equal(0.7f, piece.Position.Y, 1e-5f);
        Assert.Equal(0f, piece.Position.Z);
    }

    [Fact]
    public void LeavingTheStripBringsThePieceInSolidAndPushesItOutwardEachTime()
    {
        using var board = new SortingBoard(3);
        board.StopBoard();
        board.ClearPieces();
        board.OneStepPerFrame();
        var piece = board.PlacePiece(0, new Vector2(-1.2f, 0.5f), entered: false);
        var body = piece.Get<Body>()!;
        var enter = piece.Get<PieceEnter>()!;
        board.Host.Step();
        // The strip's inner edge is its centre plus half its width; being just left of it means
        // contact, and x = -1.2 is clear of it.
        var stripEdge = board.Engine.FindByName("BGLeft")!.Position.X + (board.Engine.FindByName("BGLeft")!.Get<BoxCollider>()!.Size.X / 2f);

        // The second visit shows that the push comes with each exit, not only with the one that
        // first brings the piece in.
        for (var visit = 0; visit < 2; visit++)
        {
            // Into the strip and out again; a vertical drift keeps the piece from lying still.
            piece.Position = new Vector3(stripEdge - 0.05f, 0.5f, 0f);
            body.Velocity = new Vector2(0f, 0.3f);
            board.Host.Step();
            Assert.True(board.Engine.Physics.InContact(piece.Get<BoxCollider>()!, board.Engine.FindByName("BGLeft")!.Get<BoxCollider>()!));
            piece.Position = new Vector3(-1.2f, 0.5f, 0f);
            board.Host.Step();
            Assert.True(enter.IsEnter);
            Assert.False(piece.Get<BoxCollider>()!.IsTrigger);
            // The exit was noticed in the frame just run, but its push acts in the next physics
            // step, so the speed is taken in between.
            var before = body.Velocity;
            var x = piece.Position.X;

            board.Host.Step();

            var force = (body.Velocity - before) * body.Mass / H;
            // The sign is the opposite of the deal's throw: at x = -1.2 the force is about -180,
            // away from the middle.
            Assert.Equal(x * 150f, force.X, 0.5f);
            Assert.Equal(0f, force.Y, 1e-3f);
        }
    }

    [Fact]
    public void LeavingSomethingOtherThanTheStripLeavesThePieceOut()
    {
        using var board = new SortingBoard(3);
        board.StopBoard();
        board.ClearPieces();
        var target = board.Target(1).Position;
        // The piece starts on a target's circle, a collider that is not a strip, and the contact
        // check below makes sure there is something to leave.
        var piece = board.PlacePiece(0, new Vector2(target.X, target.Y), entered: false);
        board.Host.Step(2);
        Assert.True(board.Engine.Physics.InContact(piece.Get<BoxCollider>()!, board.Target(1).Get<CircleCollider>()!));

        // Moving 1.5 towards the other side ends the contact without carrying the piece out over
        // the near edge.
        piece.Position = new Vector3(target.X > 0f ? target.X - 1.5f : target.X + 1.5f, target.Y, 0f);
        board.Host.Step(2);

        Assert.False(piece.Get<PieceEnter>()!.IsEnter);
        Assert.True(piece.Get<BoxCollider>()!.IsTrigger);
    }

    [Theory]
    [InlineData(-1.8f)]
    [InlineData(1.5f)]
    [InlineData(0.25f)]
    public void APieceThatCameInIsKickedSidewaysOnEveryFrameItLiesStill(float x)
    {
        using var board = new SortingBoard(4);
        board.StopBoard();
        board.ClearPieces();
        board.OneStepPerFrame();
        var piece = board.PlacePiece(0, new Vector2(x, -1f), entered: true);
        var body = piece.Get<Body>()!;

        // Its first frame finds it still and pushes; the push moves it on the next.
        board.Host.Step(2);
        // The kick is x times 100, so a piece at -1.8 gets -180 and one at 0.25 gets 25, both
        // outward.
        Assert.Equal(x * 100f, body.Velocity.X * body.Mass / H, 0.01f);

        // Moving, it gets no further push and does not slide.
        var moving = body.Velocity;
        board.Host.Step();
        Assert.Equal(moving, body.Velocity);

        // Stopped again where it began, it is pushed again.
        body.Velocity = Vector2.Zero;
        piece.Position = new Vector3(x, -1f, 0f);
        board.Host.Step(2);
        Assert.Equal(x * 100f, body.Velocity.X * body.Mass / H, 0.01f);
    }

    [Fact]
    public void APieceOnTheMiddleLineIsNeverPushed()
    {
        using var board = new SortingBoard(4);
        board.StopBoard();
        board.ClearPieces();
        // At x = 0 a push proportional to x is zero, so neither the kick for lying still nor a
        // timed push moves it; ten seconds outlasts the longest first wait of nine.
        var piece = board.PlacePiece(0, new Vector2(0f, -2f), entered: true);

        board.Host.StepSeconds(10f);

        Assert.Equal(Vector2.Zero, piece.Get<Body>()!.Velocity);
        Assert.Equal(new Vector3(0f, -2f, 0f), piece.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APieceThatCameInGetsPushesOf20And30InTurnEveryThreeToNineSeconds(int seed)
    {
        using var board = new SortingBoard(seed);
        board.StopBoard();
        board.ClearPieces();
        board.OneStepPerFrame();
        var piece = board.PlacePiece(0, new Vector2(-0.05f, -2f), entered: true);
        var body = piece.Get<Body>()!;

        // A slow vertical drift keeps the piece from ever lying still, so only the timed pushes act sideways.
        body.Velocity = new Vector2(0f, 0.1f);
        board.Host.Step();
        // The first wait is measured from here, after the frame in which the piece starts running.
        var started = board.Engine.Time.Precise;
        var pushes = new List<(double At, float Strength)>();
        var lastX = piece.Position.X;
        var lastVx = body.Velocity.X;
        var lastTime = started;
        // Three waits of at most nine seconds take 27, so the limit of 30 ends the loop only if a
        // push fails to come.
        while (pushes.Count < 3 && board.Engine.Time.Precise < started + 30)
        {
            board.Host.Step();
            var vx = body.Velocity.X;
            // Nothing but a timed push changes the sideways speed here, so a change marks one.
            if (MathF.Abs(vx - lastVx) > 1e-6f)
            {
                // The push was made on the previous frame, with the piece where it was then.
                pushes.Add((lastTime, (vx - lastVx) * body.Mass / H / lastX));
            }

            lastX = piece.Position.X;
            lastVx = vx;
            lastTime = board.Engine.Time.Precise;
        }

        Assert.Equal(3, pushes.Count);
        Assert.Equal(20f, pushes[0].Strength, 0.01f);
        Assert.Equal(30f, pushes[1].Strength, 0.01f);
        Assert.Equal(20f, pushes[2].Strength, 0.01f);
        var previous = started;
        foreach (var (at, _) in pushes)
        {
            var wait = at - previous;
            Assert.InRange(wait, 3.0 - 0.03, 9.0 + 0.03);
            // The waits are whole seconds; the 0.03 allows for pushes being seen only at frame
            // boundaries.
            Assert.Equal(Math.Round(wait), wait, 0.03);
            previous = at;
        }
    }

    [Fact]
    public void APieceStillOutWhenItsTimedPushComesIsNotPushedButGetsTheNextOne()
    {
        using var board = new SortingBoard(1);
        board.StopBoard();
        board.ClearPieces();
        board.OneStepPerFrame();

        // Out for longer than any first wait: its first timed push comes due and is skipped.
        var piece = board.PlacePiece(0, new Vector2(-0.5f, 1f), entered: false);
        var body = piece.Get<Body>()!;
        // The longest wait is nine seconds, so after 9.1 the first timed push has come due with
        // the piece still out.
        board.Host.StepSeconds(9.1f);
        Assert.Equal(0f, body.Velocity.X);

        // Brought in off the middle line, it still takes part in the alternation.
        piece.Position = new Vector3(-0.5f, 1f, 0f);
        body.Velocity = new Vector2(0f, 0.1f);
        piece.Get<PieceEnter>()!.IsEnter = true;
        piece.Get<BoxCollider>()!.IsTrigger = false;

        // Ten seconds of frames covers the longest wait for the next push.
        Assert.True(board.Host.RunUntil(() => body.Velocity.X != 0f, 60 * 10));
        Assert.True(body.Velocity.X < 0f);
        // One routine still running shows that the skipped push neither ended the alternation nor
        // started a second one.
        Assert.Equal(1, piece.Get<PieceEnter>()!.RunningRoutineCount);
    }
}
