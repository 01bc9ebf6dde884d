/*
 * Rescales three kinematic boxes on every frame and then checks by point queries that each
 * collider has the size of its object's last scale, not an earlier one.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Tests.Physics;

public class RescaledColliderTests
{
    [Fact]
    public void ScalingObjectsWithCollidersEveryFrameRebuildsTheirShapes()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", e =>
        {
            for (var i = 0; i < 3; i++)
            {
                var o = e.Create("box" + i);
                o.Position = new Vector3(i * 3f, 0f, 0f);
                o.Add<Body>().Kind = BodyKind.Kinematic;
                o.Add<BoxCollider>();
            }
        });
        host.Load("S");
        host.Step();

        var boxes = Enumerable.Range(0, 3).Select(i => host.Engine.FindByName("box" + i)!).ToList();
        for (var frame = 1; frame <= 5; frame++)
        {
            foreach (var box in boxes)
            {
                box.LocalScale = new Vector3(1f + (0.2f * frame), 1f + (0.2f * frame), 1f);
            }

            host.Step();
        }

        // Scale 2: a unit box now reaches 1 unit from its centre.
        var collider = boxes[2].Get<BoxCollider>()!;
        // The third box is centred at x = 6, so at scale 2 it ends at 7: 6.9 is inside and 7.1 is
        // outside.
        Assert.True(collider.OverlapPoint(new Vector2(6.9f, 0.9f)));
        Assert.False(collider.OverlapPoint(new Vector2(7.1f, 0f)));
        // The second box, centred at 3, ended at 3.5 before scaling and now ends at 4. The third
        // begins at 5, so exactly one collider covers 3.95.
        Assert.Equal(boxes[1].Get<BoxCollider>(), host.Engine.Physics.OverlapPoint(new Vector2(3.95f, 0f)).Single());
    }
}
