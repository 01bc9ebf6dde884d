/*
 * Plays named clips on a small scene and checks the door and its knob after a known number of
 * frames of 0.1 seconds. The constructor builds the scene and loads it, which fills the two
 * fields, but steps no frame, so each test decides when time begins. Four clips cover blending,
 * looping, stepped tracks and additive movement; an empty track path means the animator's own
 * object, and another path names a child. Expected values follow from the keys: Slide runs from 0
 * to 2 in one second, so each frame adds 0.2 to X.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>Animation states play by name: keys blend over time, a clip holds or loops, a disabled animator holds still.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Held as shared instances because the sprite test compares by reference.
    /// </summary>
    private static readonly Sprite Open = new(Image.Solid("open", 4, 4, Colour.White));
    private static readonly Sprite Shut = new(Image.Solid("shut", 4, 4, Colour.Black));
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    /// <summary>
    /// Assigned inside the scene builder, so it is null until the load at the end of the
    /// constructor has run.
    /// </summary>
    private SceneObject _door = null!;
    private Animator _animator = null!;

    public AnimatorTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            _door = e.Create("door");
            _door.Add<SpriteRenderer>().Sprite = Open;
            var knob = e.Create("knob", _door);
            knob.LocalPosition = new Vector3(0.3f, 0f, 0f);
            _animator = _door.Add<Animator>();
            _animator
                .AddState(new AnimationClip("Slide", 1f)
                    .Position("", (0f, Vector3.Zero), (1f, new Vector3(2f, 0f, 0f)))
                    .Colour("", (0f, Colour.White), (1f, new Colour(0f, 0f, 1f))))
                .AddState(new AnimationClip("Spin", 0.4f, loop: true).RotationZ("knob", (0f, 0f), (0.4f, 360f)))
                .AddState(new AnimationClip("Close", 0.5f).Sprite("", (0f, Open), (0.3f, Shut)).Active("knob", (0f, true), (0.2f, false)))
                .AddState(new AnimationClip("Nudge", 0.2f) { Additive = true }.Position("knob", (0f, Vector3.Zero), (0.2f, new Vector3(0f, 1f, 0f))));
        });
        _host.Load("Scene");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0.6f)]
    [InlineData(5, 1f)]
    [InlineData(10, 2f)]
    [InlineData(30, 2f)]
    public void A_state_blends_its_keys_over_time_and_holds_the_last_one(int frames, float expectedX)
    {
        _animator.Play("Slide");
        _host.Step(frames);

        Assert.Equal(expectedX, _door.LocalPosition.X, 4);
        // Red falls from 1 to 0 while X rises from 0 to 2, so red is 1 - X / 2: after three frames
        // X is 0.6 and red 0.7. After ten frames both hold their last key.
        Assert.Equal(1f - (expectedX / 2f), _door.Get<SpriteRenderer>()!.Colour.R, 4);
    }

    [Theory]
    [InlineData("0:a 1:b 0.5:c", "0:a 0.5:c 1:b")]
    [InlineData("1:a 0.5:b 0:c", "0:c 0.5:b 1:a")]
    [InlineData("0.5:a 0:b 0.5:c 0:d", "0:b 0:d 0.5:a 0.5:c")]
    [InlineData("0:a", "0:a")]
    public void Keys_given_in_any_order_are_kept_in_time_order_ties_as_given(string given, string expected)
    {
        // Turns "0.5:c" into the pair (0.5, "c"). The letters stand in for real values, since the
        // track is built but not played, and they show which of two keys with equal times came
        // first.
        static (float, string)[] Keys(string text) => [.. text.Split(' ').Select(k => k.Split(':')).Select(k => (float.Parse(k[0], System.Globalization.CultureInfo.InvariantCulture), k[1]))];
        var clip = new AnimationClip("Any", 1f).Track("", AnimatedProperty.Active, Keys(given));

        // The cast is needed because the track holds its values as objects, whatever their type.
        Assert.Equal(Keys(expected).Select(k => (k.Item1, (object)k.Item2)), clip.Tracks[0].Keys);
    }

    [Fact]
    public void A_state_with_keys_out_of_order_plays_them_in_time_order()
    {
        _animator.AddState(new AnimationClip("Shuffled", 1f).Position("", (1f, new Vector3(2f, 0f, 0f)), (0f, Vector3.Zero), (0.5f, new Vector3(5f, 0f, 0f))));
        _animator.Play("Shuffled");
        _host.Step(3);
        // In time order the keys are 0 at 0, 5 at 0.5 and 2 at 1. At 0.3 that gives 5 × 0.6 = 3,
        // and at 0.8 it gives 5 - 3 × 0.6 = 3.2.
        Assert.Equal(3f, _door.LocalPosition.X, 4);
        _host.Step(5);
        Assert.Equal(3.2f, _door.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 2f)]
    public void A_state_can_start_part_way_in_and_shows_that_moment_at_once(float from, float expectedX)
    {
        _animator.Play("Slide", from);

        // No frame has been stepped, so Play itself applies the pose. A start before the clip is
        // taken as its beginning, and one beyond its end as its last key.
        Assert.Equal(expectedX, _door.LocalPosition.X, 4);
        Assert.Equal(["Slide"], _animator.PlayHistory);
    }

    [Fact]
    public void A_looping_state_starts_again_at_its_end()
    {
        _animator.Play("Spin");

        _host.Step(1);
        var first = GameMath.ZDegrees(_door.Find("knob")!.LocalRotation);
        // One frame is a quarter of the 0.4 second turn, 90 degrees. Four more make 0.5 seconds,
        // which wraps to 0.1 and the same angle.
        _host.Step(4);
        var afterOneTurn = GameMath.ZDegrees(_door.Find("knob")!.LocalRotation);

        Assert.Equal(90f, first, 2);
        Assert.Equal(first, afterOneTurn, 2);
    }

    [Fact]
    public void Sprite_and_active_tracks_step_without_blending()
    {
        _animator.Play("Close");

        _host.Step(2);
        // At 0.2 the sprite's next key, at 0.3, is not reached, so the first one still holds,
        // while the knob's key at 0.2 already counts.
        Assert.Same(Open, _door.Get<SpriteRenderer>()!.Sprite);
        Assert.False(_door.Find("knob")!.ActiveSelf);
        _host.Step(1);

        Assert.Same(Shut, _door.Get<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void An_additive_state_moves_from_where_the_object_was()
    {
        _animator.Play("Nudge");
        _host.Step(2);

        // The clip's offset of (0, 1, 0) is added to the knob's starting (0.3, 0, 0); a clip that
        // is not additive would have put X at 0.
        Assert.Equal(new Vector3(0.3f, 1f, 0f), _door.Find("knob")!.LocalPosition);
    }

    [Fact]
    public void A_disabled_animator_holds_still_and_goes_on_when_enabled_again()
    {
        _animator.Play("Slide");
        _host.Step(2);
        _animator.Enabled = false;
        _host.Step(5);
        // The five frames spent disabled do not count towards the clip's time, so the next enabled
        // frame goes on from 0.4 to 0.6.
        Assert.Equal(0.4f, _door.LocalPosition.X, 4);

        _animator.Enabled = true;
        _host.Step(1);

        Assert.Equal(0.6f, _door.LocalPosition.X, 4);
    }

    [Fact]
    public void Playing_an_unknown_state_is_logged_and_changes_nothing()
    {
        _animator.Play("Slide");
        _host.Step(2);

        _animator.Play("Fly");
        _host.Step(1);

        Assert.Equal(["animator on door has no state \"Fly\""], _host.LogLines);
        Assert.Equal("Slide", _animator.CurrentState);
        // Slide keeps its time as well as its name: the frame after the failed call is its third.
        Assert.Equal(0.6f, _door.LocalPosition.X, 4);
        Assert.Equal(["Slide"], _animator.PlayHistory);
    }

    [Fact]
    public void The_default_state_plays_when_the_animator_first_runs()
    {
        // Set after loading but before the first step, early enough for the animator's first run
        // to pick it up.
        _animator.DefaultState = "Slide";

        _host.Step(5);

        Assert.Equal("Slide", _animator.CurrentState);
        Assert.Equal(1f, _door.LocalPosition.X, 4);
    }
}
