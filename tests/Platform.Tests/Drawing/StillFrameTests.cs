using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>A window may show its last picture again only while the scene truly shows the same thing.</summary>
public sealed class StillFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StillFrame _still = new();
    private SceneObject _card = null!;
    private SceneObject _wall = null!;

    public StillFrameTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            _card = e.Create("card");
            _card.Add(new SpriteRenderer { Sprite = new Sprite(Image.Solid("card", 4, 4, Colour.White), 4f, "card") });
            _wall = e.Create("wall");
            _wall.Add<BakedLayer>();
        });
        _host.Load("Scene");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_scene_at_rest_is_still_and_each_change_to_what_shows_breaks_the_stillness()
    {
        Assert.False(Frame());
        Assert.True(Frame());
        Assert.True(Frame());
        Assert.Equal(2, _still.StillFor);

        _card.Position = new Vector3(0.5f, 0f, 0f);
        Assert.False(Frame());
        Assert.True(Frame());

        _card.Get<SpriteRenderer>()!.Colour = new Colour(1f, 0.5f, 0.5f);
        Assert.False(Frame());
        Assert.True(Frame());

        // A dot baked into the wall changes the picture once; after that the layer shows the same again.
        var dot = _host.Engine.Create("dot", _wall);
        dot.Add(new UIImage { Size = new Vector2(10f, 10f) });
        Assert.False(Frame());
        Assert.True(Frame());

        _host.Engine.Destroy(dot);
        _host.Step();
        Assert.False(_still.Unchanged(_host.LastFrame!));
        Assert.True(Frame());

        _card.SetActive(false);
        Assert.False(Frame());
    }

    [Fact]
    public void What_is_drawn_before_a_moving_picture_stays_steady_and_what_is_drawn_after_it_does_not()
    {
        var mover = _host.Engine.Create("mover");
        mover.Add(new SpriteRenderer { Sprite = _card.Get<SpriteRenderer>()!.Sprite, SortingOrder = 5 });
        var above = _host.Engine.Create("above");
        above.Add(new SpriteRenderer { Sprite = _card.Get<SpriteRenderer>()!.Sprite, SortingOrder = 9 });
        Frame();
        var commands = _host.LastFrame!.Commands.Count;
        for (var i = 1; i <= 3; i++)
        {
            mover.Position = new Vector3(i * 0.1f, 0f, 0f);
            Assert.False(Frame());
        }

        // The card and the wall come before the mover; the picture above it is drawn after and must be drawn again.
        Assert.Equal(2, _still.SamePrefix);
        Assert.Equal(2, _still.SteadyPrefix);
        Assert.True(commands > _still.SamePrefix);

        _card.Position = new Vector3(0f, 0.3f, 0f);
        Assert.False(Frame());
        Assert.Equal(0, _still.SamePrefix);
        Assert.Equal(0, _still.SteadyPrefix);
    }

    [Fact]
    public void What_is_drawn_after_moving_pictures_stays_steady_while_they_move_come_and_go()
    {
        var sprite = _card.Get<SpriteRenderer>()!.Sprite;
        var mover = _host.Engine.Create("mover");
        mover.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 5 });
        var above = _host.Engine.Create("above");
        var aboveRenderer = above.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 9 });
        var top = _host.Engine.Create("top");
        top.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 10 });
        Frame();
        for (var i = 1; i <= 3; i++)
        {
            mover.Position = new Vector3(i * 0.1f, 0f, 0f);
            Assert.False(Frame());
        }

        Assert.Equal(2, _still.SameSuffix);
        Assert.Equal(2, _still.SteadySuffix);
        Assert.Equal(2, _still.SteadyPrefix);

        // A second mover joins in the middle: the last two are still the same, counted from the end.
        var second = _host.Engine.Create("second");
        second.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 6 });
        second.Position = new Vector3(-0.4f, 0f, 0f);
        Assert.False(Frame());
        Assert.Equal(2, _still.SameSuffix);
        Assert.Equal(2, _still.SteadySuffix);

        // The picture under the top one changes: only the top one stays, and steadiness needs three frames again.
        aboveRenderer.Colour = new Colour(0.5f, 1f, 1f);
        Assert.False(Frame());
        Assert.Equal(1, _still.SameSuffix);
        Assert.Equal(1, _still.SteadySuffix);
        // Then only the first mover moves: the second one, resting, counts among the last ones too.
        mover.Position = new Vector3(0.5f, 0f, 0f);
        Assert.False(Frame());
        Assert.Equal(3, _still.SameSuffix);
        Assert.Equal(1, _still.SteadySuffix);
        mover.Position = new Vector3(0.6f, 0f, 0f);
        Assert.False(Frame());
        Assert.Equal(3, _still.SteadySuffix);
    }

    [Fact]
    public void The_same_last_commands_never_reach_into_the_same_first_ones()
    {
        // Three copies of the card where there were two: two the same from the start, so one at most from the end.
        var copy = _host.Engine.Create("copy");
        copy.Add(new SpriteRenderer { Sprite = _card.Get<SpriteRenderer>()!.Sprite });
        copy.SetActive(false);
        Frame();
        Frame();
        copy.SetActive(true);
        Assert.False(Frame());
        var commands = _host.LastFrame!.Commands.Count;
        Assert.True(_still.SamePrefix + _still.SameSuffix <= commands - 1, $"{_still.SamePrefix} + {_still.SameSuffix} of {commands}");

        // A whole frame the same is all first commands and all last ones, so a still frame between moving ones
        // does not cut short how long the last ones have stayed the same.
        Assert.True(Frame());
        Assert.Equal(commands, _still.SamePrefix);
        Assert.Equal(commands, _still.SameSuffix);
        Assert.False(Frame(() => _card.Position = new Vector3(0.2f, 0f, 0f)));
        Assert.True(_still.SteadySuffix > 0);
    }

    [Fact]
    public void A_fully_transparent_picture_may_move_and_grow_unseen_but_breaks_the_stillness_once_it_shows()
    {
        var ghost = _host.Engine.Create("ghost");
        var renderer = ghost.Add(new SpriteRenderer { Sprite = _card.Get<SpriteRenderer>()!.Sprite, Colour = new Colour(1f, 1f, 1f, 0f) });
        Frame();
        Assert.True(Frame());
        for (var i = 1; i <= 3; i++)
        {
            ghost.Position = new Vector3(i * 0.2f, 0f, 0f);
            ghost.LocalScale = new Vector3(1f + (i * 0.1f), 1f, 1f);
            Assert.True(Frame());
        }

        renderer.Colour = new Colour(1f, 1f, 1f, 0.05f);
        Assert.False(Frame());
        Assert.True(Frame());
        ghost.Position = new Vector3(0f, 0.4f, 0f);
        Assert.False(Frame());
    }

    [Fact]
    public void A_forgotten_picture_counts_as_changed()
    {
        Frame();
        Frame();
        _still.Forget();
        Assert.False(Frame());
        Assert.Equal(0, _still.StillFor);
    }

    private bool Frame(Action change)
    {
        change();
        return Frame();
    }

    private bool Frame()
    {
        _host.Step();
        return _still.Unchanged(_host.LastFrame!);
    }
}
