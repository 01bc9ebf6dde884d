/*
 * Pins when behaviours are created, started and stepped, by comparing the exact entries that
 * Witness behaviours write to a shared Journal. A test builds a scene through Load, which creates
 * the active objects, then runs frames with the headless host's Step. Starts wait for a frame,
 * while creation happens within the load, spawn or activation that brings an object to life.
 * Journal entries read "label:event", and Of gives the events of one label. The order of entries
 * is part of what is asserted, so an extra or moved callback fails a test.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>Creation, start and steps of behaviours on live, inactive, disabled and spawned objects.</summary>
public sealed class BehaviourLifecycleTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_behaviour_starts_once_before_its_first_step_and_then_steps_every_frame()
    {
        Load(e => e.Create("toy").Witness(_journal));

        // Creation comes from the load; the first of the four frames holds both the start and the
        // first step.
        _host.Step(4);

        Assert.Equal(["create", "start", "step", "step", "step", "step"], _journal.Of("toy"));
    }

    [Fact]
    public void Every_object_of_a_scene_is_created_before_any_of_them_starts()
    {
        Load(e =>
        {
            var parent = e.Create("parent");
            // Steps are left out so that the list shows only the order of creations and starts,
            // which follows the scene with a child after its parent.
            parent.Witness(_journal, recordSteps: false);
            e.Create("child", parent).Witness(_journal, recordSteps: false);
            e.Create("sibling").Witness(_journal, recordSteps: false);
        });

        _host.Step();

        Assert.Equal(["parent:create", "child:create", "sibling:create", "parent:start", "child:start", "sibling:start"], _journal.Entries);
    }

    [Fact]
    public void A_copy_spawned_during_a_step_is_created_before_spawn_returns_and_starts_and_steps_from_the_next_frame()
    {
        var template = SceneObject.CreateTemplate("copy");
        // Adding a witness to a template writes nothing; "copy:create" appears only once Spawn
        // makes a live copy.
        template.Add(new Witness { Journal = _journal, Label = "copy" });
        Load(e => e.Create("spawner").Add(new Spawner { Journal = _journal, Template = template }));
        _host.Step();

        // The copy is created inside the Spawn call, between the spawner's two entries, yet gets
        // neither start nor step in the frame that made it.
        Assert.Equal(["spawner:spawning", "copy:create", "spawner:spawned"], _journal.Entries);
        _journal.Clear();
        _host.Step();
        Assert.Equal(["copy:start", "copy:step"], _journal.Entries);
    }

    [Fact]
    public void Behaviours_gone_or_put_away_before_their_start_leave_later_ones_to_start_as_ever()
    {
        var template = SceneObject.CreateTemplate("copy");
        template.Add(new Witness { Journal = _journal, Label = "copy", RecordSteps = false });
        Load(e => e.Create("idle"));
        // Runs the scene past its own starts, so the spawns below happen between two ordinary
        // frames.
        _host.Step(2);

        // Made and destroyed, or made and put away, between two frames: the first never starts, the second starts once back.
        var gone = _host.Engine.Spawn(template, Vector3.Zero);
        _host.Engine.Destroy(gone);
        var away = _host.Engine.Spawn(template, Vector3.Zero);
        // The copy was already created under "copy"; relabelling sends only later events to
        // "away", which separates its start from the creations.
        away.Name = "away";
        away.Get<Witness>()!.Label = "away";
        away.SetActive(false);
        var removed = _host.Engine.Spawn(template, Vector3.Zero);
        // Destroys the behaviour and leaves its object alive, a different route from destroying
        // the object as with "gone". Both must give a teardown and no start.
        _host.Engine.Destroy(removed.Get<Witness>()!);
        _host.Step(2);
        // Each is created under the template's label; "away" and "late" are relabelled after.
        Assert.Equal(["create", "create", "create", "teardown", "teardown"], _journal.Of("copy"));
        Assert.Empty(_journal.Of("away"));

        // The pending start survived the time spent inactive. Activation brings no second
        // creation, so "away" logs a start alone.
        away.SetActive(true);
        var late = _host.Engine.Spawn(template, Vector3.Zero);
        late.Get<Witness>()!.Label = "late";
        _host.Step(2);

        Assert.Equal(["start"], _journal.Of("away"));
        Assert.Equal(["start"], _journal.Of("late"));
    }

    /// <summary>
    /// The toy is off either through its own flag or through its parent's; both must hold back
    /// creation in the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_inactive_object_is_not_created_until_first_activated_and_then_starts_on_the_next_frame(bool parentInactive)
    {
        Load(e =>
        {
            var parent = e.Create("parent");
            var toy = e.Create("toy", parent);
            toy.Witness(_journal);
            (parentInactive ? parent : toy).SetActive(false);
        });
        _host.Step(3);
        Assert.Empty(_journal.Entries);

        var holder = parentInactive ? _host.Engine.Roots[0] : _host.Engine.Roots[0].GetChild(0);
        holder.SetActive(true);

        // Creation happens inside SetActive(true), before another frame runs; the start waits for
        // the next one.
        Assert.Equal(["create"], _journal.Of("toy"));
        _host.Step(2);
        Assert.Equal(["create", "start", "step", "step"], _journal.Of("toy"));
    }

    [Fact]
    public void A_deactivated_object_stops_stepping_and_on_reactivation_steps_again_without_a_second_creation_or_start()
    {
        Load(e => e.Create("toy").Witness(_journal));
        _host.Step(2);
        var toy = _host.Engine.Roots[0];

        // The three frames spent inactive add nothing: two steps before and one after make the
        // three expected.
        toy.SetActive(false);
        _host.Step(3);
        toy.SetActive(true);
        _host.Step();

        Assert.Equal(["create", "start", "step", "step", "step"], _journal.Of("toy"));
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_creation_start_or_step_until_enabled()
    {
        // The flag is cleared after the behaviour was added, and still in time, because creation
        // waits until the scene's build action has finished.
        Load(e => e.Create("toy").Witness(_journal).Enabled = false);
        _host.Step(2);
        Assert.Empty(_journal.Entries);

        _host.Engine.Roots[0].Get<Witness>()!.Enabled = true;
        Assert.Equal(["create"], _journal.Of("toy"));
        _host.Step();

        Assert.Equal(["create", "start", "step"], _journal.Of("toy"));
    }

    [Fact]
    public void An_inactive_object_gets_no_press_and_no_trigger_contact()
    {
        Load(e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var sleeper = e.Create("sleeper");
            sleeper.Witness(_journal, recordSteps: false);
            sleeper.Add<BoxCollider>();
            var trigger = e.Create("trigger");
            trigger.Position = new Vector3(0.8f, 0f, 0f);
            trigger.Add<BoxCollider>().IsTrigger = true;
            trigger.Witness(_journal, recordSteps: false);
            sleeper.SetActive(false);
        });
        _host.Step(3);

        // The tap lies at x = -0.3, on the side of the sleeper away from the trigger at x = 0.8,
        // so the sleeper is the one it aims at.
        _host.TapAt(new Vector2(-0.3f, 0f));
        _host.Step(3);

        Assert.Empty(_journal.Of("sleeper"));
        Assert.Equal(["create", "start"], _journal.Of("trigger"));
        Assert.Equal(0, _host.Engine.Physics.ContactCount);

        // The same object, once active, is pressed and touched where it lies.
        _host.Engine.Roots[0].SetActive(true);
        _host.TapAt(new Vector2(-0.3f, 0f));
        var seen = _journal.Of("sleeper");
        // SetActive creates at once; the tap's frame then brings the contact, the start and the
        // press in that order. Only the first four entries are compared because contact and
        // pointer events go on after them.
        Assert.Equal(["create", "begin:trigger", "start", "press"], seen.Take(4));
        Assert.Contains("release", seen);
    }

    /// <summary>
    /// Level 1 is the active one as built. The host's creation switches it off before its own turn
    /// comes, so level 1 must leave no entry at all, not even a creation.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_creation_that_shows_one_of_several_roots_creates_only_that_one_and_before_any_start(int chosen)
    {
        Load(e =>
        {
            var host = e.Create("host");
            host.Add(new Chooser { Journal = _journal, Label = "host", RecordSteps = false, Chosen = chosen });
            for (var i = 0; i < 3; i++)
            {
                var level = e.Create("level" + i, host);
                level.SetActive(i == 1);
                level.Witness(_journal, recordSteps: false);
            }
        });
        _host.Step();

        Assert.Equal(["host:create", "level" + chosen + ":create", "host:start", "level" + chosen + ":start"], _journal.Entries);
    }

    /// <summary>
    /// Registers the build action and loads it at once. No frame runs here, so a test has to call
    /// Step to see starts.
    /// </summary>
    private void Load(Action<Engine> build)
    {
        _host.Engine.Scenes.Register("Scene", build);
        _host.Load("Scene");
    }

    /// <summary>On creation, deactivates every child but the chosen one and activates that.</summary>
    private sealed class Chooser : Witness
    {
        public int Chosen;

        protected internal override void OnCreate()
        {
            // Called first so that "host:create" is written before a level switched on below can
            // write its own creation.
            base.OnCreate();
            for (var i = 0; i < Object.ChildCount; i++)
            {
                Object.GetChild(i).SetActive(i == Chosen);
            }
        }
    }

    private sealed class Spawner : Behaviour
    {
        public Journal Journal = new();
        public SceneObject? Template;
        /// <summary>
        /// Limits the spawner to one copy; without it each frame would spawn another and add
        /// entries to the second frame's list.
        /// </summary>
        private bool _done;

        protected internal override void OnStep()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            Journal.Write("spawner:spawning");
            Game.Spawn(Template!, Vector3.Zero);
            Journal.Write("spawner:spawned");
        }
    }
}
