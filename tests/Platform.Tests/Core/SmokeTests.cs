/*
 * Runs the main engine paths once, end to end, on a HeadlessHost. The first test follows a
 * Recorder through create, start, step and the contact calls as its object is moved onto another,
 * which is then destroyed. The second spawns two copies of a template and taps where both lie, to
 * check reference remapping and the choice of press target.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Core;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Events { get; } = [];
        public string Label { get; set; } = "";
        protected internal override void OnCreate() => Events.Add(Label + ":create");
        protected internal override void OnStart() => Events.Add(Label + ":start");
        protected internal override void OnStep() => Events.Add(Label + ":step");
        protected internal override void OnContactBegin(Collider other) => Events.Add(Label + ":begin:" + other.Object.Name);
        protected internal override void OnContactEnd(Collider other) => Events.Add(Label + ":end:" + other.Object.Name);
        protected internal override void OnPress() => Events.Add(Label + ":press");
    }

    [Fact]
    public void A_scene_creates_starts_steps_and_reports_contacts()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Engine.Scenes.Register("S", e =>
        {
            e.Physics.Gravity = Vector2.Zero;
            var a = e.Create("a");
            var ra = a.Add<Recorder>();
            ra.Label = "a";
            a.Add<Body>().Kind = BodyKind.Kinematic;
            a.Add<BoxCollider>().IsTrigger = true;
            var b = e.Create("b");
            b.Position = new Vector3(3, 0, 0);
            var rb = b.Add<Recorder>();
            rb.Label = "b";
            b.Add<BoxCollider>();
        });
        host.Load("S");
        var a = host.Engine.FindByName("a")!;
        var rec = a.Get<Recorder>()!;
        // The builder sets Label after Add, yet the entry carries it: during a scene build, create
        // calls wait until the builder has finished.
        Assert.Equal(["a:create"], rec.Events);
        host.Step();
        Assert.Equal(["a:create", "a:start", "a:step"], rec.Events);
        // The centres go from 3 apart to 0.5 apart, which makes the boxes overlap; the next frames
        // then report the contact.
        a.Position = new Vector3(2.5f, 0, 0);
        host.Step(3);
        Assert.Contains("a:begin:b", rec.Events);
        // No frame runs between this call and the checks, so both the end of the contact and the
        // removal by name must happen inside Destroy.
        host.Engine.Destroy(host.Engine.FindByName("b")!);
        Assert.Contains("a:end:b", rec.Events);
        Assert.Null(host.Engine.FindByName("b"));
    }

    [Fact]
    public void Spawned_copy_points_into_itself_and_press_reaches_nearest()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", e =>
        {
            var t = SceneObject.CreateTemplate("t");
            var child = SceneObject.CreateTemplate("c");
            child.SetParent(t);
            var r = t.Add(new Holder());
            r.Target = child;
            t.Add<BoxCollider>();
            // Both copies lie under the tapped point and differ in depth, 5 against 1. The far one
            // is spawned first, so simply taking the first one created would fail.
            var far = e.Spawn(t, new Vector3(0, 0, 5));
            far.Name = "far";
            var near = e.Spawn(t, new Vector3(0, 0, 1));
            near.Name = "near";
        });
        host.Load("S");
        var near = host.Engine.FindByName("near")!;
        // Target was set to the template's child, so this holds if spawning redirected it to the
        // copy's own child.
        Assert.Same(near.GetChild(0), near.Get<Holder>()!.Target);
        host.Step();
        host.TapAt(Vector2.Zero);
        Assert.Equal(1, near.Get<Holder>()!.Presses);
        Assert.Equal(0, host.Engine.FindByName("far")!.Get<Holder>()!.Presses);
    }

    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public int Presses;
        protected internal override void OnPress() => Presses++;
    }
}
