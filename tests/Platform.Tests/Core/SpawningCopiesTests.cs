/*
 * Checks what Engine.Spawn copies, what it redirects and what it leaves shared. The constructor
 * builds a crate template with two children, a collider, a Holder full of references and a Button,
 * then loads a scene that supplies an object outside the template and a shelf to spawn under. Most
 * tests spawn from it, or from a small template of their own, and compare the copy with the
 * template and with other copies. The Holder, Wide and Keeper behaviours exist to offer different
 * kinds of fields to the copying.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>A spawned copy carries the template's components and values, and its references point into itself.</summary>
public sealed class SpawningCopiesTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so changes to the template or
    /// the host do not leak from one test to another.
    /// </summary>
    private readonly SceneObject _template = SceneObject.CreateTemplate("crate");
    private SceneObject _outside = null!;
    private SceneObject _shelf = null!;

    public SpawningCopiesTests()
    {
        var lid = SceneObject.CreateTemplate("lid");
        lid.SetParent(_template);
        lid.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var label = SceneObject.CreateTemplate("label");
        label.SetParent(_template);
        // This placement matters for spawning with a parent alone; spawning at a position ignores
        // both it and the rotation below.
        _template.LocalPosition = new Vector3(1f, 2f, 3f);
        _template.LocalRotation = GameMath.AboutZ(30f);
        _template.Tag = "Crate";
        var box = _template.Add<BoxCollider>();
        box.Size = new Vector2(0.8f, 0.8f);
        // Lid, Box and Parts point inside the template and must be redirected in a copy. Counts
        // holds plain numbers, but its array must still be duplicated.
        var holder = _template.Add(new Holder { Journal = _journal, Label = "crate", Lid = lid, Box = box, Parts = [lid, label], Counts = [1, 2, 3] });
        // The delegate is bound to the template's own holder, so a copy that kept it as it is
        // would open the template.
        _template.Add<Button>().OnClick = holder.Open;

        _host.Engine.Scenes.Register("Scene", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            _outside = e.Create("outside");
            _shelf = e.Create("shelf");
            _shelf.Position = new Vector3(-1f, -1f, 0f);
            // The outside object exists only once the scene is built, so the holder gets it here.
            // Spawning before the load would copy a null.
            holder.Outside = _outside;
        });
        _host.Load("Scene");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_copys_references_point_into_the_copy_and_references_out_of_the_template_stay()
    {
        var copy = _host.Engine.Spawn(_template, new Vector3(0f, 0f, 0f));
        var holder = copy.Get<Holder>()!;

        Assert.Same(copy.Find("lid"), holder.Lid);
        Assert.Same(copy.Get<BoxCollider>(), holder.Box);
        // Children are numbered in the order they were attached, lid then label, which is also the
        // order in Parts.
        Assert.Equal([copy.GetChild(0), copy.GetChild(1)], holder.Parts);
        Assert.Same(_outside, holder.Outside);
        // Equal contents are not enough: a shared array or list would let a change in one copy
        // reach the template.
        Assert.NotSame(_template.Get<Holder>()!.Counts, holder.Counts);
        Assert.NotSame(_template.Get<Holder>()!.Parts, holder.Parts);
        Assert.Equal("Crate", copy.Tag);
        Assert.Equal(new Vector2(0.8f, 0.8f), copy.Get<BoxCollider>()!.Size);
    }

    [Fact]
    public void Changing_a_copy_leaves_the_template_and_other_copies_alone()
    {
        var first = _host.Engine.Spawn(_template, Vector3.Zero).Get<Holder>()!;
        // With two copies, the test catches sharing between copies as well as sharing with the
        // template.
        var second = _host.Engine.Spawn(_template, Vector3.Zero).Get<Holder>()!;

        first.Counts[0] = 99;
        first.Parts.Clear();

        Assert.Equal([1, 2, 3], second.Counts);
        Assert.Equal(2, second.Parts.Count);
        Assert.Equal([1, 2, 3], _template.Get<Holder>()!.Counts);
        Assert.Equal(2, _template.Get<Holder>()!.Parts.Count);
    }

    [Fact]
    public void Collections_a_copy_keeps_for_itself_are_its_own()
    {
        var template = SceneObject.CreateTemplate("jar");
        var own = template.Add(new Keeper());
        // The template's collections are filled before spawning, so the copies must carry over
        // contents as well as make new collections.
        own.Marks.Add(1);
        own.Seen.Add("template");
        own.Scores["template"] = 1;
        own.Queue.Enqueue("template");
        own.Stack.Push("a");
        own.Stack.Push("b");
        own.Touching.Add(7);

        var first = _host.Engine.Spawn(template, Vector3.Zero).Get<Keeper>()!;
        var second = _host.Engine.Spawn(template, Vector3.Zero).Get<Keeper>()!;
        // Changed after both copies exist, so a collection shared with the template or the second
        // copy would show the extra item below.
        first.Marks.Add(2);
        first.Seen.Add("first");
        first.Scores["first"] = 2;
        first.Queue.Enqueue("first");
        first.Stack.Push("first");
        first.Touching.Add(8);

        foreach (var other in new[] { own, second })
        {
            Assert.Equal([1], other.Marks);
            Assert.Equal(["template"], other.Seen);
            Assert.Equal(["template"], other.Scores.Keys);
            Assert.Equal(["template"], other.Queue);
            // A stack enumerates from the top, so pushing a then b reads b, a. Copying by pushing
            // items in enumeration order would turn them round.
            Assert.Equal(["b", "a"], other.Stack);
            Assert.Equal([7], other.Touching);
        }

        Assert.Equal(["first", "b", "a"], first.Stack);
        // The set was made with a comparer that ignores case. A new set filled from the items
        // alone would compare by case and miss "TEMPLATE".
        Assert.True(second.Seen.Contains("TEMPLATE"), "the copy keeps the set's own way of comparing");
    }

    [Fact]
    public void A_click_bound_by_method_group_on_the_template_reaches_the_copys_own_behaviour()
    {
        // The box is 0.8 wide and the copies stand at -1.5 and 1.5, so the right one covers 1.1 to
        // 1.9 and the tap at 1.5 misses the left one.
        var left = _host.Engine.Spawn(_template, new Vector3(-1.5f, 0f, 0f));
        left.Name = "left";
        var right = _host.Engine.Spawn(_template, new Vector3(1.5f, 0f, 0f));
        right.Name = "right";
        _host.Step();

        _host.TapAt(new Vector2(1.5f, 0f));

        Assert.Equal(0, left.Get<Holder>()!.Opened);
        Assert.Equal(1, right.Get<Holder>()!.Opened);
        // A count here would mean that the click still went to the behaviour it was first bound
        // to.
        Assert.Equal(0, _template.Get<Holder>()!.Opened);
    }

    [Fact]
    public void A_click_bound_by_a_lambda_on_the_template_reaches_the_copys_own_parts()
    {
        var template = SceneObject.CreateTemplate("switch");
        template.Add<BoxCollider>();
        var holder = template.Add(new Holder());
        var lamp = SceneObject.CreateTemplate("lamp");
        lamp.SetParent(template);
        // The lambda captures holder and lamp, both parts of the template. The copy's click must
        // work on its own counterparts, so the captured variables have to be redirected too, not
        // just a delegate target.
        template.Add<Button>().OnClick = () =>
        {
            holder.Opened++;
            lamp.SetActive(!lamp.ActiveSelf);
        };
        var copy = _host.Engine.Spawn(template, new Vector3(0f, -2f, 0f));
        _host.Step();

        _host.TapAt(new Vector2(0f, -2f));

        Assert.Equal(1, copy.Get<Holder>()!.Opened);
        Assert.False(copy.Find("lamp")!.ActiveSelf);
        Assert.Equal(0, holder.Opened);
        // Had the copy shared the captured variables, the template's lamp would have been toggled
        // off here.
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void A_copy_at_a_world_position_has_no_rotation_and_is_created_before_spawn_returns()
    {
        var copy = _host.Engine.Spawn(_template, new Vector3(0.5f, -0.5f, 2f), _shelf);

        // The position is in world space even under a parent: the shelf stands at (-1, -1, 0), so
        // the copy's local position becomes (1.5, 0.5, 2).
        Assert.Equal(new Vector3(0.5f, -0.5f, 2f), copy.Position);
        Assert.Equal(Quaternion.Identity, copy.Rotation);
        Assert.Same(_shelf, copy.Parent);
        // The lid sits 0.5 above its parent: -0.5 + 0.5 = 0. Had the template's 30 degree turn
        // been kept, the lid would also have shifted sideways, to x = 0.25.
        Assert.Equal(new Vector3(0.5f, 0f, 2f), copy.Find("lid")!.Position);
        // No frame has run since the spawn, so the create call must have come from Spawn itself.
        Assert.Equal(["create"], _journal.Of("crate"));
    }

    [Fact]
    public void A_copy_under_a_parent_keeping_the_template_placement_sits_where_the_template_sits_relative_to_it()
    {
        var copy = _host.Engine.Spawn(_template, _shelf);

        Assert.Equal(new Vector3(1f, 2f, 3f), copy.LocalPosition);
        // The shelf's (-1, -1, 0) plus the template's (1, 2, 3) gives (0, 1, 3).
        Assert.Equal(new Vector3(0f, 1f, 3f), copy.Position);
        // Compared to three decimals, because the angle goes through a quaternion and back.
        Assert.Equal(30f, GameMath.ZDegrees(copy.Rotation), 3);
    }

    [Fact]
    public void The_template_itself_never_runs()
    {
        _host.Engine.Spawn(_template, Vector3.Zero);
        _host.Step(3);

        // The copy takes over the label and writes to the same journal, so if the template ran as
        // well its entries would appear here twice.
        Assert.Equal(["create", "start", "step", "step", "step"], _journal.Of("crate"));
        Assert.True(_template.IsTemplate);
        Assert.False(_template.ActiveInScene);
        Assert.Null(_host.Engine.FindWithTag("Nope"));
        // The template carries the same tag, so a single result means that the search passes it
        // over.
        Assert.Single(_host.Engine.FindAllWithTag("Crate"));
    }

    [Fact]
    public void References_held_through_general_field_types_point_into_the_copy_and_plain_objects_stay_shared()
    {
        var template = SceneObject.CreateTemplate("kit");
        var part = SceneObject.CreateTemplate("part");
        part.SetParent(template);
        var box = template.Add<BoxCollider>();
        var note = new Note();
        // The declared types are object, a base class and interfaces, so the copying must go by
        // the value found in a field, not by the field's type. The list and the array cover two
        // kinds of collection behind an interface.
        var wide = template.Add(new Wide { AnyThing = part, Readable = new List<SceneObject> { part }, Some = box, Note = note, Sequence = new[] { part } });

        var copy = _host.Engine.Spawn(template, Vector3.Zero);
        var copied = copy.Get<Wide>()!;

        Assert.Same(copy.Find("part"), copied.AnyThing);
        Assert.Equal([copy.Find("part")!], copied.Readable);
        Assert.Same(copy.Get<BoxCollider>(), copied.Some);
        Assert.Equal([copy.Find("part")!], copied.Sequence);
        // Note is neither a scene object, a component nor a collection, so the copy refers to the
        // same instance.
        Assert.Same(note, copied.Note);
        // Spawning must redirect the copy's fields without writing to those of the template.
        Assert.Same(part, wide.AnyThing);
    }

    [Fact]
    public void Copies_get_the_shapes_a_collider_made_in_the_scene_gets_and_a_change_of_size_reaches_only_the_changed_one()
    {
        var template = SceneObject.CreateTemplate("tile");
        template.Add<Body>().Kind = BodyKind.Static;
        template.Add(new BoxCollider { Size = new Vector2(0.3f, 0.5f), Offset = new Vector2(0.1f, 0f) });
        template.Add(new CircleCollider { Radius = 0.25f });
        // Built directly in the scene with the same sizes and scale, this object is the yardstick
        // for the shapes of the copies.
        var made = _host.Engine.Create("made");
        made.LocalScale = new Vector3(2f, 1f, 1f);
        made.Add<Body>().Kind = BodyKind.Static;
        made.Add(new BoxCollider { Size = new Vector2(0.3f, 0.5f), Offset = new Vector2(0.1f, 0f) });
        made.Add(new CircleCollider { Radius = 0.25f });

        var first = _host.Engine.Spawn(template, Vector3.Zero, _shelf);
        var second = _host.Engine.Spawn(template, Vector3.Zero, _shelf);
        // The scale is set after spawning, so shapes made for the unscaled copy have to be
        // replaced before the comparison.
        first.LocalScale = new Vector3(2f, 1f, 1f);
        second.LocalScale = new Vector3(2f, 1f, 1f);
        _host.Step();

        Assert.Equal(ShapesOf(made), ShapesOf(first));
        Assert.Equal(ShapesOf(made), ShapesOf(second));

        // From here the sizes part ways: first becomes 1 by 1, second stays as spawned, and third
        // takes 0.7 from the changed template, with "made" altered to match it.
        first.Get<BoxCollider>()!.Size = new Vector2(1f, 1f);
        template.Get<BoxCollider>()!.Size = new Vector2(0.7f, 0.7f);
        var third = _host.Engine.Spawn(template, Vector3.Zero, _shelf);
        third.LocalScale = new Vector3(2f, 1f, 1f);
        made.Get<BoxCollider>()!.Size = new Vector2(0.7f, 0.7f);
        _host.Step();

        // Scale x is 2, so the box runs from (0.1 - 0.5) * 2 = -0.8 to (0.1 + 0.5) * 2 = 1.2, and
        // y stays within 0.5 of zero. The circle's radius becomes 0.25 * 2 = 0.5.
        Assert.Equal(["polygon (1.2,-0.5) (1.2,0.5) (-0.8,0.5) (-0.8,-0.5)", "circle 0.5 at (0,0)"], ShapesOf(first));
        // Still the first size: (0.1 - 0.15) * 2 = -0.1 to (0.1 + 0.15) * 2 = 0.5, untouched by
        // the changes to the first copy and the template.
        Assert.Equal(["polygon (0.5,-0.25) (0.5,0.25) (-0.1,0.25) (-0.1,-0.25)", "circle 0.5 at (0,0)"], ShapesOf(second));
        Assert.Equal(ShapesOf(made), ShapesOf(third));
        Assert.NotSame(first.Get<BoxCollider>()!.Fixtures[0].Shape, second.Get<BoxCollider>()!.Fixtures[0].Shape);
    }

    // Each fixture's shape, in body space, rounded to a thousandth.
    private static List<string> ShapesOf(SceneObject o)
    {
        // Rounding hides small float differences, and the invariant culture keeps the decimal
        // point the expected texts use.
        static string N(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shapes = new List<string>();
        foreach (var collider in o.GetAll<Collider>())
        {
            foreach (var f in collider.Fixtures)
            {
                // Corners are listed in the order the polygon stores them, so two equal texts also
                // mean the same starting corner and direction.
                shapes.Add(f.Shape switch
                {
                    nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p => "polygon " + string.Join(" ", p.Vertices.Select(v => "(" + N(v.X) + "," + N(v.Y) + ")")),
                    nkast.Aether.Physics2D.Collision.Shapes.CircleShape c => "circle " + N(c.Radius) + " at (" + N(c.Position.X) + "," + N(c.Position.Y) + ")",
                    var other => other.ShapeType.ToString(),
                });
            }
        }

        return shapes;
    }

    private sealed class Holder : Witness
    {
        public SceneObject? Lid;
        public BoxCollider? Box;
        public List<SceneObject> Parts = [];
        public SceneObject? Outside;
        public int[] Counts = [];
        public int Opened;

        /// <summary>
        /// A named method, so that a click can be bound to it by method group, with the holder as
        /// the delegate's target.
        /// </summary>
        public void Open() => Opened++;
    }

    /// <summary>Holds references through general field types.</summary>
    private sealed class Wide : Behaviour
    {
        public object? AnyThing;
        public IReadOnlyList<SceneObject> Readable = [];
        public Collider? Some;
        public Note? Note;
        public IEnumerable<SceneObject> Sequence = [];
    }

    /// <summary>A plain object, not part of any scene.</summary>
    private sealed class Note
    {
    }

    /// <summary>Keeps collections of its own, read-only and not, of values that hold no scene references.</summary>
    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// A read-only field still refers to a collection that can change, so copying just the
        /// reference would tie the copies together.
        /// </summary>
        public readonly List<int> Marks = [];
        public readonly HashSet<string> Seen = new(StringComparer.OrdinalIgnoreCase);
        public readonly Queue<string> Queue = new();
        public readonly Stack<string> Stack = new();
        public Dictionary<string, int> Scores = [];
        public HashSet<int> Touching = [];
    }
}
