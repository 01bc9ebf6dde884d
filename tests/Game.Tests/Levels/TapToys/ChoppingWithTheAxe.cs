/*
 * Taps the chopping block in a headless toy and follows one swing through time: feedback at the
 * tap, the bite shortly after it, then the return to rest. Checks are tied to the scene's own
 * angles and times, so they move along with the animation. The play history counts accepted taps,
 * which is how a refused tap is told from one that swung the axe.
 */
using CalmToybox.Game.Levels.TapToys;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.TapToys;

/// <summary>Tapping the axe: it swings into the block with a chop and a pulse, and rests 1.5 s before it takes another tap.</summary>
public sealed class ChoppingWithTheAxe
{
    [Fact]
    public void ATapSwingsTheBladeIntoTheBlockWithAChopAndAPulseAndChipsFly()
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        var pivot = toy.Engine.FindByName("Pivot")!;
        var block = toy.Engine.FindByName("Block")!;
        Assert.Equal(AxeScene.RestAngle, GameMath.ZDegrees(pivot.LocalRotation), 2);

        TapTheBlock(toy);

        // Filters by clip name, so other sounds started by the toy do not matter while a second
        // chop would still fail.
        Assert.Equal(["chop"], host.SoundsStarted.Where(c => c == "chop"));
        Assert.Equal([50L], host.Pulses);
        Assert.Equal([AxeSHot.SwingState], Swing(toy).PlayHistory);

        // Stops just after the impact, while the blade is still near its deepest angle; the range
        // allows it to have begun to lift by a few degrees.
        host.StepSeconds(AxeScene.ImpactTime + 0.02f);
        Assert.InRange(GameMath.ZDegrees(pivot.LocalRotation), AxeScene.BiteAngle - 4f, AxeScene.BiteAngle + 0.5f);
        var chip = toy.Engine.FindByName("Chip1")!;
        Assert.True(chip.ActiveInScene, "chips fly from the bite");
        Assert.True(block.LocalPosition.Y < AxeScene.BlockCentre.Y, "the block jolts down on impact");

        // Long enough for the swing to finish, so the axe and the block must be exactly back and
        // the chip switched off.
        host.StepSeconds(1.5f);
        Assert.Equal(AxeScene.RestAngle, GameMath.ZDegrees(pivot.LocalRotation), 2);
        Assert.Equal(AxeScene.BlockCentre.Y, block.LocalPosition.Y, 4);
        Assert.False(chip.ActiveSelf, "the chips are gone once the axe is back up");
    }

    [Fact]
    public void ATapWithinTheRestDoesNothingAndDoesNotLengthenIt()
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        var axe = toy.Engine.FindByName("AxeShot")!.Get<AxeSHot>()!;
        TapTheBlock(toy);
        // Taken right after the accepted tap, as the rest is measured from there.
        var accepted = toy.Engine.Time.Time;

        host.StepSeconds(0.9f);
        TapTheBlock(toy);
        Assert.Single(host.Pulses);
        Assert.Single(host.SoundsStarted, c => c == "chop");
        Assert.Single(Swing(toy).PlayHistory);
        Assert.False(axe.CanClick);

        // The refused tap came 0.9 s in; the axe is ready 1.5 s after the accepted one, not 1.5 s after that.
        host.RunUntil(() => axe.CanClick, 200);
        // Had the refused tap restarted the rest, this would be about 0.9 + 1.5 = 2.4 s. The extra
        // 0.05 s leaves room for whole frames.
        Assert.InRange(toy.Engine.Time.Time - accepted, 1.5f, 1.55f);
        TapTheBlock(toy);
        Assert.Equal(2, host.Pulses.Count);
        Assert.Equal(2, host.SoundsStarted.Count(c => c == "chop"));
        Assert.Equal(2, Swing(toy).PlayHistory.Count);
    }

    /// <summary>
    /// The columns are the Sound and Vibrate settings, then whether a chop and a pulse are
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    public void TheSwingHappensWhateverTheSettingsAndOnlyChopAndPulseFollowThem(int sound, int vibrate, bool chop, bool pulse)
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        host.Settings.SetInt("Sound", sound);
        host.Settings.SetInt("Vibrate", vibrate);

        TapTheBlock(toy);

        Assert.Equal([AxeSHot.SwingState], Swing(toy).PlayHistory);
        Assert.Equal(chop, host.SoundsStarted.Contains("chop"));
        Assert.Equal(pulse, host.Pulses.Count == 1);
    }

    /// <summary>
    /// The swing plays on the object named Axe, while the component that takes the taps sits on
    /// AxeShot.
    /// </summary>
    private static Animator Swing(ToyHarness toy) => toy.Engine.FindByName("Axe")!.Get<Animator>()!;

    private static void TapTheBlock(ToyHarness toy) => toy.Host.TapAt(AxeScene.BlockCentre);
}
