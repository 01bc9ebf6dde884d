/*
 * Exercises the garden's day and night switch by tapping it and then reading image colours, object
 * positions, sprite names and the volume and mute state of the two air loops. A tap flips the
 * night state at once, while the look and the volumes move over later frames, so the tests step
 * the host for a set time before expecting final values. Some tests tap again partway to check
 * that a change turns round from its current point. The sound setting is picked up by stepping a
 * frame and mutes the loops without stopping them.
 */
using CalmToybox.Game.Levels.TapToys;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.TapToys;

/// <summary>The garden's switch: day and night change the look; the air plays all along and is muted with the sound setting.</summary>
public sealed class SwitchingDayAndNight
{
    [Fact]
    public void TheDayAndNightAirPlayFromTheStartOnLoop()
    {
        using var toy = new ToyHarness(3);
        // Read straight after the harness is built, with no tap or extra step, so both loops must
        // have been started by the opening of the level itself.
        var started = toy.Host.SoundEvents.Where(e => e.Kind == SoundEventKind.Started).ToList();

        Assert.Contains(started, e => e.ObjectName == "DaySound" && e.ClipName == "birds" && e.Loop);
        Assert.Contains(started, e => e.ObjectName == "NightSound" && e.ClipName == "crickets" && e.Loop);
        Assert.All(new[] { Air(toy, "DaySound"), Air(toy, "NightSound") }, s => Assert.False(s.Muted));
    }

    [Fact]
    public void TurningTheSoundOffMutesBothOnTheNextFrameAndOnUnmutesThem()
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;

        host.Settings.SetInt("Sound", 0);
        // The mute follows the setting when a frame runs, so one step is needed between changing
        // the setting and reading the sources.
        host.Step();
        Assert.True(Air(toy, "DaySound").Muted);
        Assert.True(Air(toy, "NightSound").Muted);
        Assert.True(Air(toy, "DaySound").IsPlaying, "muting does not stop the loop");

        host.Settings.SetInt("Sound", 1);
        host.Step();
        Assert.False(Air(toy, "DaySound").Muted);
        Assert.False(Air(toy, "NightSound").Muted);
        // Covers both changes of the setting: neither may have stopped a loop, which would make
        // the air start again from its beginning.
        Assert.DoesNotContain(host.SoundEvents, e => e.Kind == SoundEventKind.Stopped);
    }

    /// <summary>
    /// The pulse needs both settings on. With sound 0 and vibration 1 there is neither click nor
    /// pulse, unlike the pen and the bag, which still pulse with the sound off.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 0, false, false)]
    public void ATapClicksAndPulsesOnlyWithTheSoundOn(int sound, int vibrate, bool click, bool pulse)
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        host.Settings.SetInt("Sound", sound);
        host.Settings.SetInt("Vibrate", vibrate);

        host.TapAt(AxeScene.SwitchCentre);

        Assert.Equal(click, host.SoundsStarted.Contains("switch"));
        Assert.Equal(pulse, host.Pulses.Count == 1);
        Assert.True(toy.Engine.FindByName("DayNight")!.Get<DayNightSky>()!.IsNight, "the garden turns to night either way");
    }

    [Fact]
    public void EachTapTurnsTheGardenToNightAndBack()
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        Assert.Equal(0f, Look(toy, "NightSky").A);
        Assert.Equal(1f, Look(toy, "Sun").A);

        host.TapAt(AxeScene.SwitchCentre);
        // Longer than the whole change takes. The exact comparisons with 1 and 0 below also need
        // the fades to land on their end values and not merely come close.
        host.StepSeconds(1.3f);
        Assert.Equal(1f, Look(toy, "NightSky").A);
        // Stars need not be fully opaque at night, so anything from 0.8 up passes; by day each
        // must be exactly 0.
        Assert.All(toy.Engine.FindByName("Stars")!.Children, star => Assert.True(star.Get<UIImage>()!.Colour.A >= 0.8f));
        Assert.Equal(1f, Look(toy, "Moon").A);
        Assert.Equal(0f, Look(toy, "Sun").A);
        Assert.Equal("tap_toys/switch_night", toy.Engine.FindByName("Switch")!.Get<UIImage>()!.Sprite!.Name);

        host.TapAt(AxeScene.SwitchCentre);
        host.StepSeconds(1.3f);
        Assert.Equal(0f, Look(toy, "NightSky").A);
        Assert.Equal(0f, Look(toy, "Moon").A);
        Assert.Equal(1f, Look(toy, "Sun").A);
        Assert.All(toy.Engine.FindByName("Stars")!.Children, star => Assert.Equal(0f, star.Get<UIImage>()!.Colour.A));
        Assert.Equal("tap_toys/switch_day", toy.Engine.FindByName("Switch")!.Get<UIImage>()!.Sprite!.Name);
        Assert.Equal(2, host.SoundsStarted.Count(c => c == "switch"));
    }

    [Fact]
    public void NightBringsTheCricketsInAsTheBirdsFadeAndDayBringsThemBack()
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        var day = Air(toy, "DaySound");
        var night = Air(toy, "NightSound");
        Assert.True(day.Volume > 0.3f);
        Assert.Equal(0f, night.Volume);

        host.TapAt(AxeScene.SwitchCentre);
        host.StepSeconds(0.6f);
        // Partway through, both loops are audible at once, so the change is a crossfade and not
        // one falling silent before the other begins.
        Assert.InRange(day.Volume, 0.1f, 0.35f);
        Assert.InRange(night.Volume, 0.1f, 0.35f);
        // Brings the time since the tap to about 1.4 seconds, by which point the birds must be
        // exactly silent.
        host.StepSeconds(0.8f);
        Assert.Equal(0f, day.Volume);
        Assert.True(night.Volume > 0.3f);

        // Flipped back halfway, the air turns round from where it is rather than jumping.
        host.TapAt(AxeScene.SwitchCentre);
        // Night was at full volume and has been fading for 0.3 seconds when the switch is tapped
        // again. Its volume must still be above 0.2, which a fade restarted from silence would
        // fail.
        host.StepSeconds(0.3f);
        host.TapAt(AxeScene.SwitchCentre);
        Assert.True(night.Volume > 0.2f);
        host.StepSeconds(1.5f);
        Assert.True(night.Volume > 0.3f);
        Assert.True(day.IsPlaying && night.IsPlaying, "both loops play all along");
    }

    [Fact]
    public void FlippingBackHalfwayTurnsTheSkyRoundFromWhereItIs()
    {
        using var toy = new ToyHarness(3);
        var host = toy.Host;
        host.TapAt(AxeScene.SwitchCentre);
        host.StepSeconds(0.4f);
        var dusk = Look(toy, "NightSky").A;
        var sun = toy.Engine.FindByName("Sun")!.Position.Y;
        Assert.InRange(dusk, 0.2f, 0.6f);

        host.TapAt(AxeScene.SwitchCentre);
        // The second tap may itself take a few frames, so the sky is allowed to have begun fading,
        // by up to 0.08, and the sun to have begun rising, by up to 0.3. The narrow margin the
        // other way catches a change that carries on toward night.
        Assert.InRange(Look(toy, "NightSky").A, dusk - 0.08f, dusk + 0.02f);
        Assert.InRange(toy.Engine.FindByName("Sun")!.Position.Y, sun - 0.02f, sun + 0.3f);

        // Shorter than the 1.3 seconds given to a full change, because only about 0.4 seconds of
        // it has to be undone.
        host.StepSeconds(0.6f);
        Assert.Equal(0f, Look(toy, "NightSky").A);
        Assert.Equal(1f, Look(toy, "Sun").A);
        Assert.Equal(AxeScene.SunUpPosition.Y, toy.Engine.FindByName("Sun")!.Position.Y, 3);
        Assert.False(toy.Engine.FindByName("DayNight")!.Get<DayNightSky>()!.IsNight);
    }

    private static SoundSource Air(ToyHarness toy, string name) => toy.Engine.FindByName(name)!.Get<SoundSource>()!;

    /// <summary>
    /// Reads the colour of the named object's image; its alpha is how the tests tell what is
    /// showing. A missing object or image ends the test with a null reference.
    /// </summary>
    private static Colour Look(ToyHarness toy, string name) => toy.Engine.FindByName(name)!.Get<UIImage>()!.Colour;
}
