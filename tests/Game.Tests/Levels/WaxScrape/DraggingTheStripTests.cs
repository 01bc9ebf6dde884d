/*
 * Plays the strip phase of the waxing level through WaxStripRig, which supplies the scene objects,
 * the drag helpers and the paths along the legs. Dragging the strip over a leg brings it into
 * contact with hidden spots and hairs; each newly found spot shows itself, makes a sound and
 * raises WaxManager.CreamNum. When that count reaches StripSpotCount the strip, the hair and the
 * leg pieces are put away and the stickers appear. The counters are static and outlive a rig, so a
 * test that presets one to reach a later state must do so after building the rig, which resets
 * them.
 */
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;
using static CalmToybox.Game.Tests.Levels.WaxScrape.WaxStripRig;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The strip phase: the player drags the wax strip over the hairy legs and finds the hidden wax.</summary>
public sealed class DraggingTheStripTests
{
    [Fact]
    public void TheLevelOpensWithHairyLegsHiddenWaxAndTheStickersPutAway()
    {
        // Left over from an earlier play of the level in the same process.
        WaxManager.CreamNum = 30;
        WaxManager.CreamStickerNum = 9;
        using var rig = new WaxStripRig();

        Assert.Equal(0, WaxManager.CreamNum);
        Assert.Equal(0, WaxManager.CreamStickerNum);
        Assert.False(rig.Manager.Partical1!.ActiveInScene);
        Assert.False(rig.Manager.Partical2!.ActiveInScene);
        Assert.True(rig.Strip.LeftPieces!.ActiveInScene);
        Assert.True(rig.Strip.RightPieces!.ActiveInScene);
        Assert.True(rig.Strip.HairObject!.ActiveInScene);
        Assert.False(rig.Strip.LeftSticker!.ActiveInScene);
        Assert.False(rig.Strip.RightSticker!.ActiveInScene);
        Assert.True(rig.StripObject.ActiveInScene);

        Assert.Equal(WaxStripScene.SpotCount, rig.Spots.Count);
        // There are more spots than the phase needs, so the player can finish without finding all
        // of them.
        Assert.True(rig.Spots.Count > WaxManager.StripSpotCount);
        Assert.All(rig.Spots, s =>
        {
            Assert.Equal("Cream", s.Tag);
            Assert.False(IsShowing(s));
            // Each spot must have exactly one collider, and it must be a trigger, so that the
            // strip is told of the contact without being pushed back by it.
            Assert.True(Assert.Single(s.GetAll<Collider>()).IsTrigger);
        });
        Assert.All(rig.Hairs, h => Assert.Equal("Hair", h.Tag));
        Assert.Equal(WaxManager.PieceCount, rig.Pieces.Count);
        Assert.All(rig.Pieces, p => Assert.False(p.Get<WaxCreamRemove>()!.NextObj!.ActiveSelf));
    }

    [Fact]
    public void TheStripFollowsThePointerWhileDraggedAndStaysWhereItIsLetGo()
    {
        using var rig = new WaxStripRig();
        // Dragging moves the strip in x and y only; its depth is kept here because both
        // comparisons expect it unchanged.
        var z = rig.StripObject.Position.Z;

        rig.GrabAndDrag(rig.StripObject, new Vector2(-1.6f, -4.2f), new Vector2(0f, -4.3f));
        AssertNear(new Vector3(0f, -4.3f, z), rig.StripObject.Position);
        rig.Host.Release();
        // The pointer moves well away after the release, so a strip still attached to it would be
        // carried along during the three frames.
        rig.Host.Input.MoveToWorld(new Vector2(2f, 2f));
        rig.Host.Step(3);

        AssertNear(new Vector3(0f, -4.3f, z), rig.StripObject.Position);
    }

    /// <summary>
    /// The points lie past the left edge, past the right and bottom edges together, and near the
    /// top, so the limits are tried on both axes.
    /// </summary>
    [Theory]
    [InlineData(-6f, 0f)]
    [InlineData(6f, -9f)]
    [InlineData(0.5f, 4.9f)]
    public void DraggedPastTheEdgeOfTheScreenTheStripAndTowelStayWithinReach(float x, float y)
    {
        using var rig = new WaxStripRig();
        foreach (var thing in new[] { rig.StripObject, rig.TowelObject })
        {
            rig.GrabAndDrag(thing, new Vector2(x, y));
            rig.Host.Release();

            var p = thing.Position;
            Assert.InRange(p.X, WaxStripScene.PlayMin.X, WaxStripScene.PlayMax.X);
            Assert.InRange(p.Y, WaxStripScene.PlayMin.Y, WaxStripScene.PlayMax.Y);
            // Being in range is not enough: x must equal the pointer's x cut to the limits, so the
            // object stops at the edge nearest the pointer and does not give up the drag early.
            Assert.Equal(Math.Clamp(x, WaxStripScene.PlayMin.X, WaxStripScene.PlayMax.X), p.X, 4);
        }
    }

    [Fact]
    public void AStrokeDownALegShowsTheWaxItFindsTakesTheHairAndCountsOnlyTheWax()
    {
        using var rig = new WaxStripRig();
        var hairs = rig.Hairs.Count(h => h.ActiveSelf);

        // The first drag step carries the strip straight to the top of the leg; from there it strokes down.
        rig.GrabAndDrag(rig.StripObject, [.. DownTheLeg(-1)]);

        var shown = rig.ShowingSpots.ToList();
        // One leg must give a fair number of spots yet stay below the 46 that end the phase, since
        // the checks below need the strip phase to be still running.
        Assert.InRange(shown.Count, 20, WaxManager.StripSpotCount - 1);
        Assert.Equal(shown.Count, WaxManager.CreamNum);
        Assert.All(shown, s => Assert.False(CanBeFound(s)));
        Assert.All(rig.HiddenSpots, s => Assert.True(CanBeFound(s)));
        // One smear sound for each spot found: touching hair adds none, and neither does passing
        // over a spot twice.
        Assert.Equal(shown.Count, rig.Host.SoundsStarted.Count(c => c == "smear"));
        Assert.All(shown, s => Assert.True(s.Position.X < 0f, "only the left leg was stroked"));
        var gone = rig.Hairs.Where(h => !h.ActiveSelf).ToList();
        Assert.True(gone.Count > 20, "the stroke took the left leg's hair");
        Assert.All(gone, h => Assert.True(h.Position.X < 0f));
        // Compares with the count taken before the stroke, so the hairs found missing are exactly
        // those this stroke removed.
        Assert.True(rig.Hairs.Count(h => h.ActiveSelf) == hairs - gone.Count);
    }

    [Fact]
    public void GoingOverTheSameWaxAgainCountsNothingMore()
    {
        using var rig = new WaxStripRig();
        var stroke = DownTheLeg(1).ToArray();
        rig.GrabAndDrag(rig.StripObject, stroke);
        var counted = WaxManager.CreamNum;
        Assert.True(counted > 0);

        // Goes back up the leg from where the first stroke ended and then down again, so the strip
        // covers only ground it has already been over.
        rig.DragThrough(stroke.Reverse());
        rig.DragThrough(stroke);

        Assert.Equal(counted, WaxManager.CreamNum);
        Assert.Equal(counted, rig.ShowingSpots.Count());
    }

    [Fact]
    public void TheFortySixthSpotEndsTheStripPhaseInThatVeryContact()
    {
        using var rig = new WaxStripRig();
        var strip = rig.Strip;
        // Puts the count at 45, so that a single contact ends the phase. It has to come after the
        // rig is built, because opening the level sets the count back to 0.
        WaxManager.CreamNum = WaxManager.StripSpotCount - 1;

        // Two hidden spots under the strip at once: the first makes 46 and the strip is gone before the second.
        var at = rig.PlaceCovering(2);
        rig.Host.PressAt(rig.StripObject.Position.Xy());
        rig.Host.DragTo(at);
        // Waits at most three frames for the contact to be counted, then the checks below look at
        // the scene as that contact left it.
        Assert.True(rig.Host.RunUntil(() => WaxManager.CreamNum > WaxManager.StripSpotCount - 1, 3));

        Assert.Equal(WaxManager.StripSpotCount, WaxManager.CreamNum);
        Assert.Single(rig.ShowingSpots);
        Assert.False(rig.StripObject.ActiveInScene);
        Assert.True(rig.Host.Input.PointerDown, "the pointer is still down where the strip was");
        Assert.False(strip.LeftPieces!.ActiveInScene);
        Assert.False(strip.RightPieces!.ActiveInScene);
        Assert.False(strip.HairObject!.ActiveInScene);
        Assert.True(strip.LeftSticker!.ActiveInScene);
        Assert.True(strip.RightSticker!.ActiveInScene);

        // The strip is gone from under the pointer, so the piece the pointer is over peels at once; the rest lie on.
        Assert.All(rig.Pieces.Where(p => !Covers(p.Position.Xy(), p.Get<BoxCollider>()!.Size, at, 0.02f)), p => Assert.True(p.ActiveInScene));

        // A few more frames give the second spot its chance to be counted late; the total must
        // stay at 46.
        rig.Host.Step(5);
        Assert.Equal(WaxManager.StripSpotCount, WaxManager.CreamNum);
    }

    [Fact]
    public void WhenTheStripIsDoneNoHairIsLeftOnEitherLegEvenWhereTheStripNeverWent()
    {
        using var rig = new WaxStripRig();

        // Down the left leg only, then onto the right thigh until the strip is done: the right ankle's
        // hairs were never touched.
        rig.GrabAndDrag(rig.StripObject, [.. DownTheLeg(-1)]);
        foreach (var p in Line(new Vector2(-1.2f, -3.7f), new Vector2(1.2f, 3.5f), 0.3f).Concat(DownTheLeg(1)))
        {
            // The phase can end partway along the path, and once it does the strip is no longer
            // active and there is nothing to drag. Feeding the points one at a time lets this be
            // checked before each move.
            if (!rig.StripObject.ActiveInScene)
            {
                break;
            }

            rig.DragThrough([p]);
        }

        Assert.Equal(WaxManager.StripSpotCount, WaxManager.CreamNum);
        // Proves that the next check means something: some hair low on the right leg was never
        // removed itself, as its own ActiveSelf is still true, and it is out of sight only because
        // an object above it was switched off.
        Assert.Contains(rig.Hairs, h => h.ActiveSelf && h.Position.X > 0f && h.Position.Y < -2.4f);
        Assert.All(rig.Hairs, h => Assert.False(h.ActiveInScene, h.Name + " still shows at " + h.Position));
        Assert.False(rig.Find("Fuzz").ActiveInScene);
    }

    [Fact]
    public void WithFewerThanFortySixSpotsOnTheLegsTheStripPhaseNeverEnds()
    {
        using var rig = new WaxStripRig();
        // Skipping the first 45 and destroying the rest leaves one spot too few. The list is
        // copied first, so that destroying spots cannot disturb the sequence being walked.
        foreach (var spot in rig.Spots.Skip(WaxManager.StripSpotCount - 1).ToList())
        {
            rig.Toy.Engine.Destroy(spot);
        }

        // Lets the destroyed spots leave the scene before the strip can touch them.
        rig.Host.Step();
        var sweep = new List<Vector2>();
        foreach (var side in new[] { -1, 1 })
        {
            // Two lanes a leg, 0.35 to either side of its middle, make four downward passes that
            // together reach the spots a single stroke down the centre could miss.
            foreach (var dx in new[] { -0.35f, 0.35f })
            {
                var top = new Vector2((side * WaxStripScene.LegX) + dx, 3.6f);
                // Joins each pass to the end of the one before, or to the strip's own position for
                // the first, so the pointer moves in small steps and never jumps.
                sweep.AddRange(Line(sweep.Count > 0 ? sweep[^1] : rig.StripObject.Position.Xy(), top, 0.3f));
                sweep.AddRange(Line(top, new Vector2(top.X, -3.8f)));
            }
        }

        rig.GrabAndDrag(rig.StripObject, [.. sweep]);

        // All 45 remaining spots were found, so the phase stayed open because of the count and not
        // because the sweep missed some.
        Assert.Equal(WaxManager.StripSpotCount - 1, WaxManager.CreamNum);
        Assert.True(rig.StripObject.ActiveInScene);
        Assert.False(rig.Strip.LeftSticker!.ActiveInScene);
        Assert.True(rig.Strip.HairObject!.ActiveInScene);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", was " + actual);
}
