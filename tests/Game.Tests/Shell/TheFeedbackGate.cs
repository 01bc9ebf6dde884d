/*
 * Checks the gate that sounds and vibration pass through, and the level buttons that switch it.
 * The gate reads the stored setting at the moment of use, so a change counts from the next call
 * on, without reloading anything. Tests store a value or tap a button, send a sound or pulse
 * through the gate, and look at what the host recorded. Button sprites are compared too, because
 * they must agree with what the gate does.
 */
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>Gated sounds and pulses read "Sound" and "Vibrate" at every use: only 1 means on.</summary>
public sealed class TheFeedbackGate
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void AStoredSoundValue(int stored, bool plays)
    {
        using var game = new ShellGame();
        game.StartLevel(6);
        game.Host.Settings.SetInt("Sound", stored);
        // Made after the level has started, since the probe hangs under that level's object.
        var source = Probe(game);
        FeedbackGate.PlaySound(source);
        game.Host.Step();
        // Counting only "chime" keeps other sounds the game starts out of the result.
        Assert.Equal(plays ? 1 : 0, game.Host.SoundsStarted.Count(n => n == "chime"));

        // The value was stored behind the button's back, so the level is replayed to make the
        // button read it again. LevelHost is then looked up afresh, as a replay brings a new one.
        game.LevelHost.ReplayBtnClick();
        game.Host.Step();
        Assert.Same(plays ? game.LevelHost.SoundOnSprite : game.LevelHost.SoundOffSprite, game.Find("SoundBtn").Get<UIImage>()!.Sprite);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    public void AStoredVibrateValue(int stored, int pulses)
    {
        using var game = new ShellGame();
        game.Host.Settings.SetInt("Vibrate", stored);
        FeedbackGate.Pulse(game.Engine);
        // Builds the expected list from the count: one entry of 50 when pulses are on, an empty
        // list otherwise.
        Assert.Equal(Enumerable.Repeat(50L, pulses), game.Host.Pulses);
    }

    [Fact]
    public void TurningSoundOffSilencesTheVerySoundAfter()
    {
        using var game = new ShellGame();
        game.StartLevel(6);
        var source = Probe(game);
        FeedbackGate.PlaySound(source);
        game.Tap("SoundBtn");
        Assert.Equal(0, game.Host.Settings.GetInt("Sound", -1));
        Assert.Same(game.LevelHost.SoundOffSprite, game.Find("SoundBtn").Get<UIImage>()!.Sprite);
        // Same source, same call as before the tap: the count of one below can only mean that the
        // gate held this one back.
        FeedbackGate.PlaySound(source);
        game.Host.Step();
        Assert.Equal(1, game.Host.SoundsStarted.Count(n => n == "chime"));

        game.Tap("SoundBtn");
        Assert.Equal(1, game.Host.Settings.GetInt("Sound", -1));
        Assert.Same(game.LevelHost.SoundOnSprite, game.Find("SoundBtn").Get<UIImage>()!.Sprite);
        FeedbackGate.PlaySound(source);
        game.Host.Step();
        Assert.Equal(2, game.Host.SoundsStarted.Count(n => n == "chime"));
    }

    [Fact]
    public void TurningVibrationOffStopsTheVeryPulseAfter()
    {
        using var game = new ShellGame();
        game.StartLevel(3);
        FeedbackGate.Pulse(game.Engine);
        game.Tap("VibrateBtn");
        Assert.Same(game.LevelHost.VibrateOffSprite, game.Find("VibrateBtn").Get<UIImage>()!.Sprite);
        FeedbackGate.Pulse(game.Engine);
        Assert.Single(game.Host.Pulses);
        game.Tap("VibrateBtn");
        FeedbackGate.Pulse(game.Engine);
        // Three pulses were asked for and two arrived; the middle one fell while vibration was
        // off.
        Assert.Equal([50L, 50L], game.Host.Pulses);
    }

    [Fact]
    public void AFreshInstallPlaysSoundsAndPulsesAndShowsBothOn()
    {
        using var game = new ShellGame();
        game.StartLevel(6);
        // Starting a level must not write the defaults. With no key stored, both settings count as
        // on, and the first press therefore stores 0.
        Assert.False(game.Host.Settings.HasKey("Sound"));
        Assert.False(game.Host.Settings.HasKey("Vibrate"));
        Assert.Same(game.LevelHost.SoundOnSprite, game.Find("SoundBtn").Get<UIImage>()!.Sprite);
        Assert.Same(game.LevelHost.VibrateOnSprite, game.Find("VibrateBtn").Get<UIImage>()!.Sprite);

        FeedbackGate.PlaySound(Probe(game));
        FeedbackGate.Pulse(game.Engine);
        game.Host.Step();
        Assert.Equal(1, game.Host.SoundsStarted.Count(n => n == "chime"));
        Assert.Equal([50L], game.Host.Pulses);

        game.Tap("SoundBtn");
        game.Tap("VibrateBtn");
        Assert.Equal(0, game.Host.Settings.GetInt("Sound", -1));
        Assert.Equal(0, game.Host.Settings.GetInt("Vibrate", -1));
    }

    [Fact]
    public void AnOddStoredValueShowsOffAndOnePressStoresOne()
    {
        using var game = new ShellGame();
        game.Host.Settings.SetInt("Sound", 5);
        // The toggle does not flip 5 to 0. Anything other than 1 counts as off, so a press turns
        // the setting on and stores 1.
        game.StartLevel(2);
        Assert.Same(game.LevelHost.SoundOffSprite, game.Find("SoundBtn").Get<UIImage>()!.Sprite);
        game.Tap("SoundBtn");
        Assert.Equal(1, game.Host.Settings.GetInt("Sound", -1));
    }

    /// <summary>
    /// Adds a silent sound source under the current level; it plays only when the gate starts it.
    /// LevelNum names the parent, so a level must have been started first.
    /// </summary>
    private static SoundSource Probe(ShellGame game)
    {
        var probe = game.Engine.Create("Probe", game.Find("Level" + CalmToybox.Game.Shell.MainScreen.LevelNum));
        return probe.Add(new SoundSource { Clip = game.Engine.Sounds.Get("chime") });
    }
}
