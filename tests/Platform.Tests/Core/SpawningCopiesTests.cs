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
        _template.LocalPosition = new Vector3(1f, 2f, 3f);
        _template.LocalRotation = GameMath.AboutZ(30f);
        _template.Tag = "Crate";
        var box = _template.Add<BoxCollider>();
        box.Size = new Vector2(0.8f, 0.8f);
        var holder = _template.Add(new Holder { Journal = _journal, Label = "crate", Lid = lid, Box = box, Parts = [lid, label], Counts = [1, 2, 3] });
        _template.Add<Button>().OnClick = holder.Open;

        _host.Engine.Scenes.Register("Scene", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            _outside = e.Create("outside");
            _shelf = e.Create("shelf");
            _shelf.Position = new Vector3(-1f, -1f, 0f);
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
        Assert.Equal([copy.GetChild(0), copy.GetChild(1)], holder.Parts);
        Assert.Same(_outside, holder.Outside);
        Assert.NotSame(_template.Get<Holder>()!.Counts, holder.Counts);
        Assert.NotSame(_template.Get<Holder>()!.Parts, holder.Parts);
        Assert.Equal("Crate", copy.Tag);
        Assert.Equal(new Vector2(0.8f, 0.8f), copy.Get<BoxCollider>()!.Size);
    }

    [Fact]
    public void Changing_a_copy_leaves_the_template_and_other_copies_alone()
    {
        var first = _host.Engine.Spawn(_template, Vector3.Zero).Get<Holder>()!;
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
        own.Marks.Add(1);
        own.Seen.Add("template");
        own.Scores["template"] = 1;
        own.Queue.Enqueue("template");
        own.Stack.Push("a");
        own.Stack.Push("b");
        own.Touching.Add(7);

        var first = _host.Engine.Spawn(template, Vector3.Zero).Get<Keeper>()!;
        var second = _host.Engine.Spawn(template, Vector3.Zero).Get<Keeper>()!;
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
            Assert.Equal(["b", "a"], other.Stack);
            Assert.Equal([7], other.Touching);
        }

        Assert.Equal(["first", "b", "a"], first.Stack);
        Assert.True(second.Seen.Contains("TEMPLATE"), "the copy keeps the set's own way of comparing");
    }

    [Fact]
    public void A_click_bound_by_method_group_on_the_template_reaches_the_copys_own_behaviour()
    {
        var left = _host.Engine.Spawn(_template, new Vector3(-1.5f, 0f, 0f));
        left.Name = "left";
        var right = _host.Engine.Spawn(_template, new Vector3(1.5f, 0f, 0f));
        right.Name = "right";
        _host.Step();

        _host.TapAt(new Vector2(1.5f, 0f));

        Assert.Equal(0, left.Get<Holder>()!.Opened);
        Assert.Equal(1, right.Get<Holder>()!.Opened);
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
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void A_copy_at_a_world_position_has_no_rotation_and_is_created_before_spawn_returns()
    {
        var copy = _host.Engine.Spawn(_template, new Vector3(0.5f, -0.5f, 2f), _shelf);

        Assert.Equal(new Vector3(0.5f, -0.5f, 2f), copy.Position);
        Assert.Equal(Quaternion.Identity, copy.Rotation);
        Assert.Same(_shelf, copy.Parent);
        Assert.Equal(new Vector3(0.5f, 0f, 2f), copy.Find("lid")!.Position);
        Assert.Equal(["create"], _journal.Of("crate"));
    }

    [Fact]
    public void A_copy_under_a_parent_keeping_the_template_placement_sits_where_the_template_sits_relative_to_it()
    {
        var copy = _host.Engine.Spawn(_template, _shelf);

        Assert.Equal(new Vector3(1f, 2f, 3f), copy.LocalPosition);
        Assert.Equal(new Vector3(0f, 1f, 3f), copy.Position);
        Assert.Equal(30f, GameMath.ZDegrees(copy.Rotation), 3);
    }

    [Fact]
    public void The_template_itself_never_runs()
    {
        _host.Engine.Spawn(_template, Vector3.Zero);
        _host.Step(3);

        Assert.Equal(["create", "start", "step", "step", "step"], _journal.Of("crate"));
        Assert.True(_template.IsTemplate);
        Assert.False(_template.ActiveInScene);
        Assert.Null(_host.Engine.FindWithTag("Nope"));
        Assert.Single(_host.Engine.FindAllWithTag("Crate"));
    }

    private sealed class Holder : Witness
    {
        public SceneObject? Lid;
        public BoxCollider? Box;
        public List<SceneObject> Parts = [];
        public SceneObject? Outside;
        public int[] Counts = [];
        public int Opened;

        public void Open() => Opened++;
    }

    /// <summary>Keeps collections of its own, read-only and not, of values that hold no scene references.</summary>
    private sealed class Keeper : Behaviour
    {
        public readonly List<int> Marks = [];
        public readonly HashSet<string> Seen = new(StringComparer.OrdinalIgnoreCase);
        public readonly Queue<string> Queue = new();
        public readonly Stack<string> Stack = new();
        public Dictionary<string, int> Scores = [];
        public HashSet<int> Touching = [];
    }
}
