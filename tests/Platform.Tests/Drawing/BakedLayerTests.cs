/*
 * Watches the single layer command in the drawn frame to see which pictures a baked layer hands
 * over and whether it asks to start afresh. The constructor loads a wall with three dots and steps
 * once, so the first bake has already happened when a test begins. Each test then adds or destroys
 * dots, steps again, and reads the reset flag and the image names through Layer and Baked, which
 * look at the last frame.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>A baked layer hands the backend each new picture once, and starts over when one is taken away.</summary>
public sealed class BakedLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private SceneObject _wall = null!;

    public BakedLayerTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            _wall = e.Create("wall");
            _wall.Add<BakedLayer>();
            for (var i = 0; i < 3; i++)
            {
                Dot(e, "dot" + i);
            }
        });
        _host.Load("Scene");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private DrawCommand Layer => Assert.Single(_host.LastFrame!.Commands, c => c.Kind == DrawKind.BakedLayer);

    [Fact]
    public void The_first_frame_bakes_every_picture_and_later_frames_only_new_ones()
    {
        Assert.Equal(["dot0", "dot1", "dot2"], Baked());

        _host.Step();
        // With nothing new the command is still sent, but with no items.
        Assert.Empty(Baked());
        Assert.False(Layer.LayerReset);

        Dot(_host.Engine, "dot3");
        _host.Step();
        Assert.Equal(["dot3"], Baked());
        Assert.False(Layer.LayerReset);
    }

    [Fact]
    public void Taking_a_picture_away_starts_the_layer_over_with_what_is_left()
    {
        _host.Engine.Destroy(_wall.GetChild(1));
        _host.Step();

        Assert.True(Layer.LayerReset);
        Assert.Equal(["dot0", "dot2"], Baked());
    }

    [Fact]
    public void Taking_one_away_and_adding_one_in_the_same_frame_still_starts_over()
    {
        // One dot goes and one comes, so the count stays at three; a layer that compared counts
        // alone would miss the loss and keep dot0's picture.
        _host.Engine.Destroy(_wall.GetChild(0));
        Dot(_host.Engine, "dot3");
        _host.Step();

        Assert.True(Layer.LayerReset);
        Assert.Equal(["dot1", "dot2", "dot3"], Baked());
    }

    private List<string> Baked() => Layer.LayerItems!.Select(c => c.Image!.Name).ToList();

    private void Dot(Engine e, string name)
    {
        var dot = e.Create(name, _wall);
        // The image takes the object's name, which lets Baked tell the dots apart.
        dot.Add<SpriteRenderer>().Sprite = new Sprite(Image.Solid(name, 8, 8, Colour.Black));
    }
}
