/*
 * Checks that painting many dots keeps the drawing cost of a frame flat. One long stroke leaves
 * over a thousand dots under the baked layer, and the last frame's draw commands are then compared
 * with those from before the stroke.
 */
using System.Numerics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Tests.Levels.Painting;

public sealed class PaintingThousandsOfDots : IDisposable
{
    private readonly PaintingRig _rig = new();

    [Fact]
    public void DotsAreBakedSoTheDrawListDoesNotGrowWithThem()
    {
        Assert.NotNull(_rig.Dots.Get<BakedLayer>());
        var commandsBefore = _rig.Host.LastFrame!.Commands.Count;

        _rig.Host.PressAt(new Vector2(-2f, 0f));
        // Sweeps five rows of 80 points, x from -2 to 1.95 and y from -1 to 1; the integer
        // division i / 80 picks the row. The total is 1 + 400 * 3 = 1201 dots.
        for (var i = 0; i < 400; i++)
        {
            _rig.Host.DragTo(new Vector2(-2f + (i % 80 * 0.05f), (i / 80 * 0.5f) - 1f));
        }

        var frame = _rig.Host.LastFrame!;
        Assert.Equal(1201, _rig.Stamped.Count);
        var layer = Assert.Single(frame.Commands, c => c.Kind == DrawKind.BakedLayer);

        // Only this frame's three new dots travel to the backend; the rest are already in its picture.
        Assert.Equal(3, layer.LayerItems!.Count);
        Assert.InRange(frame.Commands.Count, commandsBefore - 2, commandsBefore + 2);
        _rig.Host.Release();
    }

    public void Dispose() => _rig.Dispose();
}
