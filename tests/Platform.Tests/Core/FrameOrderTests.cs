/*
 * Pins the order of events inside a frame by journalling two whole frames of one scene: contacts,
 * starts, pointer events, steps, routines, drawing, end of frame, teardown and scene load. PressAt
 * and Release each run a frame, which is how the tests move time on. Clock carries the late part
 * of the order, as its routine waits for the end of the second frame, then destroys an object and
 * asks for the next scene. A second test checks that what a pointer handler switches on still
 * steps in the same frame.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>The moments of one frame come in the order written on <see cref="Behaviour"/>.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private static readonly Vector2 PadPoint = new(0f, 3f);
    private readonly Journal _journal = new();
    /// <summary>
    /// A frame as long as the fixed step gives one physics step per frame, so each frame shows one
    /// round of contact entries.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);

    public FrameOrderTests()
    {
        _host.Engine.Scenes.Register("Order", BuildOrder);
        _host.Engine.Scenes.Register("Next", e => e.Create("fresh").Witness(_journal));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_a_scene_creates_every_object_and_starts_none()
    {
        _host.Load("Order");

        Assert.Equal(["trigger:create", "wall:create", "pad:create", "clock:create", "doomed:create"], _journal.Entries);
    }

    [Fact]
    public void Two_frames_run_physics_contacts_starts_pointer_clicks_steps_routines_drawing_end_of_frame_teardown_and_the_load_in_that_order()
    {
        _host.Load("Order");
        _journal.Clear();

        // This is the first frame after the load, so it holds the starts, and the contact begins
        // even before them. The routine began at creation and gets its first resumption here.
        _host.PressAt(PadPoint);

        Assert.Equal(
            [
                "trigger:begin:wall", "wall:begin:trigger",
                "trigger:start", "wall:start", "pad:start", "clock:start", "doomed:start",
                "pad:press", "pad:drag",
                "trigger:step", "wall:step", "pad:step", "clock:step", "doomed:step",
                "clock:routine 1",
            ],
            _journal.Entries);

        // Cleared so that the next list holds the second frame alone.
        _journal.Clear();
        _host.Release();

        // "doomed" goes first because it was destroyed by itself; the rest follow as their scene
        // is unloaded. "fresh" is created but not started, since loading comes last in the frame.
        Assert.Equal(
            [
                "trigger:stay:wall", "wall:stay:trigger",
                "pad:release", "pad:click",
                "trigger:step", "wall:step", "pad:step", "clock:step", "doomed:step",
                "clock:routine 2",
                "clock:drawn 1",
                "clock:end of frame",
                "doomed:teardown",
                "trigger:teardown", "wall:teardown", "pad:teardown", "clock:teardown",
                "fresh:create",
            ],
            _journal.Entries);
        Assert.Equal("Next", _host.Engine.Scenes.Active!.Name);
    }

    /// <summary>
    /// The sleeper stands before the pad in the scene, so it steps in the same frame only if
    /// pointer handlers run ahead of all steps, not just before the pad's own.
    /// </summary>
    [Theory]
    [InlineData("press switches a witness back on")]
    [InlineData("press makes an object active again")]
    [InlineData("click switches a witness back on")]
    public void What_a_pointer_handler_turns_back_on_steps_in_that_same_frame(string change)
    {
        _host.Engine.Scenes.Register("Wake", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var sleeper = e.Create("sleeper");
            sleeper.Witness(_journal);
            var pad = e.Create("pad");
            pad.Position = new Vector3(PadPoint, 0f);
            pad.Add<BoxCollider>();
            var waker = pad.Add<Waker>();
            var button = pad.Add<Button>();
            Action wake = change.Contains("active", StringComparison.Ordinal)
                ? () => sleeper.SetActive(true)
                : () => sleeper.Get<Witness>()!.Enabled = true;
            // A click fires on release and a press on the way down, so the two kinds of row wake
            // the sleeper in different frames.
            if (change.StartsWith("click", StringComparison.Ordinal))
            {
                button.OnClick = wake;
            }
            else
            {
                waker.Pressed = wake;
            }
        });
        _host.Load("Wake");
        // Lets the sleeper be created and started while on, so waking it later can add only a
        // step.
        _host.Step();
        var sleeper = _host.Engine.FindByName("sleeper")!;
        if (change.Contains("active", StringComparison.Ordinal))
        {
            sleeper.SetActive(false);
        }
        else
        {
            sleeper.Get<Witness>()!.Enabled = false;
        }

        _host.Step();
        _journal.Clear();

        _host.PressAt(PadPoint);
        if (change.StartsWith("click", StringComparison.Ordinal))
        {
            // The press alone must leave it asleep; the click comes with the release.
            Assert.Empty(_journal.Of("sleeper"));
            _host.Release();
        }

        Assert.Equal(["step"], _journal.Of("sleeper"));
    }

    /// <summary>
    /// The order of creation here fixes the order of entries within each phase of the expected
    /// lists. Trigger and wall overlap, with gravity off to keep them in place, while the pad at y
    /// = 3 and the sprite at y = -3 stay clear of them.
    /// </summary>
    private void BuildOrder(Engine e)
    {
        e.Physics.Gravity = Vector2.Zero;
        var trigger = e.Create("trigger");
        trigger.Witness(_journal);
        trigger.Add<Body>().Kind = BodyKind.Kinematic;
        trigger.Add<BoxCollider>().IsTrigger = true;

        var wall = e.Create("wall");
        wall.Position = new Vector3(0.5f, 0f, 0f);
        wall.Witness(_journal);
        wall.Add<BoxCollider>();

        var pad = e.Create("pad");
        pad.Position = new Vector3(PadPoint, 0f);
        pad.Witness(_journal);
        pad.Add<BoxCollider>();
        pad.Add<Button>().OnClick = () => _journal.Write("pad:click");

        var clock = e.Create("clock");
        clock.Add(new Clock { Journal = _journal, Label = "clock" });

        var doomed = e.Create("doomed");
        doomed.Position = new Vector3(0f, -3f, 0f);
        doomed.Witness(_journal);
        // The scene's one sprite, which is why the clock expects a single drawing command.
        doomed.Add<SpriteRenderer>().Sprite = new Sprite(Image.Solid("dot", 4, 4, Colour.White));
    }

    private sealed class Waker : Behaviour
    {
        public Action? Pressed;

        protected internal override void OnPress() => Pressed?.Invoke();
    }

    private sealed class Clock : Witness
    {
        protected internal override void OnCreate()
        {
            base.OnCreate();
            // The routine runs from creation, so its first NextFrame wait ends in the first frame
            // rather than the second.
            StartRoutine(Run());
        }

        private IEnumerator<Wait?> Run()
        {
            yield return Wait.NextFrame;
            Journal.Write("clock:routine 1");
            yield return Wait.NextFrame;
            Journal.Write("clock:routine 2");
            yield return Wait.EndOfFrame;
            // LastFrame already holds the current frame here, because the wait for the end of the
            // frame finishes after drawing.
            Journal.Write("clock:drawn " + Game.LastFrame!.Commands.Count);
            Journal.Write("clock:end of frame");
            Game.Destroy(Game.FindByName("doomed")!);
            // The load is only requested: the old scene's teardowns and the new scene's creations
            // come after this routine's last entry.
            Game.Scenes.Load("Next");
        }
    }
}
