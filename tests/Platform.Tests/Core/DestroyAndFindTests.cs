/*
 * Checks that Destroy takes effect for lookups, picking and contacts within the call, while the
 * teardown callback waits until the end of the frame. The constructor builds one scene for the
 * tests, a tagged board with three tagged pieces and one inactive child, runs a frame to get the
 * starts over and clears the journal. Tests then destroy objects directly, after a delay, or from
 * inside a step through Destroyer. They compare what the engine still finds with what the journal
 * recorded.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>A destroyed object leaves every lookup at once; finding by tag sees active objects only.</summary>
public sealed class DestroyAndFindTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new();

    public DestroyAndFindTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var board = e.Create("board");
            board.Tag = "Board";
            // The board comes before its pieces in the scene and so steps first, which lets it
            // destroy a piece that has not yet stepped in that frame.
            board.Add(new Destroyer { Journal = _journal, Label = "board" });
            for (var i = 0; i < 3; i++)
            {
                var piece = e.Create("piece" + i, board);
                piece.Tag = "Piece";
                // Places the pieces at x = -2, 0 and 2, so piece1 lies at the origin, where the
                // picking test taps.
                piece.Position = new Vector3(i * 2f - 2f, 0f, 0f);
                piece.Add<BoxCollider>();
                piece.Witness(_journal);
            }

            var hidden = e.Create("hidden", board);
            hidden.Tag = "Piece";
            hidden.SetActive(false);
        });
        _host.Load("Scene");
        _host.Step();
        // Drops the creation, start and first step entries, so tests see only what they cause.
        _journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    private Engine Engine => _host.Engine;

    [Fact]
    public void Finding_by_tag_sees_active_objects_only_in_scene_order()
    {
        Assert.Equal(["piece0", "piece1", "piece2"], Engine.FindAllWithTag("Piece").Select(o => o.Name));
        Assert.Equal("piece0", Engine.FindWithTag("Piece")!.Name);
        Assert.Null(Engine.FindWithTag("Nothing"));
        Assert.Empty(Engine.FindAllWithTag("Nothing"));

        // Switching off the board hides its pieces too, though their own flags stay on.
        Engine.FindByName("board")!.SetActive(false);

        Assert.Null(Engine.FindWithTag("Piece"));
        Assert.Null(Engine.FindWithTag("Board"));
    }

    [Fact]
    public void A_destroyed_object_is_gone_from_tags_names_children_and_picking_in_the_same_frame()
    {
        var board = Engine.FindByName("board")!;
        var piece = Engine.FindByName("piece1")!;

        Engine.Destroy(piece);

        Assert.True(piece.IsDestroyed);
        Assert.False(piece.ActiveInScene);
        Assert.Equal(["piece0", "piece2"], Engine.FindAllWithTag("Piece").Select(o => o.Name));
        Assert.Null(Engine.FindByName("piece1"));
        // Four children less one; the inactive "hidden" still counts as a child, though the tag
        // search skips it.
        Assert.Equal(3, board.ChildCount);
        Assert.DoesNotContain(piece, board.Children);
        Assert.Empty(Engine.Physics.OverlapPoint(Vector2.Zero));
        _host.TapAt(Vector2.Zero);
        Assert.DoesNotContain("piece1:press", _journal.Entries);
    }

    [Fact]
    public void An_object_destroyed_during_the_steps_gets_no_step_later_in_that_frame_and_its_teardown_at_the_end()
    {
        Engine.FindByName("board")!.Get<Destroyer>()!.Victims.Add("piece2");

        _host.Step();

        // The board writes no step because Destroyer does not call the base. piece2 is already
        // dead when its turn comes, so only its teardown appears, after the other steps.
        Assert.Equal(["piece0:step", "piece1:step", "piece2:teardown"], _journal.Entries);
        _host.Step();
        Assert.Equal(1, _journal.Count("piece2:teardown"));
    }

    [Fact]
    public void Destroying_twice_is_harmless_and_tears_down_once()
    {
        // Covers both moments: a second call before the teardown has run, and a third after it.
        var piece = Engine.FindByName("piece0")!;

        Engine.Destroy(piece);
        Engine.Destroy(piece);
        _host.Step();
        Engine.Destroy(piece);
        _host.Step();

        Assert.Equal(["teardown"], _journal.Of("piece0"));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_along()
    {
        Engine.Destroy(Engine.FindByName("board")!);

        Assert.Empty(Engine.FindAllWithTag("Piece"));
        _host.Step();
        // Teardowns run parent first and then in child order. "hidden" carries no witness and
        // leaves no entry.
        Assert.Equal(["board:teardown", "piece0:teardown", "piece1:teardown", "piece2:teardown"], _journal.Entries);
    }

    /// <summary>
    /// The rows pair a delay with its frames at 60 a second, 0.5 s being 30. One frame earlier the
    /// object must still be there.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.25f, 15)]
    [InlineData(1f / 60f, 1)]
    public void A_delayed_destroy_keeps_the_object_until_its_time_has_passed(float delay, int frames)
    {
        var piece = Engine.FindByName("piece0")!;

        Engine.Destroy(piece, delay);
        _host.Step(frames - 1);
        // piece0 is first in scene order, so a search by tag returns it for as long as it lives.
        Assert.Same(piece, Engine.FindWithTag("Piece"));
        _host.Step();

        Assert.True(piece.IsDestroyed);
        Assert.NotSame(piece, Engine.FindWithTag("Piece"));
    }

    [Fact]
    public void A_delayed_destroy_of_an_object_destroyed_meanwhile_is_harmless()
    {
        var piece = Engine.FindByName("piece0")!;
        Engine.Destroy(piece, 0.1f);

        Engine.Destroy(piece);
        // The delay of 0.1 s is 6 frames, so 12 frames run well past the moment when the delayed
        // destroy falls due.
        _host.Step(12);

        Assert.Equal(["teardown"], _journal.Of("piece0"));
    }

    [Fact]
    public void A_destroyed_trigger_partner_ends_the_contact_at_once()
    {
        var piece = Engine.FindByName("piece0")!;
        var probe = Engine.Create("probe");
        probe.Position = piece.Position + new Vector3(0.2f, 0f, 0f);
        probe.Add<BoxCollider>().IsTrigger = true;
        probe.Witness(_journal, recordSteps: false);
        _host.Step(3);
        Assert.Contains("probe:begin:piece0", _journal.Entries);

        Engine.Destroy(piece);

        // No frame runs between Destroy and this check, so the end of contact must be reported
        // from within the call.
        Assert.Equal("probe:end:piece0", _journal.Entries[^1]);
        Assert.Equal(0, Engine.Physics.ContactCount);
    }

    [Theory]
    [InlineData("spawn")]
    [InlineData("create")]
    [InlineData("move under")]
    public void An_object_put_under_a_destroyed_parent_goes_with_it(string how)
    {
        var board = Engine.FindByName("board")!;
        var template = SceneObject.CreateTemplate("late");
        template.Add<BoxCollider>().IsTrigger = true;
        template.Add(new Witness { Journal = _journal, Label = "late", RecordSteps = true });
        // The loose object has to exist before the board is destroyed. Clearing the journal then
        // removes its creation entry, which would break the check for unwanted entries below.
        var loose = how == "move under" ? Engine.Spawn(template, new Vector3(0f, 3f, 0f)) : null;
        _journal.Clear();

        // The board is now destroyed but its teardown has not run, the gap in which an object can
        // still be put under it.
        Engine.Destroy(board);
        var late = how switch
        {
            "spawn" => Engine.Spawn(template, new Vector3(0f, 0f, 0f), board),
            "create" => Engine.Create("late", board),
            _ => loose!,
        };
        // Create gives a bare object, so it gets by hand the trigger and witness that the template
        // supplies in the other cases.
        if (how == "create")
        {
            late.Add<BoxCollider>().IsTrigger = true;
            late.Add(new Witness { Journal = _journal, Label = "late", RecordSteps = true });
        }
        else if (how == "move under")
        {
            late.SetParent(board);
        }

        // Puts it on the spot where the probe is made, so a collider still in play would be picked
        // or start a contact.
        late.Position = Vector3.Zero;
        var probe = Engine.Create("probe");
        probe.Add<BoxCollider>();
        probe.Witness(_journal, recordSteps: false);
        _host.Step(3);

        Assert.False(late.ActiveInScene);
        Assert.True(late.IsDestroyed);
        Assert.Null(Engine.FindByName("late"));
        // The probe itself may be found at this point, so the check looks for the late object
        // rather than for an empty result.
        Assert.DoesNotContain(Engine.Physics.OverlapPoint(new Vector2(0.3f, 0.3f)), c => c.Object == late);
        // A teardown is allowed but not required, since an object that was already live gets one.
        Assert.DoesNotContain(_journal.Entries, e => e.StartsWith("late:", StringComparison.Ordinal) && e != "late:teardown");
        Assert.DoesNotContain(_journal.Entries, e => e.Contains(":begin:late", StringComparison.Ordinal));
    }

    /// <summary>Destroys the objects named in its list during its next step.</summary>
    private sealed class Destroyer : Witness
    {
        public List<string> Victims { get; } = [];

        protected internal override void OnStep()
        {
            foreach (var name in Victims)
            {
                Game.Destroy(Game.FindByName(name)!);
            }

            // Each victim is destroyed once; on a later step its name would no longer be found.
            Victims.Clear();
        }
    }
}
