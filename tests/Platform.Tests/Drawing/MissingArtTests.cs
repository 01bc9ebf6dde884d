/*
 * Loads a scene whose two objects ask for the same missing picture, steps it, and checks the log,
 * the drawn commands and the frame count.
 */
using System.Numerics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>A scene asking for a picture that is not there shows a placeholder, logs it once, and runs on.</summary>
public sealed class MissingArtTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_missing_sprite_draws_a_placeholder_logs_one_line_and_the_scene_runs_on()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            // Two requests for one path, so the single expected log line proves that the second
            // request adds none.
            for (var i = 0; i < 2; i++)
            {
                var o = e.Create("ghost" + i);
                o.Position = new Vector3(i, 0f, 0f);
                var sprite = e.Art.Sprite("nowhere/ghost");
                o.Add<SpriteRenderer>().Sprite = sprite;
                // The collider takes its shape from the placeholder too, so a missing picture must
                // not break building the scene's physics.
                o.Add<PolygonCollider>().FromSprite(sprite);
            }
        });

        _host.Load("Scene");
        _host.Step(3);

        Assert.Equal(["art missing: nowhere/ghost (file not found)"], _host.LogLines);
        Assert.Equal(2, _host.LastFrame!.Commands.Count);
        Assert.All(_host.LastFrame.Commands, c => Assert.True(c.Image!.IsPlaceholder));
        Assert.Equal(3, _host.Engine.Time.FrameCount);
    }
}
