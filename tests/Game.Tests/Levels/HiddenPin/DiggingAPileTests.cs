/*
 * Presses on piles of dealt pins and checks which pin answers. PinsUnder lists the pins whose
 * outline contains a point, topmost first, and serves as the expected answer. DeepestPoint and
 * GapInTopPin search the dealt board for a spot that suits the test, so no position is tied to a
 * seed. An ordinary pin answers by setting IsPinClick, but the target pin has its Animator enabled
 * instead, so the tests treat it apart.
 */
using System.Numerics;
using CalmToybox.Game.Levels.HiddenPin;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;
using static CalmToybox.Game.Tests.Levels.HiddenPin.PinBoardProbe;

namespace CalmToybox.Game.Tests.Levels.HiddenPin;

/// <summary>Digging through a pile: each press takes the topmost pin whose shape is under the finger.</summary>
public sealed class DiggingAPileTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(57)]
    public void PressingAPileArmsItsTopPinOnly(int seed)
    {
        using var toy = Deal(seed);
        var point = DeepestPoint(toy);
        var under = PinsUnder(toy, point);
        Assert.True(under.Count >= 3, "a pile of " + under.Count);

        toy.Host.PressAt(point);

        var armed = Pins(toy).Where(p => p.Get<Pin>()!.IsPinClick).ToList();
        if (under[0].Name == Level11.TargetName)
        {
            Assert.Empty(armed);
            Assert.True(under[0].Get<Animator>()!.Enabled);
        }
        else
        {
            // Compares the whole list, so a deeper pin armed along with the top one fails too.
            Assert.Equal([under[0]], armed);
        }
    }

    [Fact]
    public void DiggingAtOneSpotTakesThePileFromTheTopDown()
    {
        using var toy = Deal(2);
        var host = toy.Host;
        var point = DeepestPoint(toy);
        // The target is left out because it never becomes armed, and the loop below expects one
        // armed pin per press.
        var pile = PinsUnder(toy, point).Where(p => p.Name != Level11.TargetName).ToList();
        Assert.True(pile.Count >= 3, "a pile of " + pile.Count);
        var taken = new List<SceneObject>();
        // Drop points away from the pile, used in turn so the pins taken do not gather in one
        // place.
        var corners = new[] { new Vector2(-2.2f, -3.6f), new Vector2(2.2f, -3.6f), new Vector2(-2.2f, 2.2f), new Vector2(2.2f, 2.2f) };

        for (var k = 0; k < pile.Count; k++)
        {
            // Asked again on each round, since the pin taken before has left the pile.
            var expected = PinsUnder(toy, point).First();
            host.PressAt(point);
            var armed = Pins(toy).Single(p => p.Get<Pin>()!.IsPinClick);
            Assert.Same(expected, armed);
            host.DragTo(corners[k % corners.Length]);
            host.Release();
            // Gives the released pin time to come to rest before the next press.
            host.StepSeconds(2.5f);
            taken.Add(armed);
        }

        // Resting pins keep their places, so the pile is taken in the order of depth, nearest first.
        Assert.Equal(pile, taken);
    }

    [Fact]
    public void APressBesideAPinsShapeButInsideItsPictureGoesToThePinBeneath()
    {
        using var toy = Deal(2);
        var (top, beneath, point) = GapInTopPin(toy);
        Assert.True(top.Position.Z < beneath.Position.Z);

        toy.Host.PressAt(point);

        Assert.False(top.Get<Pin>()!.IsPinClick);
        // The pin beneath may happen to be the target, which shows the press through its Animator.
        Assert.True(beneath.Get<Pin>()!.IsPinClick || beneath.Get<Animator>()!.Enabled);
    }

    /// <summary>The point of the board under the most pins' outlines.</summary>
    private static Vector2 DeepestPoint(Support.ToyHarness toy)
    {
        var best = Vector2.Zero;
        // Below any possible count, so the first point is always accepted.
        var most = -1;
        for (var y = -3.5f; y <= 2.3f; y += 0.1f)
        {
            for (var x = -2.3f; x <= 2.3f; x += 0.1f)
            {
                var n = PinsUnder(toy, new Vector2(x, y)).Count;
                // Strictly greater, so among equally deep points the first one scanned is kept and
                // the result is the same for the same deal.
                if (n > most)
                {
                    (best, most) = (new Vector2(x, y), n);
                }
            }
        }

        return best;
    }

    /// <summary>A point inside some pin's picture rectangle but off its shape, where a deeper pin's shape is the top one.</summary>
    private static (SceneObject Top, SceneObject Beneath, Vector2 Point) GapInTopPin(Support.ToyHarness toy)
    {
        foreach (var pin in Pins(toy).OrderBy(p => p.Position.Z))
        {
            var size = pin.Get<SpriteRenderer>()!.Sprite!.WorldSize;
            // u and v are fractions of the picture's size from its centre. Stopping at 0.45 of a
            // possible 0.5 stays inside the rectangle: a picture 2 units wide is searched from
            // -0.9 to 0.9.
            for (var v = -0.45f; v <= 0.45f; v += 0.05f)
            {
                for (var u = -0.45f; u <= 0.45f; u += 0.05f)
                {
                    // The pin's matrix applies its turn and place, so the point stays within its
                    // picture however it lies.
                    var world = Vector3.Transform(new Vector3(u * size.X, v * size.Y, 0f), pin.WorldMatrix).Xy();
                    if (pin.Get<PolygonCollider>()!.OverlapPoint(world))
                    {
                        continue;
                    }

                    var under = PinsUnder(toy, world);
                    // The topmost shape here must be deeper than this pin. If a nearer pin covered
                    // the spot, the press would say nothing about the gap.
                    if (under.Count > 0 && under[0].Position.Z > pin.Position.Z)
                    {
                        return (pin, under[0], world);
                    }
                }
            }
        }

        throw new InvalidOperationException("no pin's picture corner lies over another pin");
    }
}
