/*
 * Plays the maze level as entered from the menu and checks how long the hint shows, what ends it
 * early and what it holds back. Tests feed touches, presses and elapsed time to the game's host,
 * then read the scene, the drawn texts, the sound events and the static MazeManager.IsHintShow.
 * The hint goes when its time runs out or when two fingers touch, and until then presses pour no
 * water. Its time is already running when a test body begins, because the constructor starts the
 * level.
 */
using System.Numerics;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Liquid;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>The hint that shows how to turn the maze: when it shows, what hides it, and what it holds back.</summary>
public sealed class SeeingTheHintTests : IDisposable
{
    private readonly ShellGame _game;

    public SeeingTheHintTests()
    {
        // The box number is static and outlives a test, so it is reset before the level starts.
        // IsHintShow is left alone here, as entering from the menu is what should turn it on.
        MazeManager.MazeBoxNum = 0;
        _game = new ShellGame(seed: 2);
        _game.StartLevel(5);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up afresh at each read, so null means the scene has no such object to find at that
    /// moment.
    /// </summary>
    private Platform.Core.SceneObject? Hint => _game.Engine.FindByName("Hint");

    private int Particles => _game.Engine.FindByName("Spout")!.Children.Count(c => c.Get<LiquidParticle>() is not null);

    [Fact]
    public void EnteringFromTheMenuShowsTheHintForFiveSeconds()
    {
        Assert.True(MazeManager.IsHintShow);
        Assert.Contains("Tilt the maze", _game.DrawnTexts());

        // A new player learns how to turn it here, with a mouse and on a touch screen.
        var said = string.Join(" ", _game.DrawnTexts());
        Assert.Contains("right mouse button", said, StringComparison.Ordinal);
        Assert.Contains("two fingers", said, StringComparison.Ordinal);
        _game.Host.StepSeconds(MazeManager.HintSeconds - 0.2f);
        Assert.NotNull(Hint);

        // HintSeconds - 0.2 + 0.3 lands a tenth of a second past the end.
        _game.Host.StepSeconds(0.3f);
        Assert.Null(Hint);
        Assert.False(MazeManager.IsHintShow);
        Assert.DoesNotContain("Tilt the maze", _game.DrawnTexts());
    }

    [Fact]
    public void TwoFingersHideItAtOnceAndThreeDoNot()
    {
        // Three fingers come first, because two would already have ended the hint.
        _game.Host.Input.SetTouches(new Vector2(300f, 900f), new Vector2(500f, 900f), new Vector2(700f, 900f));
        _game.Host.Step(3);
        Assert.NotNull(Hint);
        Assert.True(MazeManager.IsHintShow);

        var container = _game.Find("MazeContainer");
        var before = container.Rotation;
        _game.Host.Input.SetTouches(new Vector2(300f, 900f), new Vector2(700f, 900f));
        _game.Host.Step();
        Assert.Null(Hint);
        Assert.False(MazeManager.IsHintShow);

        // The same two fingers already tilt the maze in that frame.
        Assert.NotEqual(before, container.Rotation);
    }

    [Fact]
    public void OnceHiddenItStaysHiddenAcrossReplaysUntilTheMenuStartsAgain()
    {
        _game.Host.StepSeconds(MazeManager.HintSeconds + 0.2f);
        _game.Tap("ReplayBtn");
        _game.Host.Step(2);
        Assert.Null(Hint);
        Assert.NotNull(_game.Engine.FindByName("MazeContainer"));

        _game.Tap("HomeBtn");
        _game.Host.Step(2);
        Assert.True(MazeManager.IsHintShow);
        _game.StartLevel(5);
        Assert.NotNull(Hint);
    }

    [Fact]
    public void PressesWhileItShowsPourNothingAndStayQuietButAPressOnTheMazeStillFreesItsTurn()
    {
        var tilt = _game.Find("MazeContainer").Get<GenerateWater>()!;
        // Cleared by hand so that a press which sets it can be told from one which does not: the
        // first lies off the maze, the second on it.
        tilt.IsRotate = false;
        _game.Host.PressAt(new Vector2(2.4f, -4.4f));
        _game.Host.Step(20);
        Assert.False(tilt.IsRotate);
        Assert.Equal(0, Particles);
        _game.Host.Release();

        _game.Host.PressAt(new Vector2(0.3f, 0.4f));
        Assert.True(tilt.IsRotate);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0f), GenerateWater.ClickPos, new Vector3Comparer());
        _game.Host.Step(20);
        Assert.Equal(0, Particles);
        Assert.DoesNotContain("water", _game.Host.SoundsStarted);

        // Letting go stops the water's voice even now, as it always does.
        _game.Host.Release();
        Assert.Contains(_game.Host.SoundEvents, e => e.Kind == Platform.Audio.SoundEventKind.Stopped && e.ClipName == "water");

        // Once the hint is gone the very next held frame pours and the water runs.
        _game.Host.StepSeconds(MazeManager.HintSeconds);
        _game.Host.PressAt(new Vector2(2.4f, -4.4f));
        // PressAt has already run a frame, and one held frame gives one particle.
        Assert.Equal(1, Particles);
        Assert.Contains("water", _game.Host.SoundsStarted);
        Assert.Equal(LiquidState.Water, _game.Engine.FindByName("Spout")!.Children.Single(c => c.Get<LiquidParticle>() is not null).Get<LiquidParticle>()!.State);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the coordinates, so a
        /// constant keeps the rule that equal values hash alike.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
