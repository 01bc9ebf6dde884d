/*
 * Steps a headless engine by hand and checks which begin, stay and end messages trigger colliders
 * send, in what order and to which objects. Many tests call Load for a scene with a at x = −3 and
 * b at the origin, then move, regroup, disable or destroy something, step again and compare the
 * journal with an exact list. Witness behaviours write the entries for a and b; the small
 * behaviours at the end hear only some messages or destroy objects from inside a handler. xUnit
 * builds a new instance for each case, so the journal and host start fresh.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Physics;

/// <summary>Trigger contacts begin, continue and end whatever bodies the two colliders have, and end at once when one goes.</summary>
public sealed class TriggerContactTests : IDisposable
{
    /// <summary>
    /// Handlers write here as label:message:other, and Of(label) gives back that label's entries
    /// without the label, so "a:begin:b" reads as "begin:b".
    /// </summary>
    private readonly Journal _journal = new();
    /// <summary>
    /// A frame lasts exactly one fixed step, so Step(n) runs n physics steps and a test can count
    /// messages: three steps in touch give one begin and two stays.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: GameTime.FixedStep);

    public void Dispose() => _host.Dispose();

    /// <summary>What holds a collider: no body at all, or a body of a kind.</summary>
    public enum Holder
    {
        NoBody,
        Static,
        Kinematic,
        Dynamic,
    }

    /// <summary>
    /// Disabling or removing the collider leaves b's object active, so b still hears its own end;
    /// deactivating or destroying the object silences b.
    /// </summary>
    public enum Ending
    {
        MoveApart,
        DisableCollider,
        RemoveCollider,
        DeactivateObject,
        DestroyObject,
    }

    /// <summary>
    /// Boxes are 1 × 1 unless sized, so at x = 0.4 a overlaps b and at −3 it is clear. The three
    /// steps in touch give begin, stay, stay; the first step apart gives the end and the second
    /// must add nothing. The rows put the trigger on one side or both and include pairs in which
    /// neither side has a moving body, which must report just the same.
    /// </summary>
    [Theory]
    [InlineData(Holder.Static, true, Holder.Kinematic, false)]
    [InlineData(Holder.Kinematic, true, Holder.Static, false)]
    [InlineData(Holder.Kinematic, true, Holder.Kinematic, false)]
    [InlineData(Holder.Kinematic, false, Holder.Dynamic, true)]
    [InlineData(Holder.Dynamic, true, Holder.Kinematic, false)]
    [InlineData(Holder.NoBody, true, Holder.NoBody, true)]
    [InlineData(Holder.Static, true, Holder.Static, true)]
    [InlineData(Holder.Dynamic, true, Holder.Dynamic, true)]
    [InlineData(Holder.NoBody, true, Holder.Dynamic, false)]
    [InlineData(Holder.Dynamic, false, Holder.NoBody, true)]
    public void A_contact_begins_continues_and_ends_once_for_every_pairing_of_bodies(Holder mover, bool moverIsTrigger, Holder other, bool otherIsTrigger)
    {
        var (a, _) = Load(mover, moverIsTrigger, other, otherIsTrigger);
        // The boxes are still apart here, so an entry would mean a contact without overlap.
        _host.Step(2);
        Assert.Empty(_journal.Entries);

        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(3);
        a.Position = new Vector3(-3f, 0f, 0f);
        _host.Step(2);

        Assert.Equal(["begin:b", "stay:b", "stay:b", "end:b"], _journal.Of("a"));
        Assert.Equal(["begin:a", "stay:a", "stay:a", "end:a"], _journal.Of("b"));
    }

    [Theory]
    [InlineData(Holder.NoBody)]
    [InlineData(Holder.Static)]
    [InlineData(Holder.Kinematic)]
    [InlineData(Holder.Dynamic)]
    public void An_objects_own_trigger_ring_and_solid_core_never_touch_each_other_but_touch_others(Holder holder)
    {
        // The solid core is the box that Make adds. The ring shares its centre, so the two overlap
        // from the start, and three steps must still report nothing.
        var (a, _) = Load(holder, false, Holder.Static, false);
        var ring = a.Add<CircleCollider>();
        ring.Radius = 1f;
        ring.IsTrigger = true;
        _host.Step(3);
        Assert.Empty(_journal.Entries);

        // At x = −1.2 the ring reaches −0.2, past b's left edge at −0.5, while the core stops at
        // −0.7. The contact can therefore come only from the ring.
        a.Position = new Vector3(-1.2f, 0f, 0f);
        _host.Step(2);

        Assert.Equal(["begin:b", "stay:b"], _journal.Of("a"));
        Assert.Equal(["begin:a", "stay:a"], _journal.Of("b"));
    }

    /// <summary>
    /// Two colliders ignore each other only when their groups are equal and not 0: 0 with 0
    /// touches, 1 with 2 touches, −3 with −3 does not, so a negative number is a group like any
    /// other.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(1, 1, false)]
    [InlineData(-3, -3, false)]
    public void Colliders_of_one_contact_group_have_no_trigger_contacts_with_each_other(int groupA, int groupB, bool touch)
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Static, true);
        a.Get<Collider>()!.ContactGroup = groupA;
        b.Get<Collider>()!.ContactGroup = groupB;

        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(2);

        Assert.Equal(touch ? ["begin:b", "stay:b"] : [], _journal.Of("a"));
        // The query has to agree with the messages: a pair in one group is not in contact, though
        // its boxes overlap.
        Assert.Equal(touch, _host.Engine.Physics.InContact(a.Get<Collider>()!, b.Get<Collider>()!));
    }

    [Fact]
    public void Joining_the_others_contact_group_ends_a_contact_in_progress_and_leaving_it_begins_one_again()
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Static, false);
        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step();
        // With b in group 4 and a still in 0 the groups differ, so this change alone must not end
        // the contact. It ends once a joins too, and a's return to 0 gives a new begin, not a
        // stay, though neither box has moved.
        b.Get<Collider>()!.ContactGroup = 4;

        a.Get<Collider>()!.ContactGroup = 4;
        _host.Step();
        a.Get<Collider>()!.ContactGroup = 0;
        _host.Step();

        Assert.Equal(["begin:b", "end:b", "begin:b"], _journal.Of("a"));
    }

    /// <summary>
    /// The moves and the expected messages are those of the ungrouped test, with a in group 2. A
    /// step runs while the two are apart, so the group is in place before the contact begins.
    /// </summary>
    [Theory]
    [InlineData(Holder.Kinematic, Holder.Static, false)]
    [InlineData(Holder.Kinematic, Holder.Kinematic, true)]
    [InlineData(Holder.Dynamic, Holder.NoBody, false)]
    [InlineData(Holder.NoBody, Holder.Dynamic, true)]
    [InlineData(Holder.Static, Holder.Static, true)]
    public void A_trigger_in_a_group_meets_those_outside_it_as_an_ungrouped_one_does(Holder mover, Holder other, bool otherIsTrigger)
    {
        var (a, b) = Load(mover, true, other, otherIsTrigger);
        a.Get<Collider>()!.ContactGroup = 2;
        _host.Step();

        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(3);
        a.Position = new Vector3(-3f, 0f, 0f);
        _host.Step(2);

        Assert.Equal(["begin:b", "stay:b", "stay:b", "end:b"], _journal.Of("a"));
        Assert.Equal(["begin:a", "stay:a", "stay:a", "end:a"], _journal.Of("b"));
        // Touching a grouped trigger must not draw b into its group.
        Assert.Equal(0, b.Get<Collider>()!.ContactGroup);
    }

    /// <summary>
    /// The circles start at x = −2, 0.1 apart, so even the fortieth, at 1.9, lies under a bar 9
    /// wide, and the contacts begin in one step. With 3 or 12 circles the begins must follow the
    /// order of creation; with 40 only the set counts.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(12, true)]
    [InlineData(40, false)]
    public void A_grouped_trigger_over_several_others_begins_with_each_of_them_and_with_a_few_in_the_order_they_came(int others, bool inOrder)
    {
        // Load does not build this scene, so the pointer has to be moved clear here as well.
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Row", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            for (var i = 0; i < others; i++)
            {
                var o = e.Create("o" + i);
                o.Position = new Vector3(-2f + (i * 0.1f), 0f, 0f);
                o.Add(new CircleCollider { Radius = 0.05f });
            }

            var bar = e.Create("bar");
            bar.Position = new Vector3(0f, -3f, 0f);
            bar.Witness(_journal, recordSteps: false);
            bar.Add<Body>().Kind = BodyKind.Kinematic;
            bar.Add(new BoxCollider { Size = new Vector2(9f, 0.2f), IsTrigger = true, ContactGroup = 1 });
        });
        _host.Load("Row");
        _host.Step();
        _journal.Clear();

        _host.Engine.FindByName("bar")!.Position = Vector3.Zero;
        _host.Step();

        var expected = Enumerable.Range(0, others).Select(i => "begin:o" + i).ToList();
        var seen = _journal.Of("bar");
        // The large row is sorted by the number after "begin:o", since text order would put o10
        // before o2. A missing or repeated begin still fails the comparison.
        Assert.Equal(expected, inOrder ? seen : seen.OrderBy(e => int.Parse(e["begin:o".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList());
    }

    /// <summary>
    /// The boxes overlap for two steps while b's body is disabled, and these must leave no trace.
    /// Had the contact begun then, the last step would have added a stay, so the single begin shows
    /// that it starts only once the body is enabled.
    /// </summary>
    [Fact]
    public void A_grouped_trigger_does_not_meet_a_collider_whose_body_is_switched_off()
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Dynamic, false);
        a.Get<Collider>()!.ContactGroup = 2;
        b.Get<Body>()!.Enabled = false;

        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(2);
        b.Get<Body>()!.Enabled = true;
        _host.Step();

        Assert.Equal(["begin:b"], _journal.Of("a"));
    }

    /// <summary>
    /// Gravity is left on here, unlike in Load, so the box falls from y = 1. If a shared group also
    /// switched off solid contacts, it would drop through the floor and end far below the range
    /// checked.
    /// </summary>
    [Fact]
    public void A_contact_group_leaves_solid_contacts_alone()
    {
        _host.Engine.Scenes.Register("Drop", e =>
        {
            var floor = e.Create("floor");
            floor.Position = new Vector3(0f, -2f, 0f);
            floor.Add(new BoxCollider { Size = new Vector2(6f, 0.5f), ContactGroup = 7 });
            var box = e.Create("box");
            box.Position = new Vector3(0f, 1f, 0f);
            box.Add<Body>();
            box.Add(new BoxCollider { ContactGroup = 7 });
        });
        _host.Load("Drop");

        _host.StepSeconds(2f);

        // Resting on the floor's top at y = −1.75, half its own side above it.
        Assert.InRange(_host.Engine.FindByName("box")!.Position.Y, -1.3f, -1.2f);
    }

    [Fact]
    public void Two_solid_colliders_have_no_trigger_contact()
    {
        var (a, _) = Load(Holder.Kinematic, false, Holder.Static, false);

        // The boxes overlap, but neither is a trigger, so there must be no message and no counted
        // contact.
        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(3);

        Assert.Empty(_journal.Entries);
        Assert.Equal(0, _host.Engine.Physics.ContactCount);
    }

    /// <summary>
    /// The mover has a body in each row because the test sets its velocity. Here a is the solid
    /// side and b the trigger.
    /// </summary>
    [Theory]
    [InlineData(Holder.Kinematic, Holder.Kinematic)]
    [InlineData(Holder.Kinematic, Holder.Static)]
    [InlineData(Holder.Kinematic, Holder.NoBody)]
    [InlineData(Holder.Dynamic, Holder.Kinematic)]
    public void A_body_moving_by_its_velocity_through_a_trigger_begins_and_ends_one_contact(Holder mover, Holder other)
    {
        var (a, _) = Load(mover, false, other, true);
        a.Get<Body>()!.Velocity = new Vector2(5f, 0f);

        // From x = −3 at 5 units a second the boxes overlap while a is within (−1, 1): about 0.4 s of steps.
        _host.StepSeconds(1.4f);

        // In 1.4 s a travels 7 units, from −3 to 4, so it has left b well before the journal is
        // read and the end must be the last entry.
        var seen = _journal.Of("a");
        Assert.Equal("begin:b", seen[0]);
        Assert.Equal("end:b", seen[^1]);
        Assert.InRange(seen.Count(e => e == "stay:b"), 17, 21);
        Assert.Equal(1, seen.Count(e => e == "begin:b"));
    }

    [Fact]
    public void Sleeping_bodies_moved_by_setting_a_position_still_begin_and_end_contacts()
    {
        var (a, b) = Load(Holder.Dynamic, true, Holder.Dynamic, false);
        _host.StepSeconds(2f);
        // Both bodies must be asleep before the move; otherwise the test would not show that
        // setting a position is enough to get the pair checked again.
        Assert.False(a.Get<Body>()!.IsAwake);
        Assert.False(b.Get<Body>()!.IsAwake);

        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step();
        Assert.Equal(["begin:b"], _journal.Of("a"));

        // Asleep again, still touching: the contact continues and then ends when moved away.
        _host.StepSeconds(2f);
        Assert.False(a.Get<Body>()!.IsAwake);
        Assert.Equal("stay:b", _journal.Of("a")[^1]);
        a.Position = new Vector3(0f, 3f, 0f);
        _host.Step();
        Assert.Equal("end:b", _journal.Of("a")[^1]);
    }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.RemoveCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    public void A_collider_that_goes_ends_its_contacts_at_once_and_only_the_live_side_hears_of_it(Ending ending)
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Static, false);
        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(2);
        _journal.Clear();

        switch (ending)
        {
            case Ending.DisableCollider:
                b.Get<BoxCollider>()!.Enabled = false;
                break;
            case Ending.RemoveCollider:
                _host.Engine.Destroy(b.Get<BoxCollider>()!);
                break;
            case Ending.DeactivateObject:
                b.SetActive(false);
                break;
            default:
                _host.Engine.Destroy(b);
                break;
        }

        // No step has run since the change, so the end must be sent during the call that takes the
        // collider away, not by the next physics step.
        Assert.Equal(["end:b"], _journal.Of("a"));
        Assert.Equal(0, _host.Engine.Physics.ContactCount);
        // Destroying b makes its witness write a teardown line, which is no contact message and is
        // left out of the comparison.
        var bHeard = _journal.Of("b").Where(e => e != "teardown").ToList();
        Assert.Equal(ending is Ending.DisableCollider or Ending.RemoveCollider ? ["end:a"] : [], bHeard);
        // Neither object has been moved, so these steps check that a collider that is gone is not
        // met again where it stood.
        _host.Step(3);
        Assert.DoesNotContain(_journal.Entries, e => e.Contains(":begin:", StringComparison.Ordinal) || e.Contains(":stay:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Holder.Kinematic, Holder.Static)]
    [InlineData(Holder.NoBody, Holder.Dynamic)]
    public void Leaving_the_scene_ends_its_contacts_without_telling_its_own_objects(Holder aHolder, Holder bHolder)
    {
        var (a, _) = Load(aHolder, true, bHolder, false);
        _host.Engine.Scenes.Register("Empty", _ => { });
        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(2);
        _journal.Clear();

        _host.Load("Empty");

        // The whole journal is compared, so a single end message to either object would fail here,
        // even though a contact was in progress when the scene changed.
        Assert.Equal(["a:teardown", "b:teardown"], _journal.Entries);
        Assert.Equal(0, _host.Engine.Physics.ContactCount);
    }

    /// <summary>
    /// The overlap stays the same throughout; only Enabled changes. Switching it on again counts as
    /// a new contact, so a hears a begin and not a stay.
    /// </summary>
    [Fact]
    public void A_collider_enabled_again_begins_a_new_contact()
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Static, false);
        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step();
        var box = b.Get<BoxCollider>()!;

        box.Enabled = false;
        _host.Step();
        box.Enabled = true;
        _host.Step();

        Assert.Equal(["begin:b", "end:b", "begin:b"], _journal.Of("a"));
    }

    /// <summary>
    /// Remover destroys b from inside a's begin message. The witness on a must still get its end,
    /// and the remaining steps must add no stay for a partner that is gone.
    /// </summary>
    [Fact]
    public void Changes_made_in_a_contact_handler_are_safe()
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Dynamic, false);
        a.Add(new Remover());
        a.Position = new Vector3(0.4f, 0f, 0f);

        _host.Step(3);

        Assert.True(b.IsDestroyed);
        Assert.Equal(["begin:b", "end:b"], _journal.Of("a"));
    }

    /// <summary>
    /// First and second leave the trigger in the same step. The handler for first destroys kept,
    /// whose end is sent from inside that call and so lands between the other two. The end for
    /// second must still go out in this step, although another contact vanished while the ends were
    /// being sent.
    /// </summary>
    [Fact]
    public void An_end_handler_that_destroys_another_partner_does_not_delay_the_other_ends_of_that_step()
    {
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Three", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var trigger = e.Create("trigger");
            trigger.Add<BoxCollider>().IsTrigger = true;
            trigger.Add(new DestroyOnEnd { Journal = _journal, Label = "trigger", RecordSteps = false, When = "first", Victim = "kept" });
            // The small boxes wait at y = 3, clear of the trigger. Being 0.2 wide, they later fit
            // inside it at −0.3, 0 and 0.3 without touching one another.
            foreach (var name in new[] { "kept", "first", "second" })
            {
                var o = e.Create(name);
                o.Position = new Vector3(0f, 3f, 0f);
                o.Add<BoxCollider>().Size = new Vector2(0.2f, 0.2f);
            }
        });
        _host.Load("Three");
        var engine = _host.Engine;

        // The contacts begin one step after another: kept, then first, then second.
        engine.FindByName("kept")!.Position = Vector3.Zero;
        _host.Step();
        engine.FindByName("first")!.Position = new Vector3(-0.3f, 0f, 0f);
        _host.Step();
        engine.FindByName("second")!.Position = new Vector3(0.3f, 0f, 0f);
        _host.Step();
        _journal.Clear();

        engine.FindByName("first")!.Position = new Vector3(-3f, 0f, 0f);
        engine.FindByName("second")!.Position = new Vector3(3f, 0f, 0f);
        _host.Step();

        Assert.Equal(["end:first", "end:kept", "end:second"], _journal.Of("trigger"));
        Assert.Equal(0, engine.Physics.ContactCount);
    }

    /// <summary>
    /// Each of p and q destroys the other when its contact with the hub ends. The first one told
    /// destroys its partner before that one can do the same, so the hub must hear one end for each,
    /// and exactly one of the two is left.
    /// </summary>
    [Fact]
    public void Disabling_a_collider_whose_partners_destroy_each_other_on_hearing_of_it_ends_each_contact_once()
    {
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Hub", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var hub = e.Create("hub");
            hub.Add<BoxCollider>().IsTrigger = true;
            hub.Witness(_journal, recordSteps: false);
            foreach (var (name, other, x) in new[] { ("p", "q", -0.3f), ("q", "p", 0.3f) })
            {
                var o = e.Create(name);
                o.Position = new Vector3(x, 0f, 0f);
                o.Add<BoxCollider>().Size = new Vector2(0.2f, 0.2f);
                o.Add(new DestroyOnEnd { Journal = _journal, Label = name, RecordSteps = false, When = "hub", Victim = other });
            }
        });
        _host.Load("Hub");
        _host.Step(2);
        _journal.Clear();

        _host.Engine.FindByName("hub")!.Get<BoxCollider>()!.Enabled = false;

        // The test does not fix which of the two is told first, so the entries are sorted.
        Assert.Equal(["end:p", "end:q"], _journal.Of("hub").Order());
        Assert.Equal(0, _host.Engine.Physics.ContactCount);
        _host.Step(2);
        Assert.Single(_host.Engine.FindAllWithTag("Untagged"), o => o.Name is "p" or "q");
    }

    [Fact]
    public void Behaviours_that_handle_only_some_moments_of_a_contact_hear_just_those_beside_ones_that_handle_none()
    {
        var (a, b) = Load(Holder.Kinematic, true, Holder.Static, false);
        a.Add(new Deaf());
        // A label of its own keeps what this behaviour hears apart from the entries of the witness
        // on the same object.
        a.Add(new HearsEnds { Journal = _journal, Label = "a-ends" });
        b.Add(new HearsBegins { Journal = _journal, Label = "b-begins" });
        // This object overlaps the place a moves to, 0.2 away in x and 0.3 in y, so a must hear of
        // it although nothing on it listens. It overlaps b too, but both are solid and make no
        // trigger contact.
        var deafOnly = _host.Engine.Create("c");
        deafOnly.Position = new Vector3(0.2f, 0.3f, 0f);
        deafOnly.Add(new Deaf());
        deafOnly.Add<BoxCollider>();
        _host.Step();
        _journal.Clear();

        a.Position = new Vector3(0.4f, 0f, 0f);
        _host.Step(2);
        a.Position = new Vector3(-3f, 0f, 0f);
        _host.Step();

        Assert.Equal(["begin:c", "begin:b", "stay:c", "stay:b", "end:c", "end:b"], _journal.Of("a"));
        Assert.Equal(["end:c", "end:b"], _journal.Of("a-ends"));
        Assert.Equal(["begin:a"], _journal.Of("b-begins"));
        Assert.Equal(["begin:a", "stay:a", "end:a"], _journal.Of("b"));
    }

    /// <summary>What changes on a deaf object while its contact goes on.</summary>
    public enum LateHearing
    {
        StayHandlerAdded,
        EndHandlerAdded,
        StayHandlerEnabled,
        StayHandlerDisabled,
        StayHandlerRemoved,
    }

    /// <summary>
    /// The boxes overlap from the start. After the change come two steps in touch and then a move
    /// away, so a stay handler present by then hears two stays and an end handler one end, though
    /// both missed the begin. A disabled or removed handler hears nothing more.
    /// </summary>
    [Theory]
    [InlineData(LateHearing.StayHandlerAdded, new[] { "stay:b", "stay:b" })]
    [InlineData(LateHearing.EndHandlerAdded, new[] { "end:b" })]
    [InlineData(LateHearing.StayHandlerEnabled, new[] { "stay:b", "stay:b" })]
    [InlineData(LateHearing.StayHandlerDisabled, new string[0])]
    [InlineData(LateHearing.StayHandlerRemoved, new string[0])]
    public void A_contact_nobody_heard_reaches_a_handler_that_comes_while_it_goes_on(LateHearing change, string[] heard)
    {
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Late", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var mover = e.Create("a");
            mover.Position = new Vector3(0.4f, 0f, 0f);
            mover.Add<Body>().Kind = BodyKind.Kinematic;
            mover.Add<BoxCollider>().IsTrigger = true;
            mover.Add(new Deaf());
            // Three of the cases start with a stay handler, switched off only where the test
            // enables it later. In the two added cases the object has no such handler yet, so
            // stays is null below.
            if (change is not (LateHearing.StayHandlerAdded or LateHearing.EndHandlerAdded))
            {
                mover.Add(new HearsStays { Journal = _journal, Label = "a" }).Enabled = change != LateHearing.StayHandlerEnabled;
            }

            e.Create("b").Add<BoxCollider>();
        });
        _host.Load("Late");
        _host.Step(3);
        var a = _host.Engine.FindByName("a")!;
        var stays = a.Get<HearsStays>();
        // Drops the stays already heard where the handler started enabled, so only what follows
        // the change is compared.
        _journal.Clear();

        switch (change)
        {
            case LateHearing.StayHandlerAdded:
                a.Add(new HearsStays { Journal = _journal, Label = "a" });
                break;
            case LateHearing.EndHandlerAdded:
                a.Add(new HearsEnds { Journal = _journal, Label = "a" });
                break;
            case LateHearing.StayHandlerEnabled:
                stays!.Enabled = true;
                break;
            case LateHearing.StayHandlerDisabled:
                stays!.Enabled = false;
                break;
            case LateHearing.StayHandlerRemoved:
                _host.Engine.Destroy(stays!);
                break;
        }

        _host.Step(2);
        a.Position = new Vector3(-3f, 0f, 0f);
        _host.Step(2);

        Assert.Equal(heard, _journal.Of("a"));
    }

    /// <summary>
    /// Gravity is off so that a dynamic body stays where a test puts it; otherwise the bodies would
    /// drift from the positions on which the expected messages rest.
    /// </summary>
    private (SceneObject A, SceneObject B) Load(Holder aHolder, bool aTrigger, Holder bHolder, bool bTrigger)
    {
        // The pointer stays clear of the colliders, so no pointer moments mix into the journal.
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Scene", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            Make(e, "a", new Vector3(-3f, 0f, 0f), aHolder, aTrigger);
            Make(e, "b", Vector3.Zero, bHolder, bTrigger);
        });
        _host.Load("Scene");
        // The step comes before the clearing, so what the witnesses write while the scene starts
        // is dropped, and a test's first entry is its own doing.
        _host.Step();
        _journal.Clear();
        return (_host.Engine.FindByName("a")!, _host.Engine.FindByName("b")!);
    }

    /// <summary>
    /// NoBody adds no Body at all, which is a separate case from a Static one; Dynamic takes the
    /// default arm of the switch.
    /// </summary>
    private void Make(Engine e, string name, Vector3 position, Holder holder, bool trigger)
    {
        var o = e.Create(name);
        o.Position = position;
        o.Witness(_journal, recordSteps: false);
        if (holder != Holder.NoBody)
        {
            o.Add<Body>().Kind = holder switch
            {
                Holder.Static => BodyKind.Static,
                Holder.Kinematic => BodyKind.Kinematic,
                _ => BodyKind.Dynamic,
            };
        }

        o.Add<BoxCollider>().IsTrigger = trigger;
    }

    /// <summary>Hears no moment of a contact.</summary>
    private sealed class Deaf : Behaviour
    {
    }

    /// <summary>Hears only the end of a contact, through a handler of its base class.</summary>
    private sealed class HearsEnds : EndsBase
    {
    }

    /// <summary>
    /// The override sits here and not in HearsEnds, so the test also covers a handler that a
    /// behaviour only inherits.
    /// </summary>
    private abstract class EndsBase : Behaviour
    {
        /// <summary>
        /// The tests replace this with their shared journal as they create the behaviour; the
        /// default only keeps the field from being null.
        /// </summary>
        public Journal Journal = new();
        public string Label = "";

        protected internal override void OnContactEnd(Collider other) => Journal.Write(Label + ":end:" + other.Object.Name);
    }

    /// <summary>Hears only the moments a contact goes on.</summary>
    private sealed class HearsStays : Behaviour
    {
        public Journal Journal = new();
        public string Label = "";

        protected internal override void OnContactStay(Collider other) => Journal.Write(Label + ":stay:" + other.Object.Name);
    }

    /// <summary>Hears only the beginning of a contact.</summary>
    private sealed class HearsBegins : Behaviour
    {
        public Journal Journal = new();
        public string Label = "";

        protected internal override void OnContactBegin(Collider other) => Journal.Write(Label + ":begin:" + other.Object.Name);
    }

    /// <summary>When the contact with one object ends, destroys another.</summary>
    private sealed class DestroyOnEnd : Witness
    {
        public string When = "";
        public string Victim = "";

        /// <summary>
        /// The entry is written through the base class first, so the journal shows the end that
        /// caused the destruction ahead of any end it brings about. If the victim touched this
        /// object too, its end arrives here again with a name other than When, and the chain stops.
        /// A victim already gone is not found, and nothing happens.
        /// </summary>
        protected internal override void OnContactEnd(Collider other)
        {
            base.OnContactEnd(other);
            if (other.Object.Name == When && Game.FindByName(Victim) is { } victim)
            {
                Game.Destroy(victim);
            }
        }
    }

    /// <summary>Destroys whatever it touches, from inside the contact handler.</summary>
    private sealed class Remover : Behaviour
    {
        protected internal override void OnContactBegin(Collider other) => Game.Destroy(other.Object);
    }
}
