/*
 * Deals the hidden-pin level from fixed seeds and checks the picture, place, depth and turn each
 * pin receives. Some tests only inspect the dealt board, while others replay the random draws for
 * the same seed through ReplayDraws or ReplayPinDraws and compare them pin by pin. That comparison
 * relies on Pins listing the pins in the order they were dealt, so index i is draw i.
 * Level11.FindPinNum is static and set by dealing, so it is read only after Deal has run.
 */
using CalmToybox.Game.Levels.HiddenPin;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;
using static CalmToybox.Game.Tests.Levels.HiddenPin.PinBoardProbe;

namespace CalmToybox.Game.Tests.Levels.HiddenPin;

/// <summary>Opening the level: fifty pins dealt onto a coarse grid, exactly one showing the picture to find.</summary>
public sealed class DealingTheBoardTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    public void ExactlyOnePinShowsThePictureToFindAndItLiesBeneathAllOthers(int seed)
    {
        using var toy = Deal(seed);
        var board = Board(toy);
        var pins = Pins(toy);
        var wanted = board.PinSprite[Level11.FindPinNum];

        Assert.InRange(Level11.FindPinNum, 0, Level11.TargetPictureCount - 1);
        Assert.Same(wanted, board.FindPinImage!.Sprite);
        Assert.Equal(Level11.PinCount, pins.Count);
        // Found once by name and once by picture. Both must give the same single pin, so a second
        // pin with the wanted picture or a misnamed target fails.
        var target = Assert.Single(pins, p => p.Name == "FindObj");
        Assert.Same(target, Assert.Single(pins, p => p.Get<SpriteRenderer>()!.Sprite == wanted));
        // A larger Z lies deeper. The other pins use their index as depth, at most 49, so 65 is
        // beneath them all.
        Assert.Equal(65f, target.Position.Z);
        Assert.All(pins.Where(p => p != target), p => Assert.True(p.Position.Z < target.Position.Z));

        // Drawn first of all the pins, so every other pin covers it where they overlap.
        var commands = toy.Host.LastFrame!.Commands.Select(c => c.Image).ToList();
        // IndexOf takes the earliest draw of the picture, which matters because FindPinImage shows
        // the same sprite.
        var targetDraw = commands.IndexOf(wanted.Image);
        var otherPictures = board.PinSprite.Where(s => s != wanted).Select(s => s.Image).ToHashSet();
        Assert.True(targetDraw >= 0);
        Assert.True(commands.FindIndex(i => i is not null && otherPictures.Contains(i)) > targetDraw);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(99)]
    public void LaterPinsThatDrewThePictureToFindShowTheStandByPicture(int seed)
    {
        var (target, drawn) = ReplayDraws(seed);
        // The first pin to draw the wanted picture becomes the target; only later ones have to
        // give it up.
        var first = Array.IndexOf(drawn, target);
        var later = Enumerable.Range(0, drawn.Length).Where(i => drawn[i] == target && i != first).ToList();
        // Guards the choice of seed: without a repeated draw the test would prove nothing.
        Assert.NotEmpty(later);

        using var toy = Deal(seed);
        var pins = Pins(toy);
        Assert.Equal(target, Level11.FindPinNum);
        Assert.Equal("FindObj", pins[first].Name);
        Assert.All(later, i => Assert.Equal(Level11.StandByPicture, PictureOf(toy, pins[i])));
        // Pins that drew any other picture keep it, so the swap touches repeats of the target
        // only.
        Assert.All(
            Enumerable.Range(0, drawn.Length).Where(i => drawn[i] != target),
            i => Assert.Equal(drawn[i], PictureOf(toy, pins[i])));
    }

    [Fact]
    public void TheLastPinBecomesTheTargetWhenNoEarlierPinDrewItsPicture()
    {
        // Looks for a seed whose first 49 pins all miss the wanted picture. The last draw is left
        // out of the condition, as that pin must become the target whatever it drew. First throws
        // if no seed fits.
        var seed = Enumerable.Range(1, 20000).First(s =>
        {
            var (target, drawn) = ReplayDraws(s);
            return !drawn.Take(Level11.PinCount - 1).Contains(target);
        });

        using var toy = Deal(seed);
        var pins = Pins(toy);
        Assert.Equal("FindObj", pins[^1].Name);
        Assert.Equal(Level11.FindPinNum, PictureOf(toy, pins[^1]));
        Assert.Equal(65f, pins[^1].Position.Z);
        Assert.All(pins.Take(Level11.PinCount - 1), p => Assert.NotEqual(Level11.FindPinNum, PictureOf(toy, p)));
    }

    [Fact]
    public void EveryPinRestsOnTheIntegerGridAtItsOwnDepth()
    {
        var xs = new List<float>();
        var ys = new List<float>();
        // Twelve deals of fifty pins give 600 positions, enough to compare how often each column
        // and row is used.
        foreach (var seed in Enumerable.Range(100, 12))
        {
            using var toy = Deal(seed);
            var pins = Pins(toy);
            for (var i = 0; i < pins.Count; i++)
            {
                var p = pins[i].Position;
                Assert.Equal(MathF.Round(p.X), p.X);
                Assert.Equal(MathF.Round(p.Y), p.Y);
                // The index as depth gives each pin a Z of its own, so which of two overlapping
                // pins is on top is never in doubt.
                Assert.Equal(pins[i].Name == "FindObj" ? 65f : i, p.Z);
                Assert.Equal(2, pins[i].Get<SpriteRenderer>()!.SortingOrder);
                Assert.Equal(BodyKind.Kinematic, pins[i].Get<Body>()!.Kind);
                xs.Add(p.X);
                ys.Add(p.Y);
            }
        }

        // Dividing toward zero keeps x in −2..2 and y in −4..2 and makes the middle bins twice as wide.
        Assert.InRange(xs.Min(), -2f, -2f);
        Assert.InRange(xs.Max(), 2f, 2f);
        Assert.InRange(ys.Min(), -4f, -4f);
        Assert.InRange(ys.Max(), 2f, 2f);
        // Column 0 gathers draws from -119 to 119, about twice the 120 values that give column 1.
        // Asking for 1.5 times leaves room for chance.
        Assert.True(xs.Count(x => x == 0f) > 1.5f * xs.Count(x => x == 1f));
        Assert.True(ys.Count(y => y == 0f) > 1.5f * ys.Count(y => y == 1f));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(500)]
    public void EachPinLiesWhereAndAsItsOwnDrawsSay(int seed)
    {
        var draws = ReplayPinDraws(seed);
        using var toy = Deal(seed);
        var pins = Pins(toy);

        for (var i = 0; i < pins.Count; i++)
        {
            var (turn, _, gx, gy) = draws[i];
            var at = pins[i].Position;

            // Whole-number division that drops the fraction: −130 / 120 is −1, not −2.
            Assert.Equal((float)Math.Truncate(gx / 120.0), at.X);
            Assert.Equal((float)Math.Truncate(gy / 128.0), at.Y);
            var q = pins[i].Rotation;
            // Holds for a turn about the z axis alone, where Z and W are the sine and cosine of
            // half the angle.
            var degrees = 2.0 * Math.Atan2(q.Z, q.W) * 180.0 / Math.PI;
            // Wraps the difference into -180 to 180 before taking its size, so equal turns written
            // differently agree: -90 against 270 gives -360, then 0, 540, 180 and at last 0.
            var off = Math.Abs((((degrees - turn) % 360.0) + 540.0) % 360.0 - 180.0);
            Assert.True(off < 0.01, "pin " + i + " turned " + degrees + " degrees, drew " + turn);
        }
    }

    [Fact]
    public void EachPinsOutlineFollowsItsPicture()
    {
        using var toy = Deal(5);
        foreach (var pin in Pins(toy).Take(12))
        {
            var sprite = pin.Get<SpriteRenderer>()!.Sprite!;
            var collider = pin.Get<PolygonCollider>()!;
            var image = sprite.Image;
            int agree = 0, total = 0;
            // Every sixth pixel each way is enough to compare the shapes without testing the whole
            // picture.
            for (var py = 2; py < image.Height; py += 6)
            {
                for (var px = 2; px < image.Width; px += 6)
                {
                    // Four bytes a pixel, with alpha as the fourth.
                    var alpha = image.Rgba[(((py * image.Width) + px) * 4) + 3];
                    if (alpha is > 40 and < 215)
                    {
                        continue; // the soft edge itself may fall either way
                    }

                    // Moves the origin to the picture's centre and flips y, as pixel rows run
                    // downwards and the world's y upwards. In a picture 200 pixels wide, column 50
                    // lies 50 pixels left of the centre.
                    var local = new System.Numerics.Vector3((px - (image.Width / 2f)) / sprite.PixelsPerUnit, ((image.Height / 2f) - py) / sprite.PixelsPerUnit, 0f);
                    var world = System.Numerics.Vector3.Transform(local, pin.WorldMatrix);
                    var inside = collider.OverlapPoint(new System.Numerics.Vector2(world.X, world.Y));
                    // Counts a match both when a solid pixel is inside the outline and when a
                    // clear one is outside it.
                    agree += inside == (alpha >= 215) ? 1 : 0;
                    total++;
                }
            }

            // A polygon only approximates the picture's edge, so one point in twenty may disagree.
            Assert.True(agree >= total * 0.95, pin.Name + " outline agrees with its picture at " + agree + " of " + total + " points");
        }
    }
}
