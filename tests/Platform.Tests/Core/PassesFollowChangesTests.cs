/*
 * Checks that a change made to the scene during a step reaches the later passes of the engine.
 * Each test builds a scene through Load, runs two frames to let things settle, then arms a
 * Changer, whose next step runs one stored action. The Journal shared with the Witness behaviours
 * records what ran, and the tests compare its entries frame by frame. Clearing the journal at the
 * right moment matters, because the assertions count what was written since then.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>
/// The start, pointer and step passes keep what they found in the scene while nothing in it changes; a change
/// made in one frame is seen by the next pass, as if every pass looked at the scene afresh.
/// </summary>
public sealed class PassesFollowChangesTests : IDisposable
{
    private readonly Journal _journal = new();
    /// <summary>
    /// With the frame time equal to the fixed step, the tests can expect one step from one frame.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);

    public void Dispose() => _host.Dispose();

    /// <summary>Each entry: what a step does to "other" (a started witness, stepping until then), and whether it steps on each of the next two frames.</summary>
    public static TheoryData<string, bool[]> StepChanges => new()
    {
        { "nothing", [true, true] },
        { "switch it off", [false, false] },
        { "switch it off and on again", [true, true] },
        { "deactivate it", [false, false] },
        { "move it under an inactive parent", [false, false] },
        { "destroy it", [false, false] },
    };

    [Theory]
    [MemberData(nameof(StepChanges))]
    public void A_behaviour_changed_in_a_step_steps_as_the_change_says(string change, bool[] steps)
    {
        SceneObject? other = null;
        Changer? changer = null;
        Load(e =>
        {
            // The changer is created before "other" and steps before it, so switching "other" off
            // already costs it its step in that same frame. With the order reversed, the first
            // expected value would be true.
            changer = e.Create("changer").Add<Changer>();
            other = e.Create("other");
            other.Witness(_journal);
            var shelf = e.Create("shelf");
            shelf.SetActive(false);
            changer.Change = () =>
            {
                switch (change)
                {
                    case "nothing":
                        break;
                    case "switch it off":
                        other.Get<Witness>()!.Enabled = false;
                        break;
                    case "switch it off and on again":
                        other.Get<Witness>()!.Enabled = false;
                        // Off and on within one step leaves no gap: the witness had already
                        // started and still steps in this frame. One that was off when the frame
                        // began has to wait, as the next test shows.
                        other.Get<Witness>()!.Enabled = true;
                        break;
                    case "deactivate it":
                        other.SetActive(false);
                        break;
                    case "move it under an inactive parent":
                        other.SetParent(shelf);
                        break;
                    case "destroy it":
                        e.Destroy(other);
                        break;
                    default:
                        // A row whose text matches no case fails here instead of passing as if
                        // nothing had been asked for.
                        throw new ArgumentOutOfRangeException(nameof(change), change, null);
                }
            };
        });
        _host.Step(2);
        _journal.Clear();

        changer!.Armed = true;
        var stepped = new List<bool>();
        for (var i = 0; i < 2; i++)
        {
            _host.Step();
            // Exactly one entry counts as having stepped; a double step would read as false and
            // fail the rows that expect true.
            stepped.Add(_journal.Count("other:step") == 1);
            _journal.Clear();
        }

        Assert.Equal(steps, stepped);
    }

    [Fact]
    public void A_behaviour_switched_back_on_in_a_step_steps_again_from_the_next_frame()
    {
        SceneObject? other = null;
        Changer? changer = null;
        Load(e =>
        {
            changer = e.Create("changer").Add<Changer>();
            other = e.Create("other");
            other.Witness(_journal);
            changer.Change = () => other.Get<Witness>()!.Enabled = true;
        });
        _host.Step(2);
        // Switched off between frames and left so for two more, the witness is out of the step
        // pass before the changer turns it on again.
        other!.Get<Witness>()!.Enabled = false;
        _host.Step(2);
        _journal.Clear();

        changer!.Armed = true;
        _host.Step();
        // The changer steps first, yet the witness does not join the pass already under way; its
        // step comes a frame later.
        Assert.Empty(_journal.Of("other"));
        _host.Step();

        Assert.Equal(["step"], _journal.Of("other"));
    }

    [Fact]
    public void A_behaviour_added_in_a_step_starts_and_steps_from_the_next_frame()
    {
        Changer? changer = null;
        Load(e =>
        {
            changer = e.Create("changer").Add<Changer>();
            var late = e.Create("late");
            changer.Change = () => late.Witness(_journal);
        });
        _host.Step(2);

        changer!.Armed = true;
        _host.Step();
        // Creation happens within the frame of the Add, while start and step wait for the next
        // one. The journal is not cleared in between, so the second check sees all three entries
        // in order.
        Assert.Equal(["create"], _journal.Of("late"));
        _host.Step();

        Assert.Equal(["create", "start", "step"], _journal.Of("late"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_image_made_pickable_or_not_in_a_step_is_pressed_as_it_says_on_the_next_frame(bool pickable, bool pressed)
    {
        Changer? changer = null;
        UIImage? image = null;
        Load(e =>
        {
            var panel = e.Create("panel");
            panel.Layer = DrawLayer.ScreenUi;
            image = panel.Add<UIImage>();
            image.Size = new Vector2(200f, 200f);
            // The image begins as the opposite of what the change sets, so a pointer pass still
            // using the earlier finding would give the wrong answer in both rows.
            image.RaycastTarget = !pickable;
            panel.Witness(_journal, recordSteps: false);
            changer = e.Create("changer").Add<Changer>();
            changer.Change = () => image.RaycastTarget = pickable;
        });
        _host.Step(2);

        changer!.Armed = true;
        _host.Step();
        _host.PressAtUi(Vector2.Zero);

        Assert.Equal(pressed, _journal.Of("panel").Contains("press"));
    }

    private void Load(Action<Engine> build)
    {
        // The builder runs before Load returns, so locals assigned inside it can be used straight
        // afterwards.
        _host.Engine.Scenes.Register("Scene", build);
        _host.Load("Scene");
    }

    private sealed class Changer : Behaviour
    {
        public bool Armed;
        public Action Change = () => { };

        protected internal override void OnStep()
        {
            if (Armed)
            {
                // Disarmed before the action runs, so one arming gives one change even if the
                // action throws.
                Armed = false;
                Change();
            }
        }
    }
}
