/*
 * Checks that a change made inside a step shows in the frame drawn by that same step. Load
 * registers and builds a scene and draws its first frame, a Changer behaviour runs the change from
 * OnStep, and Drawn reads the image names of the last frame's commands in drawing order. In the
 * theory, the text of each case travels from Changes through the closure in the scene into Apply,
 * so it must match a case label there exactly. The second test keeps its Changer armed, so the
 * order flips from step to step.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>
/// The drawing keeps what it found in the scene from frame to frame; whatever a step changes shows in the
/// frame drawn right after that step, as if the scene had been looked at afresh.
/// </summary>
public sealed class DrawingFollowsChangesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Each entry: what a step does, and what the frame of that step draws, back to front.</summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "nothing", ["a", "b", "c"] },
        { "switch off b's renderer", ["a", "c"] },
        { "switch on the hidden renderer", ["a", "b", "c", "hidden"] },
        { "deactivate b", ["a", "c"] },
        { "activate the sleeping parent", ["a", "b", "c", "sleeper"] },
        { "move a under the sleeping parent", ["b", "c"] },
        { "move the sleeper out from under its parent", ["a", "b", "c", "sleeper"] },
        { "destroy c", ["a", "b"] },
        { "remove a's renderer", ["b", "c"] },
        { "make d", ["a", "b", "c", "d"] },
        { "give a a second picture child", ["a", "a child", "b", "c"] },
        { "move a after c", ["b", "c", "a"] },
        { "raise a's sorting order", ["b", "c", "a"] },
        { "bring a nearer than b and c", ["b", "c", "a"] },
        { "put a in the screen UI", ["b", "c", "a"] },
        { "lower c's sorting order and push a far back", ["c", "a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_in_a_step_is_drawn_in_that_same_frame(string change, string[] expected)
    {
        // Only a, b and c show at first: "hidden" has its renderer switched off, "sleeper" hangs
        // under an inactive parent, and the parent and the changer have no renderer.
        Load(e =>
        {
            Picture(e, "a");
            Picture(e, "b");
            Picture(e, "c");
            Picture(e, "hidden").Get<SpriteRenderer>()!.Enabled = false;
            var parent = e.Create("sleeping parent");
            parent.SetActive(false);
            Picture(e, "sleeper").SetParent(parent);
            e.Create("changer").Add<Changer>().Change = () => Apply(e, change);
        });
        // Load has already drawn one frame; two more unchanged ones let the drawing settle on what
        // it keeps, so a stale result would show up after the change.
        _host.Step(2);
        Assert.Equal(["a", "b", "c"], Drawn());

        // Arming draws nothing by itself. The change runs in OnStep of the next step, which is the
        // step whose frame is checked.
        _host.Engine.FindByName("changer")!.Get<Changer>()!.Armed = true;
        _host.Step();

        Assert.Equal(expected, Drawn());
    }

    [Fact]
    public void Pictures_that_trade_places_back_and_forth_are_drawn_in_each_frames_order()
    {
        Load(e =>
        {
            Picture(e, "a");
            Picture(e, "b");
            var swinger = e.Create("swinger").Add<Changer>();
            swinger.KeepArmed = true;
            swinger.Change = () =>
            {
                var a = e.FindByName("a")!;
                // A z below zero becomes 1 and any other becomes -1, so a passes from one side of
                // b, which stays at zero, to the other on each call.
                a.Position = new Vector3(0f, 0f, a.Position.Z < 0f ? 1f : -1f);
            };
        });

        var a = _host.Engine.FindByName("a")!;
        var nearFrames = 0;
        for (var i = 0; i < 6; i++)
        {
            _host.Step();

            // Nearer (smaller z) draws later.
            var near = a.Position.Z < 0f;
            nearFrames += near ? 1 : 0;
            Assert.Equal(near ? ["b", "a"] : ["a", "b"], Drawn());
        }

        // Six alternating frames hold three near ones whichever side a starts on; a count of 0 or
        // 6 would mean that a never moved and the order was never put to the test.
        Assert.Equal(3, nearFrames);
    }

    private static void Apply(Engine e, string change)
    {
        // Throws with the name when nothing is found, so a broken scene fails here and not as a
        // wrong drawing order. The inactive parent is looked up among Roots instead.
        SceneObject Find(string name) => e.FindByName(name) ?? throw new InvalidOperationException(name);
        switch (change)
        {
            case "nothing":
                break;
            case "switch off b's renderer":
                Find("b").Get<SpriteRenderer>()!.Enabled = false;
                break;
            case "switch on the hidden renderer":
                Find("hidden").Get<SpriteRenderer>()!.Enabled = true;
                break;
            case "deactivate b":
                Find("b").SetActive(false);
                break;
            case "activate the sleeping parent":
                e.Roots.Single(r => r.Name == "sleeping parent").SetActive(true);
                break;
            case "move a under the sleeping parent":
                Find("a").SetParent(e.Roots.Single(r => r.Name == "sleeping parent"));
                break;
            case "move the sleeper out from under its parent":
                // The sleeper is the parent's only child, so index 0 is certain. As a root it no
                // longer hangs under anything inactive and is drawn.
                e.Roots.Single(r => r.Name == "sleeping parent").GetChild(0).SetParent(null);
                break;
            case "destroy c":
                e.Destroy(Find("c"));
                break;
            case "remove a's renderer":
                // Destroys the component alone; the object a stays in the scene without a picture.
                e.Destroy(Find("a").Get<SpriteRenderer>()!);
                break;
            case "make d":
                Picture(e, "d");
                break;
            case "give a a second picture child":
                // Made last but expected right after a and before b: the order follows the tree of
                // objects, not the time they were made.
                Picture(e, "a child").SetParent(Find("a"));
                break;
            case "move a after c":
                // Taken out and put back as the last root: its scene order is now after c's.
                var a = Find("a");
                var holder = e.Create("holder");
                a.SetParent(holder);
                a.SetParent(null);
                e.Destroy(holder);
                break;
            case "raise a's sorting order":
                // One above the 0 that b and c are left at, which puts a last although it comes
                // first in the scene.
                Find("a").Get<SpriteRenderer>()!.SortingOrder = 1;
                break;
            case "bring a nearer than b and c":
                Find("a").Position = new Vector3(0f, 0f, -1f);
                break;
            case "put a in the screen UI":
                Find("a").Layer = DrawLayer.ScreenUi;
                break;
            case "lower c's sorting order and push a far back":
                // Sorting order counts before depth: c at -1 is drawn first although a, at z 5,
                // lies farther away. Between a and b, both at order 0, the farther a comes first,
                // which gives c, a, b.
                Find("c").Get<SpriteRenderer>()!.SortingOrder = -1;
                Find("a").Position = new Vector3(0f, 0f, 5f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>
    /// Needs at least one step to have run, and an image on each command; the scenes here draw
    /// nothing but sprites, so both hold after Load.
    /// </summary>
    private List<string> Drawn() => _host.LastFrame!.Commands.Select(c => c.Image!.Name).ToList();

    private void Load(Action<Engine> build)
    {
        _host.Engine.Scenes.Register("Scene", build);
        _host.Load("Scene");
        _host.Step();
    }

    private static SceneObject Picture(Engine e, string name)
    {
        var o = e.Create(name);
        o.Layer = DrawLayer.World;
        var renderer = o.Add<SpriteRenderer>();
        // The image carries the object's name, which is how Drawn can tell the pictures apart.
        renderer.Sprite = new Sprite(Image.Solid(name, 96, 96, Colour.White), Canvas.PixelsPerUnit);
        return o;
    }

    private sealed class Changer : Behaviour
    {
        public bool Armed;
        public bool KeepArmed;
        public Action Change = () => { };

        protected internal override void OnStep()
        {
            if (Armed || KeepArmed)
            {
                // Cleared before the call, so one arming gives one change. KeepArmed is left alone
                // and makes the change run on each step.
                Armed = false;
                Change();
            }
        }
    }
}
