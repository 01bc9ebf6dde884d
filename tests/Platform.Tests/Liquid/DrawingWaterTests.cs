/*
 * Renders liquid to a picture file with the headless host and judges it by the colour of single
 * pixels. A row of particles and one far away are spawned, a frame is stepped and saved, and the
 * decoded bitmap is sampled at world positions. Gravity is switched off for them, so the sampled
 * places match where they were spawned.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Liquid;
using SkiaSharp;

namespace CalmToybox.Platform.Tests.Liquid;

/// <summary>The headless picture of liquid: blobs close together make one blue surface, a lone far blob a drop of its own.</summary>
public sealed class DrawingWaterTests
{
    [Fact]
    public void A_row_of_touching_particles_is_drawn_as_one_surface_with_no_gaps_between_them()
    {
        using var host = new HeadlessHost(seed: 1);
        host.Engine.Scenes.Register("Water", e =>
        {
            // Eight particles 0.12 apart, from x = -1 to -0.16.
            for (var i = 0; i < 8; i++)
            {
                var p = e.Spawn(Resources.Load(LiquidParticle.TemplatePath)!, new Vector3(-1f + (i * 0.12f), 0f, 0f));
                p.Get<CalmToybox.Platform.Physics.Body>()!.GravityScale = 0f;
            }

            e.Spawn(Resources.Load(LiquidParticle.TemplatePath)!, new Vector3(2f, 3f, 0f)).Get<CalmToybox.Platform.Physics.Body>()!.GravityScale = 0f;
        });
        host.Load("Water");
        host.EnableSnapshots();
        host.Step();
        var path = Path.Combine(host.SettingsFolder, "water.png");
        host.SaveSnapshot(path, width: 1080);
        using var bitmap = SKBitmap.Decode(path);

        // Saved 1080 wide, the picture has one pixel per canvas unit, so canvas coordinates index
        // it directly.
        SKColor At(float x, float y)
        {
            var c = Canvas.WorldToCanvas(new Vector2(x, y));
            return bitmap.GetPixel((int)c.X, (int)c.Y);
        }

        // The margin of 60 keeps white, grey and faintly tinted background from passing as water.
        static bool Blue(SKColor c) => c.Blue > c.Red + 60;

        // Between two particles, halfway, the surface is as blue as on them.
        for (var x = -1f; x <= -1f + (7 * 0.12f); x += 0.06f)
        {
            Assert.True(Blue(At(x, 0f)), "no water at x " + x + ": " + At(x, 0f));
        }

        Assert.False(Blue(At(-1f, 0.3f)));
        Assert.True(Blue(At(2f, 3f)));
        // Just 0.2 beside the lone particle is already clear, so its drop stays small.
        Assert.False(Blue(At(2.2f, 3f)));
    }
}
