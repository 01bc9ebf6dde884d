/*
 * Checks when a requested scene load takes effect and what becomes of requests that cannot be met.
 * The constructor registers three scenes of the same shape, loads Menu and runs one frame, so a
 * test begins with started objects and an empty journal. A test queues a request on the Asker of
 * "Menu-first", which passes it to the SceneManager during its next step; the load itself follows
 * at the end of that frame. The journal order, the log lines and the active scene then show what
 * happened.
 */
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>Scenes load by name or build index at the end of the frame that asks; a bad name is logged and the game goes on.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new();

    public SceneLoadingTests()
    {
        // Registration order gives the build indices: Menu 0, Game 1, Other 2. The tests rely on
        // this when they load index 2 and when they treat -1 and 3 as unknown.
        foreach (var name in new[] { "Menu", "Game", "Other" })
        {
            _host.Engine.Scenes.Register(name, e =>
            {
                e.Create(name + "-first").Add(new Asker { Journal = _journal, Label = name + "-first", RecordSteps = true });
                e.Create(name + "-second").Witness(_journal);
            });
        }

        _host.Load("Menu");
        // This frame gets the start calls out of the way, so that later entries begin with a plain
        // step.
        _host.Step();
        _journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_load_asked_for_during_a_step_lets_the_rest_of_the_frame_run_in_the_old_scene()
    {
        AskerOn("Menu-first").Requests.Add(s => s.Load("Game"));

        _host.Step();

        // "Menu-second" still steps after the request, then the old scene is torn down in creation
        // order before the new one is created. The start calls are absent because they belong to
        // the next frame.
        Assert.Equal(
            ["Menu-first:step", "Menu-second:step", "Menu-first:teardown", "Menu-second:teardown", "Game-first:create", "Game-second:create"],
            _journal.Entries);
        Assert.Equal("Game", _host.Engine.Scenes.Active!.Name);
        Assert.Null(_host.Engine.FindByName("Menu-second"));
        _journal.Clear();
        _host.Step();
        Assert.Equal(["Game-first:start", "Game-second:start", "Game-first:step", "Game-second:step"], _journal.Entries);
    }

    [Fact]
    public void A_second_request_in_the_same_frame_replaces_the_first()
    {
        AskerOn("Menu-first").Requests.Add(s => s.Load("Game"));
        AskerOn("Menu-first").Requests.Add(s => s.Load(2));

        _host.Step();

        Assert.Equal("Other", _host.Engine.Scenes.Active!.Name);
        // Not even a create entry may appear: the replaced request must be dropped, not loaded and
        // then left.
        Assert.DoesNotContain(_journal.Entries, e => e.StartsWith("Game", StringComparison.Ordinal));
    }

    [Fact]
    public void Reloading_by_build_index_brings_fresh_objects_of_the_same_scene()
    {
        var before = _host.Engine.FindByName("Menu-second");
        AskerOn("Menu-first").Requests.Add(s => s.Load(s.Active!.BuildIndex));

        _host.Step();

        var after = _host.Engine.FindByName("Menu-second");
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.True(before!.IsDestroyed);
        // The unfiltered entries also hold the step of the asking frame. The new object has not
        // started yet, so create comes last.
        Assert.Equal(["teardown", "create"], _journal.Of("Menu-second").Where(e => e != "step"));
    }

    [Theory]
    [InlineData("Nowhere", "scene not found: \"Nowhere\"; staying in the current scene")]
    [InlineData("", "scene not found: \"\"; staying in the current scene")]
    [InlineData("menu", "scene not found: \"menu\"; staying in the current scene")]
    public void An_unknown_scene_name_is_logged_and_the_game_goes_on_in_its_scene(string name, string line)
    {
        AskerOn("Menu-first").Requests.Add(s => s.Load(name));

        _host.Step(3);

        // One line after three frames shows that the request was tried once and not repeated. The
        // "menu" row shows that names are matched by case.
        Assert.Equal([line], _host.LogLines);
        Assert.Equal("Menu", _host.Engine.Scenes.Active!.Name);
        Assert.Equal(3, _journal.Count("Menu-second:step"));
    }

    [Fact]
    public void A_scene_whose_builder_fails_is_logged_and_what_was_built_before_the_fault_runs()
    {
        // With rethrowing off, the builder's exception ends up as a log line and the frames go on,
        // which the test needs to look at the half-built scene.
        _host.Engine.RethrowBehaviourErrors = false;
        _host.Engine.Scenes.Register("Broken", e =>
        {
            e.Create("Broken-first").Witness(_journal);
            throw new InvalidOperationException("no board");
        });
        AskerOn("Menu-first").Requests.Add(s => s.Load("Broken"));

        _host.Step(3);

        Assert.Single(_host.LogLines, l => l.StartsWith("scene Broken failed to build: System.InvalidOperationException: no board", StringComparison.Ordinal));
        Assert.Equal("Broken", _host.Engine.Scenes.Active!.Name);
        // Of the three frames the first is spent in Menu and ends with the load, which leaves two
        // steps for the new scene.
        Assert.Equal(2, _journal.Count("Broken-first:step"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_unknown_build_index_is_logged_and_the_game_goes_on_in_its_scene(int index)
    {
        AskerOn("Menu-first").Requests.Add(s => s.Load(index));

        _host.Step(2);

        Assert.Equal(["scene not found: build index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; staying in the current scene"], _host.LogLines);
        Assert.Equal("Menu", _host.Engine.Scenes.Active!.Name);
        Assert.Equal(2, _journal.Count("Menu-second:step"));
    }

    [Fact]
    public void A_bad_request_after_a_good_one_in_the_same_frame_keeps_the_good_one()
    {
        AskerOn("Menu-first").Requests.Add(s => s.Load("Game"));
        // Compare the test with two good requests, where the later one wins: a name that cannot be
        // found does not touch the request already waiting.
        AskerOn("Menu-first").Requests.Add(s => s.Load("Nowhere"));

        _host.Step();

        Assert.Equal("Game", _host.Engine.Scenes.Active!.Name);
    }

    [Fact]
    public void An_object_kept_alive_survives_loads_keeps_running_and_is_not_torn_down()
    {
        var kept = _host.Engine.FindByName("Menu-second")!;
        _host.Engine.KeepAlive(kept);
        AskerOn("Menu-first").Requests.Add(s => s.Load("Game"));

        _host.Step();
        _host.Step();

        Assert.False(kept.IsDestroyed);
        // Keeping an object alive moves it from the scene's roots to the kept roots, yet
        // FindByName still finds it.
        Assert.DoesNotContain(kept, _host.Engine.Roots);
        Assert.Contains(kept, _host.Engine.KeptRoots);
        Assert.Same(kept, _host.Engine.FindByName("Menu-second"));
        // One step comes from the last frame of Menu and one from the first frame of Game. A
        // second create or start, or a teardown, would show up here.
        Assert.Equal(["step", "step"], _journal.Of("Menu-second"));
    }

    private Asker AskerOn(string name) => _host.Engine.FindByName(name)!.Get<Asker>()!;

    /// <summary>Makes the scene requests it is given during its next step.</summary>
    private sealed class Asker : Witness
    {
        public List<Action<SceneManager>> Requests { get; } = [];

        protected internal override void OnStep()
        {
            // The base call writes the step entry, so it stands in the journal before anything a
            // request may cause.
            base.OnStep();
            foreach (var request in Requests)
            {
                request(Game.Scenes);
            }

            // Emptied after the loop, since clearing a list while it is being enumerated throws.
            // Without this the same load would be asked for again on each later step.
            Requests.Clear();
        }
    }
}
