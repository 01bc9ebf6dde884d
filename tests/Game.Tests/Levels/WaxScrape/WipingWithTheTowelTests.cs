/*
 * Checks when the towel sounds, what it may wipe and what it must leave alone. Each test builds
 * its own WaxStripRig; those that need visible wax first drag the strip down a leg and release it,
 * so that the pointer is free to pick up the towel. AllOver supplies a sweep that reaches both
 * legs, and TowelEvents narrows the host's sound record to the towel. Hidden spots must survive
 * any amount of rubbing, because the strip has to find StripSpotCount of them for the level to
 * finish.
 */
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using static CalmToybox.Game.Tests.Levels.WaxScrape.WaxStripRig;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The towel: pressed it rubs (and sounds), dragged it wipes away the wax the strip has shown.</summary>
public sealed class WipingWithTheTowelTests
{
    /// <summary>
    /// The setting counts at the press only. With 1 then 0 the sound is still heard and must still
    /// stop; with 0 at the press it never starts.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    public void TheRubbingSoundStartsOnThePressAndStopsOnTheReleaseWhateverTheSettingSaysThen(int soundAtPress, int soundAtRelease, bool heard)
    {
        using var rig = new WaxStripRig();
        var source = rig.TowelObject.Get<SoundSource>()!;
        rig.Host.Settings.SetInt("Sound", soundAtPress);

        rig.Host.PressAt(rig.TowelObject.Position.Xy());
        Assert.Equal(heard, source.IsPlaying);
        // Only looping starts are counted, so a heard press must begin exactly one loop.
        Assert.Equal(heard ? 1 : 0, TowelEvents(rig, SoundEventKind.Started).Count(e => e.Loop));
        rig.DragThrough(Line(rig.TowelObject.Position.Xy(), new Vector2(0.5f, -4.2f)));
        Assert.Equal(heard, source.IsPlaying);

        // The setting changes while the towel is still held, so the release runs under the new
        // value.
        rig.Host.Settings.SetInt("Sound", soundAtRelease);
        rig.Host.Release();

        Assert.False(source.IsPlaying);
        // One stop is expected in all the rows, the silent one included: the release stops the
        // source whether or not it was playing.
        Assert.Single(TowelEvents(rig, SoundEventKind.Stopped));
        Assert.False(rig.Towel.IsMove);
    }

    [Fact]
    public void OnlyADraggedTowelWipesTheShownWaxAway()
    {
        using var rig = new WaxStripRig();
        rig.GrabAndDrag(rig.StripObject, [.. DownTheLeg(-1)]);
        rig.Host.Release();
        var shown = rig.ShowingSpots.ToList();
        var counted = WaxManager.CreamNum;
        // The lowest shown spot is rubbed first; the last part picks the highest one left, well
        // away from where the towel has been.
        var target = shown.OrderBy(s => s.Position.Y).First();

        // Laid over shown wax without being picked up, the towel wipes nothing.
        rig.TowelObject.Position = new Vector3(target.Position.Xy(), rig.TowelObject.Position.Z);
        // Several steps give an idle towel time to wipe, so unchanged wax is not just a matter of
        // too few frames.
        rig.Host.Step(5);
        Assert.Equal(shown.Count, rig.ShowingSpots.Count());
        Assert.False(rig.Towel.IsMove);

        // Picked up and rubbed there, it wipes the wax under it; the count of found wax stays.
        rig.Host.PressAt(target.Position.Xy() + new Vector2(0.3f, 0f));
        // The press landed 0.3 to the side of the spot, so this move to its centre is a real drag
        // and not only a press.
        rig.DragThrough([target.Position.Xy()]);
        Assert.True(rig.Towel.IsMove);
        Assert.True(target.IsDestroyed);
        // CreamNum records wax found by the strip, so wiping a found spot must not lower it.
        Assert.Equal(counted, WaxManager.CreamNum);
        var left = rig.ShowingSpots.Count();
        Assert.True(left < shown.Count);

        // Let go, then laid over more wax: nothing more goes.
        rig.Host.Release();
        var other = rig.ShowingSpots.OrderByDescending(s => s.Position.Y).First();
        rig.TowelObject.Position = new Vector3(other.Position.Xy(), rig.TowelObject.Position.Z);
        rig.Host.Step(5);
        Assert.Equal(left, rig.ShowingSpots.Count());
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void AWipedSpotLeavesASmearThatFadesAway()
    {
        using var rig = new WaxStripRig();
        rig.GrabAndDrag(rig.StripObject, [.. DownTheLeg(1)]);
        rig.Host.Release();
        var target = rig.ShowingSpots.First();

        rig.Host.PressAt(rig.TowelObject.Position.Xy());
        rig.DragThrough([target.Position.Xy()]);

        // The smears are collected straight after the wipe, while they still exist; the list keeps
        // hold of them so that their destruction can be checked later.
        var smears = rig.Find("CreamSpots").Children.Where(c => c.Name.StartsWith("WipedCream", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(smears);
        Assert.All(smears, s => Assert.NotEqual("Cream", s.Tag));
        rig.Host.StepSeconds(Towel.SmudgeSeconds + 0.1f);
        Assert.All(smears, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void RubbingTheTowelAllOverTheLegsFirstLeavesTheHiddenWaxForTheStripAndTheLevelStillFinishes()
    {
        using var rig = new WaxStripRig();
        var spots = rig.Spots.Count;

        // The towel goes first, while no spot has been shown, so everything it passes over is
        // still hidden.
        rig.GrabAndDrag(rig.TowelObject, [.. AllOver()]);
        rig.Host.Release();
        Assert.Equal(spots, rig.Spots.Count);
        Assert.All(rig.Spots, s => Assert.True(CanBeFound(s)));

        // The same sweep with the strip must still reach the full count, which shows that the
        // towel used up none of the wax.
        rig.GrabAndDrag(rig.StripObject, [.. AllOver()]);
        Assert.Equal(WaxManager.StripSpotCount, WaxManager.CreamNum);
        Assert.True(rig.Strip.LeftSticker!.ActiveInScene);
    }

    [Fact]
    public void RubbingAfterTheStripWipesTheShownWaxButNeverTheHiddenRest()
    {
        using var rig = new WaxStripRig();
        rig.GrabAndDrag(rig.StripObject, [.. DownTheLeg(-1)]);
        rig.Host.Release();
        // Copied before the towel moves, to compare with what is left afterwards.
        var hidden = rig.HiddenSpots.ToList();

        rig.GrabAndDrag(rig.TowelObject, [.. AllOver()]);
        rig.Host.Release();

        Assert.Empty(rig.ShowingSpots);
        // The spots that remain are exactly the ones hidden before, in the same order: no shown
        // spot is left and no hidden one is lost.
        Assert.Equal(hidden, rig.Spots);
        Assert.All(hidden, s => Assert.True(CanBeFound(s)));
    }

    // Up and down both legs in two lanes each, wide enough for the strip or the towel to touch every spot.
    private static List<Vector2> AllOver()
    {
        var path = new List<Vector2>();
        foreach (var side in new[] { -1, 1 })
        {
            foreach (var dx in new[] { -0.35f, 0.35f })
            {
                // Lanes run 0.35 to either side of each leg's centre line, from 3.6 down to -3.8,
                // giving four downward strokes in all.
                var top = new Vector2((side * WaxStripScene.LegX) + dx, 3.6f);
                if (path.Count > 0)
                {
                    // Joins the foot of the last lane to the top of this one in steps of 0.3, so
                    // that the drag stays continuous. The first lane has no earlier point to join,
                    // and path[^1] would throw on an empty list.
                    path.AddRange(Line(path[^1], top, 0.3f));
                }
                else
                {
                    path.Add(top);
                }

                path.AddRange(Line(top, new Vector2(top.X, -3.8f)));
            }
        }

        return path;
    }

    private static IEnumerable<SoundEvent> TowelEvents(WaxStripRig rig, SoundEventKind kind) =>
        rig.Host.SoundEvents.Where(e => e.ObjectName == "Towel" && e.Kind == kind);
}
