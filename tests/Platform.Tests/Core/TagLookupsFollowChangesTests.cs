/*
 * Looks objects up by tag, alters the scene, and looks again, so an answer kept from the first
 * lookup would show up as a wrong list. Load builds and steps one small scene, Apply carries out
 * the change named by the theory row, and the test compares both lookup forms with the row's
 * expected names. Expected lists are in scene order, parents before children, and leave out
 * whatever is inactive or sits under something inactive. Two more tests cover the list the caller
 * passes in and the release of objects once their scene has ended. The host is built anew for each
 * case and disposed after it.
 */
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>
/// Finding every object with a tag keeps the walk it made for later lookups; any change to the scene in
/// between (or a new tag) shows in the next lookup, just as a fresh walk would find it.
/// </summary>
public sealed class TagLookupsFollowChangesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Engine Engine => _host.Engine;

    // With its layer baked, the passes' own walk stops at the layer and the lookups make their own; without, they share it.
    private void Load(bool baked = true)
    {
        _host.Engine.Scenes.Register("Tags", e =>
        {
            for (var i = 0; i < 3; i++)
            {
                e.Create("piece" + i).Tag = "Piece";
            }

            // The stowed piece is active itself but hangs under an inactive shelf, so lookups pass
            // it by until the shelf is switched on or the piece is taken off it.
            var shelf = e.Create("shelf");
            shelf.SetActive(false);
            e.Create("stowed", shelf).Tag = "Piece";
            var layer = e.Create("layer");
            if (baked)
            {
                layer.Add<BakedLayer>();
            }

            e.Create("baked", layer).Tag = "Baked";
        });
        _host.Load("Tags");
        _host.Step();
    }

    /// <summary>Each entry: a change made after a lookup, and the pieces found by the next.</summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "nothing", ["piece0", "piece1", "piece2"] },
        { "retag piece1", ["piece0", "piece2"] },
        { "tag the layer's child", ["piece0", "piece1", "piece2", "baked"] },
        { "make piece3", ["piece0", "piece1", "piece2", "piece3"] },
        { "destroy piece0", ["piece1", "piece2"] },
        { "deactivate piece2", ["piece0", "piece1"] },
        { "activate the shelf", ["piece0", "piece1", "piece2", "stowed"] },
        { "put piece0 on the shelf", ["piece1", "piece2"] },
        { "take the stowed piece off the shelf", ["piece0", "piece1", "piece2", "stowed"] },
        { "put piece0 under piece2", ["piece1", "piece2", "piece0"] },
    };

    public static TheoryData<string, string[], bool> ChangesWithAndWithoutABakedLayer()
    {
        var data = new TheoryData<string, string[], bool>();
        // Each change gives two cases, baked and not, so the ten entries become twenty; the bool
        // ends up as Load's argument.
        foreach (var row in Changes)
        {
            data.Add((string)row[0], (string[])row[1], true);
            data.Add((string)row[0], (string[])row[1], false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ChangesWithAndWithoutABakedLayer))]
    public void A_lookup_after_a_change_finds_what_a_fresh_walk_finds(string change, string[] expected, bool baked)
    {
        Load(baked);
        var into = new List<SceneObject>();
        // This lookup must come before the change: it leaves something to go stale. Without it the
        // later lookups would be first walks and the test would prove nothing.
        Engine.FindAllWithTag("Piece", into);
        Assert.Equal(["piece0", "piece1", "piece2"], into.Select(o => o.Name));

        Apply(change);

        // The single lookup goes first, so it is the one that meets the change; it is asked again
        // at the end, when the full lookups have already run.
        Assert.Equal(expected[0], Engine.FindWithTag("Piece")?.Name);
        Engine.FindAllWithTag("Piece", into);
        Assert.Equal(expected, into.Select(o => o.Name));
        Assert.Equal(expected, Engine.FindAllWithTag("Piece").Select(o => o.Name));
        Assert.Equal(expected[0], Engine.FindWithTag("Piece")?.Name);
    }

    [Fact]
    public void A_lookup_into_a_list_empties_it_first_and_finds_objects_inside_baked_layers()
    {
        Load();
        // The list starts with an unrelated object, so a lookup that merely appended would give
        // two names instead of one.
        var into = new List<SceneObject> { Engine.FindByName("piece0")! };

        Engine.FindAllWithTag("Baked", into);

        Assert.Equal(["baked"], into.Select(o => o.Name));
        Assert.Equal("baked", Engine.FindWithTag("Baked")?.Name);
    }

    [Fact]
    public void After_the_scene_ends_no_lookup_finds_its_objects_and_none_holds_them()
    {
        Load();
        var gone = Looked();
        _host.Engine.Scenes.Register("Empty", e => e.Create("alone"));

        _host.Load("Empty");
        _host.Step(2);
        // Collecting comes before any lookup in the new scene, so the old pieces must have been
        // let go by the scene change and the two steps, not by a later search. The second
        // collection takes what finalizers released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Null(Engine.FindWithTag("Piece"));
        Assert.False(gone.IsAlive);
    }

    // A piece found by a lookup, held only weakly here.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference Looked()
    {
        // The list and its strong references end with this call. Inlined into the test, they could
        // stay reachable from its frame and keep the piece alive through the collections.
        var found = new List<SceneObject>();
        Engine.FindAllWithTag("Piece", found);
        return new WeakReference(found[0]);
    }

    private void Apply(string change)
    {
        // A missing name throws here, so a change cannot quietly do nothing and pass.
        SceneObject Find(string name) => Engine.FindByName(name) ?? throw new InvalidOperationException(name);
        var shelf = Engine.Roots.Single(r => r.Name == "shelf");
        switch (change)
        {
            case "nothing":
                break;
            case "retag piece1":
                Find("piece1").Tag = "Other";
                break;
            case "tag the layer's child":
                // The layer was created after the pieces, so its child joins the end of the
                // expected list.
                Find("baked").Tag = "Piece";
                break;
            case "make piece3":
                Engine.Create("piece3").Tag = "Piece";
                break;
            case "destroy piece0":
                Engine.Destroy(Find("piece0"));
                break;
            case "deactivate piece2":
                Find("piece2").SetActive(false);
                break;
            case "activate the shelf":
                shelf.SetActive(true);
                break;
            case "put piece0 on the shelf":
                Find("piece0").SetParent(shelf);
                break;
            case "take the stowed piece off the shelf":
                // As a root the stowed piece no longer has an inactive parent, and it is found
                // after piece2.
                shelf.GetChild(0).SetParent(null);
                break;
            case "put piece0 under piece2":
                // As a child of piece2, piece0 is walked after it: piece1, piece2, piece0.
                Find("piece0").SetParent(Find("piece2"));
                break;
            default:
                // An unknown name fails the case instead of passing as "nothing".
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }
}
