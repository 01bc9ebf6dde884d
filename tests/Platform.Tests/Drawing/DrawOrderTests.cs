using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>Pictures are drawn back to front: world before screen UI, then sorting order, then far to near, then scene order.</summary>
public sealed class DrawOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Each entry: name, screen UI or world, sorting order, z. Listed in scene order.</summary>
    public static TheoryData<string, string[]> Scenes => new()
    {
        // Scene order decides among equals.
        { "a world 0 0; b world 0 0; c world 0 0", ["a", "b", "c"] },
        // A higher sorting order draws on top whatever the depth.
        { "top world 2 5; bottom world 0 -5; middle world 1 0", ["bottom", "middle", "top"] },
        // At equal sorting order, far (larger z) first.
        { "near world 0 -3; far world 0 4; mid world 0 1", ["far", "mid", "near"] },
        // The screen UI is on top of the world, even with a lower sorting order.
        { "ui ui -10 0; world world 10 0", ["world", "ui"] },
        // Negative sorting orders go under the default.
        { "plain world 0 0; under world -1 0", ["under", "plain"] },
        // Depths of both signs of zero are level: scene order decides.
        { "minus world 0 -0; plus world 0 0", ["minus", "plus"] },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Pictures_come_in_back_to_front_order(string scene, string[] expected)
    {
        Load(e =>
        {
            foreach (var entry in scene.Split(';', StringSplitOptions.TrimEntries))
            {
                var parts = entry.Split(' ');
                Picture(e, parts[0], parts[1] == "ui", int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
            }
        });

        Assert.Equal(expected, Drawn());
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_draw_nothing()
    {
        Load(e =>
        {
            Picture(e, "shown", ui: false, 0, 0f);
            Picture(e, "disabled", ui: false, 0, 0f).Get<SpriteRenderer>()!.Enabled = false;
            Picture(e, "inactive", ui: false, 0, 0f).SetActive(false);
            var parent = e.Create("hidden parent");
            parent.SetActive(false);
            Picture(e, "under hidden parent", ui: false, 0, 0f).SetParent(parent);
            e.Create("no sprite").Add<SpriteRenderer>();
        });

        Assert.Equal(["shown"], Drawn());
    }

    [Fact]
    public void A_child_takes_its_parents_layer_and_sits_at_its_world_place()
    {
        Load(e =>
        {
            var panel = e.Create("panel");
            panel.Layer = DrawLayer.ScreenUi;
            panel.Position = new Vector3(100f, 50f, 0f);
            var child = Picture(e, "child", ui: false, 0, 0f);
            child.Layer = DrawLayer.Inherit;
            child.SetParent(panel, keepWorldPlacement: false);
            child.LocalPosition = new Vector3(10f, 0f, 0f);
            Picture(e, "world", ui: false, 100, 0f);
        });

        Assert.Equal(["world", "child"], Drawn());
        var command = _host.LastFrame!.Commands[1];
        Assert.Equal(Canvas.ScreenUiToCanvas(new Vector2(110f, 50f)), command.Centre);
    }

    [Fact]
    public void A_sprite_is_drawn_at_its_world_size_and_tint()
    {
        Load(e =>
        {
            var o = Picture(e, "tile", ui: false, 0, 0f);
            o.Position = new Vector3(1f, -1f, 0f);
            o.LocalScale = new Vector3(2f, 1f, 1f);
            o.Get<SpriteRenderer>()!.Colour = new Colour(1f, 0.5f, 0.25f);
        });

        var command = Assert.Single(_host.LastFrame!.Commands);
        Assert.Equal(Canvas.WorldToCanvas(new Vector2(1f, -1f)), command.Centre);
        Assert.Equal(new Vector2(2f * 96f, 96f), command.Size);
        Assert.Equal(new Colour(1f, 0.5f, 0.25f), command.Tint);
    }

    private List<string> Drawn() => _host.LastFrame!.Commands.Select(c => c.Image!.Name).ToList();

    private void Load(Action<Engine> build)
    {
        _host.Engine.Scenes.Register("Scene", build);
        _host.Load("Scene");
        _host.Step();
    }

    private static SceneObject Picture(Engine e, string name, bool ui, int sorting, float z)
    {
        var o = e.Create(name);
        o.Layer = ui ? DrawLayer.ScreenUi : DrawLayer.World;
        o.Position = new Vector3(0f, 0f, z);
        var renderer = o.Add<SpriteRenderer>();
        renderer.Sprite = new Sprite(Image.Solid(name, 96, 96, Colour.White), Canvas.PixelsPerUnit);
        renderer.SortingOrder = sorting;
        return o;
    }
}
