/*
 * Checks the second phase of the wax level, where sticker pieces peel away under a pointer that
 * need not be pressed. Each test builds its own WaxStripRig and calls LayStickers first, because
 * the pieces can be peeled only once the strip phase has ended. HoverOver then puts the pointer on
 * a piece and runs one frame, and the test reads the outcome from the scene, the host's recorded
 * sounds and pulses, and WaxManager.CreamStickerNum. That counter is static, so it is shared by
 * whatever level is loaded and must return to 0 for the next round.
 */
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The peel phase: the pointer passes over the sticker pieces and they peel off the clean skin.</summary>
public sealed class PeelingTheStickersTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void ThePointerMerelyOverAPiecePeelsItWithSoundPulseAndTheCleanSkinBeneath(int sound, int vibrate)
    {
        using var rig = new WaxStripRig();
        rig.LayStickers();
        rig.Host.Settings.SetInt("Sound", sound);
        rig.Host.Settings.SetInt("Vibrate", vibrate);
        // The baselines below are read after LayStickers, which leaves the pointer where the strip
        // was dropped and so may already have peeled a piece.
        var piece = rig.Pieces[2];
        var next = piece.Get<WaxCreamRemove>()!.NextObj!;
        var peels = rig.Host.SoundsStarted.Count(c => c == "peel");
        var pulses = rig.Host.Pulses.Count;
        var counted = WaxManager.CreamStickerNum;
        Assert.False(rig.Host.Input.PointerDown);

        rig.HoverOver(piece);

        Assert.False(piece.ActiveInScene);
        Assert.True(next.ActiveInScene);
        Assert.Equal(counted + 1, WaxManager.CreamStickerNum);
        // The setting doubles as the expected increase: 1 adds one "peel" and 0 adds none, while
        // the piece peels and counts either way.
        Assert.Equal(peels + sound, rig.Host.SoundsStarted.Count(c => c == "peel"));
        Assert.Equal(pulses + vibrate, rig.Host.Pulses.Count);
        // With vibration off, nothing is left after the skip and this check passes on an empty
        // sequence; the count above covers that case.
        Assert.All(rig.Host.Pulses.Skip(pulses), ms => Assert.Equal(50L, ms));

        // Lingering over the bare skin peels nothing more.
        rig.Host.Step(10);
        Assert.Equal(counted + 1, WaxManager.CreamStickerNum);
        Assert.Equal(pulses + vibrate, rig.Host.Pulses.Count);
    }

    [Theory]
    [InlineData(0.3f, -1)]
    [InlineData(-0.3f, 1)]
    public void APeeledPieceFoldsBackTheWayTheFingerPullsAndLiftsAwayAsAWaxyFlap(float comingFrom, int way)
    {
        using var rig = new WaxStripRig();
        rig.LayStickers();
        var piece = rig.Pieces[9];
        var next = piece.Get<WaxCreamRemove>()!.NextObj!;
        var flap = next.Find("Flap")!;
        var cloth = piece.Get<SpriteRenderer>()!.Sprite;

        // The finger comes onto the piece from a little above it (moving down) or below it (moving up),
        // from between the legs, where there is nothing to peel.
        var at = piece.Position.Xy();
        rig.Host.Input.MoveToWorld(new System.Numerics.Vector2(0f, at.Y + comingFrom));
        rig.Host.Step();
        rig.Host.Input.MoveToWorld(at);
        rig.Host.Step();
        Assert.False(piece.ActiveInScene);
        Assert.True(flap.ActiveInScene);
        Assert.Same(cloth, flap.Get<SpriteRenderer>()!.Sprite);

        rig.Host.StepSeconds(0.3f);
        Assert.NotSame(cloth, flap.Get<SpriteRenderer>()!.Sprite);
        Assert.True(flap.LocalScale.Y < 0f, "the flap has folded over an edge");
        // Multiplying by the direction lets one comparison serve both cases: pulled down, way is
        // -1 and the flap's Y must lie below minus half a piece height.
        Assert.True(flap.LocalPosition.Y * way > WaxStripScene.PieceHeight * 0.5f, "and lifted beyond the edge the finger pulled it over: " + flap.LocalPosition + " " + next.Get<Animator>()!.CurrentState);

        // About one second after the peel the flap is gone, but the skin object that carries it
        // must stay visible.
        rig.Host.StepSeconds(0.7f);
        Assert.False(flap.ActiveInScene);
        Assert.True(next.ActiveInScene);
        Assert.True(next.Get<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void TheSixteenthPieceShowsBothEffectsAndTheLevelComesBackTwoSecondsLater()
    {
        using var rig = new WaxStripRig();
        rig.LayStickers();
        var manager = rig.Manager;
        var pieces = rig.Pieces;
        var oldRoot = rig.Root;
        // The filter runs lazily as the loop advances, so a piece already peeled is skipped when
        // its turn comes; it has been counted, and the total still reaches 15.
        foreach (var piece in pieces.Take(WaxManager.PieceCount - 1).Where(p => p.ActiveInScene))
        {
            rig.HoverOver(piece);
        }

        Assert.Equal(WaxManager.PieceCount - 1, WaxManager.CreamStickerNum);
        Assert.False(manager.Partical1!.ActiveInScene);

        rig.HoverOver(pieces[^1]);
        Assert.True(manager.Partical1.ActiveInScene);
        Assert.True(manager.Partical2!.ActiveInScene);
        // The sixteenth peel takes the count from 15 to the finale and straight back to 0, before
        // the level is rebuilt.
        Assert.Equal(0, WaxManager.CreamStickerNum);

        // A piece peeled in the last two seconds counts from 0 and starts no second finale.
        var extra = rig.Toy.Engine.Create("ExtraPiece", oldRoot);
        extra.LocalPosition = new System.Numerics.Vector3(0f, -4.6f, -1f);
        extra.Add(new BoxCollider { Size = new System.Numerics.Vector2(0.3f, 0.3f), IsTrigger = true });
        extra.Add(new WaxCreamRemove());
        rig.Host.Step();
        rig.Host.StepSeconds(1f);
        rig.HoverOver(extra);
        Assert.Equal(1, WaxManager.CreamStickerNum);
        // One routine is the pending reload; a second finale would have added another.
        Assert.Equal(1, manager.RunningRoutineCount);

        // Together with the second above this makes about 1.7 seconds, short of the reload; the
        // next 0.4 carries it past two.
        rig.Host.StepSeconds(0.7f);
        Assert.False(oldRoot.IsDestroyed);
        rig.Host.StepSeconds(0.4f);
        Assert.True(oldRoot.IsDestroyed);
        rig.Host.Step();

        Assert.NotSame(oldRoot, rig.Root);
        Assert.Equal(0, WaxManager.CreamStickerNum);
        Assert.True(rig.StripObject.ActiveInScene);
        Assert.False(rig.Strip.LeftSticker!.ActiveInScene);
        Assert.False(rig.Manager.Partical1!.ActiveInScene);
    }

    [Fact]
    public void TheFinaleEffectsThrowConfettiAndTwinkle()
    {
        using var rig = new WaxStripRig();
        rig.LayStickers();
        foreach (var piece in rig.Pieces.Where(p => p.ActiveInScene))
        {
            rig.HoverOver(piece);
        }

        var confetti = rig.Manager.Partical1!;
        rig.Host.Step();
        var starts = confetti.Children.Select(c => c.Position).ToList();
        rig.Host.StepSeconds(0.6f);

        Assert.Contains("chime", rig.Host.SoundsStarted);
        // Each confetti piece is compared with its own starting point, and more than half must
        // have climbed over one unit, so a few may lag or fall.
        Assert.True(confetti.Children.Zip(starts).Count(p => p.First.Position.Y > p.Second.Y + 1f) > confetti.ChildCount / 2, "the confetti flies up");
        Assert.Contains(rig.Manager.Partical2!.Children, s => s.LocalScale.X > 0.2f);
    }
}
