/*
 * Checks which object receives pointer events, by pressing, dragging and releasing in small scenes
 * of overlapping or separate pieces. Load builds a scene, lets it run one step and clears the
 * journal, so that a test sees just the events of its own gesture. Piece makes an object with a
 * collider, a sorting order and a witness that writes what it receives to the shared journal. The
 * tests then read the journal by object name and compare the exact order of events.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Input;

/// <summary>The one collider nearest the camera under the pointer gets press, drag, release, pointer-over and leave.</summary>
public sealed class PointerPickingTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A smaller z is nearer the camera, and at equal z the higher sorting order wins. With both
    /// equal, as in the first case, the piece created later, "b", gets the press.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0, "b")]
    [InlineData(-1f, 0f, 0, 0, "a")]
    [InlineData(0f, 0f, 5, 0, "a")]
    [InlineData(0f, 0f, 0, 5, "b")]
    public void Pressing_where_colliders_overlap_reaches_only_the_nearest_the_camera(float zA, float zB, int sortingA, int sortingB, string expected)
    {
        Load(e =>
        {
            Piece(e, "a", new Vector3(0f, 0f, zA), sortingA);
            Piece(e, "b", new Vector3(0.3f, 0f, zB), sortingB);
        });

        // Halfway between the centres at 0 and 0.3, so the point lies on both colliders.
        _host.TapAt(new Vector2(0.15f, 0f));

        Assert.Equal(["press", "drag", "release"], _journal.Of(expected));
        Assert.Empty(_journal.Of(expected == "a" ? "b" : "a"));
    }

    [Fact]
    public void A_press_and_drag_go_to_the_pressed_object_and_the_release_reaches_it_wherever_the_pointer_is()
    {
        Load(e =>
        {
            Piece(e, "a", new Vector3(-1f, 0f, 0f));
            Piece(e, "b", new Vector3(1f, 0f, 0f));
        });

        _host.PressAt(new Vector2(-1f, 0f));
        _host.DragTo(new Vector2(0f, 0f));
        _host.DragTo(new Vector2(1f, 0f));
        _host.Release();

        // A drag comes in the press frame too and then once per move. The pointer's leaving "a"
        // does not end the drag, so two more follow the leave.
        Assert.Equal(["press", "drag", "leave", "drag", "drag", "release"], _journal.Of("a"));
        // Being pointed at is allowed for "b", so only the three press events are ruled out.
        Assert.DoesNotContain(_journal.Of("b"), e => e is "press" or "drag" or "release");
    }

    [Fact]
    public void Pointer_over_comes_every_frame_the_pointer_is_over_and_leave_once_when_it_goes()
    {
        Load(e => Piece(e, "a", Vector3.Zero).Get<Witness>()!.RecordPointerOver = true);

        _host.Input.MoveToWorld(Vector2.Zero);
        _host.Step(3);
        _host.Input.MoveToWorld(new Vector2(2f, 2f));
        _host.Step(3);

        // Three frames over give three entries, but three frames away give a single leave.
        Assert.Equal(["over", "over", "over", "leave"], _journal.Of("a"));
    }

    [Fact]
    public void A_screen_ui_rectangle_that_is_a_raycast_target_takes_the_press_before_the_world_below_it()
    {
        Load(e =>
        {
            Piece(e, "world", Vector3.Zero);
            var panel = e.Create("panel");
            panel.Layer = DrawLayer.ScreenUi;
            panel.Witness(_journal, recordSteps: false);
            var image = panel.Add<UIImage>();
            image.Size = new Vector2(300f, 300f);
            image.RaycastTarget = true;
        });

        _host.TapAt(Vector2.Zero);
        // Moves off the panel, which is what gives it its leave; the point misses the world piece
        // as well.
        _host.TapAt(new Vector2(2f, 2f));

        Assert.Equal(["press", "drag", "release", "leave"], _journal.Of("panel"));
        Assert.Empty(_journal.Of("world"));
    }

    [Fact]
    public void A_pressed_object_destroyed_while_held_gets_nothing_more_and_nothing_else_gets_its_release()
    {
        Load(e =>
        {
            // In front of "b" at the same spot, so "b" lies right under the pointer once "a" is
            // gone and would be the one to get a stray release.
            Piece(e, "a", new Vector3(0f, 0f, -1f));
            Piece(e, "b", Vector3.Zero);
        });
        _host.PressAt(Vector2.Zero);

        _host.Engine.Destroy(_host.Engine.FindByName("a")!);
        _host.DragTo(new Vector2(0.1f, 0f));
        _host.Release();

        // Teardown is the last entry: neither a leave nor a release follows it.
        Assert.Equal(["press", "drag", "teardown"], _journal.Of("a"));
        Assert.DoesNotContain(_journal.Of("b"), e => e is "press" or "drag" or "release");
    }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(null)]
    public void An_object_moved_in_code_is_pressed_where_it_now_is_even_before_the_next_physics_step(BodyKind? kind)
    {
        Load(e =>
        {
            var a = Piece(e, "a", new Vector3(-1.5f, 0f, 0f));
            if (kind is { } k)
            {
                a.Add<Body>().Kind = k;
            }
        });

        // Frames of a twentieth of the physics step run no step: only the press can bring the move in.
        _host.FrameTime = 0.001f;
        // Three units from where it was built, so a collider still at the old place would be
        // missed by the tap.
        _host.Engine.FindByName("a")!.Position = new Vector3(1.5f, 0f, 0f);
        _host.TapAt(new Vector2(1.5f, 0f));

        Assert.Equal(["press", "drag", "release"], _journal.Of("a"));
    }

    private void Load(Action<Engine> build)
    {
        // Parks the pointer near the top edge, away from the pieces, so that none starts out
        // pointed at.
        _host.Input.MoveToWorld(new Vector2(0f, 4.5f));
        _host.Engine.Scenes.Register("Scene", e =>
        {
            // Keeps dynamic bodies from falling away from the points the tests press.
            e.Physics.Gravity = Vector2.Zero;
            build(e);
        });
        _host.Load("Scene");
        _host.Step();
        // Has to follow the step, so that entries from building and the first frame are dropped
        // too.
        _journal.Clear();
    }

    private SceneObject Piece(Engine e, string name, Vector3 position, int sorting = 0)
    {
        var o = e.Create(name);
        o.Position = position;
        o.Witness(_journal, recordSteps: false);
        o.Add<BoxCollider>();
        o.Add<SpriteRenderer>().SortingOrder = sorting;
        return o;
    }
}
