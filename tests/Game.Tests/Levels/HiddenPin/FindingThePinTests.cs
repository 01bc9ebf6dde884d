/*
 * These tests deal the level 11 pin board from fixed seeds and press the pin whose name marks it
 * as the one to find. PinBoardProbe supplies the target and a point where no nearer pin covers it,
 * and the harness host records sounds, pulses and log lines for the checks. A reload is recognised
 * by the toy's scene root: the old one is destroyed and another takes its place. The order
 * matters, since the root, target and layout must be read before time runs past the reload.
 */
using System.Numerics;
using CalmToybox.Game.Levels.HiddenPin;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;
using static CalmToybox.Game.Tests.Levels.HiddenPin.PinBoardProbe;

namespace CalmToybox.Game.Tests.Levels.HiddenPin;

/// <summary>Pressing the pin that matches the note: it wiggles and glows, chimes, pulses, and a new board comes 2 s later.</summary>
public sealed class FindingThePinTests
{
    [Fact]
    public void PressingThePinToFindAnimatesItAndDealsANewBoardTwoSecondsLater()
    {
        using var toy = Deal(4);
        var host = toy.Host;
        var oldRoot = toy.Context.Root;
        var target = Target(toy);
        var animator = target.Get<Animator>()!;
        Assert.False(animator.Enabled);
        // Taken as text before the tap, because these pins belong to the root that the reload
        // destroys.
        var layout = Layout(toy);

        host.TapAt(SpotOn(toy, target));

        Assert.True(animator.Enabled);
        Assert.Equal(["chime"], host.SoundsStarted);
        Assert.Equal([50L], host.Pulses);
        Assert.Equal(BodyKind.Kinematic, target.Get<Body>()!.Kind);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Value ", StringComparison.Ordinal));

        host.StepSeconds(0.5f);
        Assert.True(target.Find("Glow")!.ActiveInScene, "the found pin glows");
        // The waits add up around the 2 s mark: 0.5 + 1.3 = 1.8 s must leave the old root alive,
        // and the next 0.3 s makes 2.1 s, when it must be gone.
        host.StepSeconds(1.3f);
        Assert.False(oldRoot.IsDestroyed);

        host.StepSeconds(0.3f);
        Assert.True(oldRoot.IsDestroyed);
        host.Step();
        Assert.NotSame(oldRoot, toy.Context.Root);
        Assert.Equal(Level11.PinCount, Pins(toy).Count);
        Assert.Single(Pins(toy), p => p.Name == "FindObj");
        Assert.NotEqual(layout, Layout(toy));
    }

    [Fact]
    public void PressingItTwiceWithinTwoSecondsSoundsTwiceButDealsOnce()
    {
        using var toy = Deal(4);
        var host = toy.Host;
        var builds = new List<SceneObject>();
        var target = Target(toy);
        var spot = SpotOn(toy, target);

        host.TapAt(spot);
        host.StepSeconds(0.8f);
        // The spot is looked up again because the pin has been animating for 0.8 s, so the first
        // spot may no longer lie on it.
        host.TapAt(SpotOn(toy, target));
        Assert.Equal(2, host.SoundsStarted.Count(c => c == "chime"));
        Assert.Equal(2, host.Pulses.Count);

        // Distinct roots are gathered frame by frame, so a second reload caused by the second
        // press would appear as a third entry.
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            host.Step();
            if (!builds.Contains(toy.Context.Root))
            {
                builds.Add(toy.Context.Root);
            }
        }

        // The first board's root, then exactly one new board in the next four seconds.
        Assert.Equal(2, builds.Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void WithSoundOrVibrationOffTheFindStillAnimatesAndReloads(int sound, int vibrate)
    {
        using var toy = Deal(6);
        var host = toy.Host;
        host.Settings.SetInt("Sound", sound);
        host.Settings.SetInt("Vibrate", vibrate);
        var oldRoot = toy.Context.Root;
        var target = Target(toy);

        host.TapAt(SpotOn(toy, target));

        Assert.True(target.Get<Animator>()!.Enabled);
        // The setting doubles as the expected count: with (0, 1) there must be no sound and one
        // pulse.
        Assert.Equal(sound, host.SoundsStarted.Count());
        Assert.Equal(vibrate, host.Pulses.Count);
        host.StepSeconds(2.1f);
        Assert.True(oldRoot.IsDestroyed);
    }

    [Fact]
    public void TheFoundPinIsNeverArmedOrFlung()
    {
        using var toy = Deal(4);
        var host = toy.Host;
        var target = Target(toy);
        var at = target.Position.Xy();

        // The same press, drag and release that flings an ordinary pin must leave this one
        // unarmed, kinematic and exactly where it was.
        host.PressAt(SpotOn(toy, target));
        host.DragTo(new Vector2(2f, -3f));
        host.Release();
        host.StepSeconds(1f);

        Assert.False(target.Get<Pin>()!.IsPinClick);
        Assert.Equal(BodyKind.Kinematic, target.Get<Body>()!.Kind);
        Assert.Equal(at, target.Position.Xy());
    }

    /// <summary>
    /// A seed that buries the target fails here with a clear message instead of tapping some other
    /// pin.
    /// </summary>
    private static Vector2 SpotOn(ToyHarness toy, SceneObject target) =>
        UncoveredSpot(toy, target) ?? throw new InvalidOperationException("the target is covered all over on this board");

    /// <summary>
    /// Joins name, position and picture in dealt order, so a change in any one of them for any pin
    /// makes the text differ.
    /// </summary>
    private static string Layout(ToyHarness toy) =>
        string.Join(";", Pins(toy).Select(p => p.Name + p.Position + PictureOf(toy, p)));
}
