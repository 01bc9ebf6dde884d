/*
 * These tests drive the whole press, drag and release gesture on ordinary pins and check the
 * physics that follows. TopOrdinaryPin picks a resting pin and a point where it is the topmost, so
 * the press reaches that pin and not one above it. Pressing arms the pin while its body stays
 * kinematic; releasing disarms it, makes the body dynamic and logs one "Value" line. A flung pin
 * therefore no longer counts as resting, which lets a test throw several different pins in a row.
 */
using System.Numerics;
using CalmToybox.Game.Levels.HiddenPin;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Physics;
using static CalmToybox.Game.Tests.Levels.HiddenPin.PinBoardProbe;

namespace CalmToybox.Game.Tests.Levels.HiddenPin;

/// <summary>Pressing an ordinary pin and letting go: the pin flies toward the release point as a free body.</summary>
public sealed class FlingingAPinTests
{
    [Theory]
    [InlineData(1.6f, -2.1f)]
    [InlineData(-1.2f, 1.4f)]
    [InlineData(0.9f, -1.3f)]
    public void PressingAPinAndReleasingElsewhereFlingsThatPinOnly(float dx, float dy)
    {
        using var toy = Deal(8);
        var host = toy.Host;
        var (pin, spot) = TopOrdinaryPin(toy);
        // Positions of the other pins are kept by object, so the end of the test can prove that
        // none was nudged by the flying one.
        var others = Pins(toy).Where(p => p != pin).ToDictionary(p => p, p => p.Position);

        host.PressAt(spot);
        Assert.True(pin.Get<Pin>()!.IsPinClick);
        Assert.Equal(BodyKind.Kinematic, pin.Get<Body>()!.Kind);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Value ", StringComparison.Ordinal));

        // Keeps the release point inside the same rectangle that EmptySpot searches. A spot at (2,
        // -3) with the offset (1.6, -2.1) would give (3.6, -5.1) and becomes (2.4, -3.8).
        var release = Vector2.Clamp(spot + new Vector2(dx, dy), new Vector2(-2.4f, -3.8f), new Vector2(2.4f, 2.4f));
        host.DragTo(release);
        // Read after the drag but before the release, since the logged value is measured from
        // where the pin rests at that moment.
        var from = pin.Position;
        host.Release();

        var pointer = toy.Engine.Input.WorldPosition;
        Assert.Equal(BodyKind.Dynamic, pin.Get<Body>()!.Kind);
        Assert.False(pin.Get<Pin>()!.IsPinClick);
        // The log holds only the vertical part of the throw, pointer Y minus pin Y, in GameLog's
        // own number format.
        Assert.Equal("Value " + GameLog.Num(pointer.Y - from.Y), Assert.Single(host.LogLines, l => l.StartsWith("Value ", StringComparison.Ordinal)));

        host.StepSeconds(3f);
        var landed = pin.Position.Xy();
        // The pin need not arrive, only cover more than half the way: let go 2 units off, it must
        // end less than 1 unit from the release point.
        Assert.True(Vector2.Distance(landed, release) < 0.5f * Vector2.Distance(from.Xy(), release), $"the pin glides toward where it was let go: from {from} to {release}, landed {landed}");
        Assert.All(others, o =>
        {
            Assert.Equal(o.Value, o.Key.Position);
            Assert.Equal(BodyKind.Kinematic, o.Key.Get<Body>()!.Kind);
        });
    }

    [Fact]
    public void TheFlingGrowsWithTheDistanceToTheReleasePoint()
    {
        using var toy = Deal(21);
        var host = toy.Host;
        var speedPerUnit = new List<float>();
        // The offsets are about 0.5, 1.8 and 3.2 units long and point different ways, so neither
        // one length nor one direction can pass by luck.
        foreach (var offset in new[] { new Vector2(0.5f, 0f), new Vector2(-1.5f, 1f), new Vector2(1f, -3f) })
        {
            var (pin, spot) = TopOrdinaryPin(toy);
            host.PressAt(spot);
            host.DragTo(spot + offset);
            // Measured from the pin's centre, not from the pressed spot, so it differs a little
            // from the offset.
            var d = toy.Engine.Input.WorldPosition.Xy() - pin.Position.Xy();
            host.Release();
            var body = pin.Get<Body>()!;
            // The velocity is read as soon as it stops being zero, before later steps can change
            // it.
            Assert.True(host.RunUntil(() => body.Velocity != Vector2.Zero, 5));

            var v = body.Velocity;
            Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.Normalize(d)) > 0.999f, "pushed straight at the release point");
            speedPerUnit.Add(v.Length() / d.Length());

            // Out of the way, so the next top pin is another one.
            host.StepSeconds(2f);
        }

        // Equal speed per unit of distance means the fling is proportional. Each ratio may differ
        // from the first by 2 percent: if that is 4, the others must lie between 3.92 and 4.08.
        Assert.All(speedPerUnit, s => Assert.Equal(speedPerUnit[0], s, speedPerUnit[0] * 0.02f));
    }

    [Fact]
    public void TheSpinGrowsWithTheFrameTime()
    {
        // Each call deals its own board from the same seed, so both runs throw the same pin from
        // the same spot and only the frame time differs. There is no drag, as the spin alone is
        // measured.
        float SpinAt(float frameTime)
        {
            using var toy = Deal(13);
            var host = toy.Host;
            host.FrameTime = frameTime;
            var (pin, spot) = TopOrdinaryPin(toy);
            host.PressAt(spot);
            host.Release();
            var body = pin.Get<Body>()!;
            Assert.True(host.RunUntil(() => body.AngularVelocity != 0f, 5));
            return body.AngularVelocity;
        }

        var slow = SpinAt(1f / 60f);
        var fast = SpinAt(1f / 30f);
        Assert.True(slow > 0f, "turned counter-clockwise");
        // A frame twice as long should give about twice the spin; the range around 2 leaves some
        // room, more of it below than above.
        Assert.InRange(fast / slow, 1.85f, 2.05f);
    }

    [Fact]
    public void ReleasingWithoutPressingAPinChangesNothing()
    {
        using var toy = Deal(8);
        var host = toy.Host;
        var before = Pins(toy).ToDictionary(p => p, p => (p.Position, p.Rotation));
        var empty = EmptySpot(toy);

        host.PressAt(empty);
        // The finger ends over a pin, which shows that a pin is armed by the press and not by what
        // lies under the release.
        host.DragTo(Pins(toy)[0].Position.Xy());
        host.Release();
        host.TapAt(empty);
        host.StepSeconds(1f);

        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Value ", StringComparison.Ordinal));
        Assert.All(before, b =>
        {
            // Tuple equality is exact here, so even the smallest movement or turn of a pin fails
            // the test.
            Assert.Equal(b.Value, (b.Key.Position, b.Key.Rotation));
            Assert.Equal(BodyKind.Kinematic, b.Key.Get<Body>()!.Kind);
            Assert.False(b.Key.Get<Pin>()!.IsPinClick);
        });
    }

    [Fact]
    public void AFlungPinCanBePickedUpAndFlungAgain()
    {
        using var toy = Deal(8);
        var host = toy.Host;
        var (pin, spot) = TopOrdinaryPin(toy);
        host.PressAt(spot);
        host.DragTo(new Vector2(-2f, -3f));
        host.Release();
        host.StepSeconds(3f);

        // The pin has moved and may now lie under others, so its free spot has to be found again
        // at the new place.
        var again = UncoveredSpot(toy, pin);
        Assert.NotNull(again);
        host.PressAt(again.Value);
        host.DragTo(new Vector2(2f, 1.5f));
        host.Release();
        host.StepSeconds(3f);

        // The log is never cleared between the throws, so two lines mean one for each release.
        Assert.Equal(2, host.LogLines.Count(l => l.StartsWith("Value ", StringComparison.Ordinal)));
        Assert.True(Vector2.Distance(pin.Position.Xy(), new Vector2(2f, 1.5f)) < 1.5f);
    }

    [Fact]
    public void FlungPinsStayOnTheBoard()
    {
        using var toy = Deal(30);
        var host = toy.Host;
        var corners = new[] { new Vector2(-9f, 9f), new Vector2(9f, -9f), new Vector2(9f, 9f), new Vector2(-9f, -9f) };
        var flung = new List<SceneObject>();
        foreach (var corner in corners)
        {
            // Pins already thrown are dynamic and are passed over, so each corner gets a different
            // pin.
            var (pin, spot) = TopOrdinaryPin(toy);
            host.PressAt(spot);
            host.DragTo(corner); // far off the canvas: the hardest throw a finger can give
            host.Release();
            flung.Add(pin);
            host.StepSeconds(0.5f);
        }

        host.StepSeconds(4f);
        Assert.All(flung, p =>
        {
            // The 0.1 margin lets a pin resting against the rim reach slightly past the limit.
            Assert.InRange(p.Position.X, HiddenPinScene.RimLeft - 0.1f, HiddenPinScene.RimRight + 0.1f);
            Assert.InRange(p.Position.Y, HiddenPinScene.RimBottom - 0.1f, HiddenPinScene.RimTop + 0.1f);
        });
    }

    /// <summary>The ordinary pin nearest the camera at some spot of the board, and that spot.</summary>
    private static (SceneObject Pin, Vector2 Spot) TopOrdinaryPin(ToyHarness toy)
    {
        // Only kinematic bodies count as resting, and the smallest z comes first because it is
        // nearest the camera. A pin with no free spot is skipped for the next one.
        foreach (var pin in Pins(toy).Where(p => p.Name != Level11.TargetName && p.Get<Body>()!.Kind == BodyKind.Kinematic).OrderBy(p => p.Position.Z))
        {
            if (UncoveredSpot(toy, pin) is { } spot)
            {
                return (pin, spot);
            }
        }

        throw new InvalidOperationException("no resting pin is uncovered");
    }

    private static Vector2 EmptySpot(ToyHarness toy)
    {
        // Scans from the top left corner in steps of 0.1, row by row downward, and returns the
        // first point that no pin's outline holds.
        for (var y = 2.4f; y > -3.8f; y -= 0.1f)
        {
            for (var x = -2.4f; x < 2.4f; x += 0.1f)
            {
                if (PinsUnder(toy, new Vector2(x, y)).Count == 0)
                {
                    return new Vector2(x, y);
                }
            }
        }

        throw new InvalidOperationException("the board has no empty spot");
    }
}
