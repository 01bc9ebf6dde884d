using System.Numerics;
using CalmToybox.Game.Levels.HiddenPin;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.HiddenPin;

/// <summary>Reads a dealt pin board the way a player sees it, for the find-the-pin fixtures.</summary>
internal static class PinBoardProbe
{
    /// <summary>Level 11 dealt from a seed, one more frame run so the physics has taken the pins' places.</summary>
    public static ToyHarness Deal(int seed)
    {
        var toy = new ToyHarness(11, seed);
        toy.Host.Step();
        return toy;
    }

    /// <summary>The board behaviour of the toy's current build.</summary>
    public static Level11 Board(ToyHarness toy) => toy.Context.Root.Find("PinBoard")!.Get<Level11>()!;

    /// <summary>The pins in the order they were dealt (pin i is child i of the parent).</summary>
    public static IReadOnlyList<SceneObject> Pins(ToyHarness toy) => Board(toy).ParentGameObject!.Children;

    /// <summary>The one pin named "FindObj".</summary>
    public static SceneObject Target(ToyHarness toy) => Pins(toy).Single(p => p.Name == Level11.TargetName);

    /// <summary>The pins whose outline holds a world point, nearest the camera (smallest z) first.</summary>
    public static List<SceneObject> PinsUnder(ToyHarness toy, Vector2 point) =>
        Pins(toy).Where(p => p.Get<PolygonCollider>()!.OverlapPoint(point)).OrderBy(p => p.Position.Z).ToList();

    /// <summary>A point where the pin's outline is under the pointer and no nearer pin's is, or null.</summary>
    public static Vector2? UncoveredSpot(ToyHarness toy, SceneObject pin) =>
        UncoveredSpot(pin, p => PinsUnder(toy, p).FirstOrDefault());

    /// <summary>A point near the pin's centre where <paramref name="topAt"/> finds that pin on top, or null.</summary>
    public static Vector2? UncoveredSpot(SceneObject pin, Func<Vector2, SceneObject?> topAt)
    {
        var centre = pin.Position.Xy();
        for (var r = 0f; r <= 0.7f; r += 0.04f)
        {
            for (var a = 0; a < 360; a += 15)
            {
                var p = centre + (r * new Vector2(MathF.Cos(a * GameMath.Deg2Rad), MathF.Sin(a * GameMath.Deg2Rad)));
                if (topAt(p) == pin)
                {
                    return p;
                }

                if (r == 0f)
                {
                    break;
                }
            }
        }

        return null;
    }

    /// <summary>The index in the board's picture list of the sprite a pin shows.</summary>
    public static int PictureOf(ToyHarness toy, SceneObject pin) => Board(toy).PinSprite.IndexOf(pin.Get<SpriteRenderer>()!.Sprite!);

    /// <summary>
    /// Every draw the board makes for each pin, in the order it makes them (a turn in degrees, a picture,
    /// the two grid draws), after the draw of the target picture, replayed from the seed.
    /// </summary>
    public static (int Turn, int Picture, int Gx, int Gy)[] ReplayPinDraws(int seed, int pictures = HiddenPinScene.PictureCount)
    {
        var random = new GameRandom(seed);
        random.Range(0, Level11.TargetPictureCount);
        var draws = new (int, int, int, int)[Level11.PinCount];
        for (var i = 0; i < draws.Length; i++)
        {
            var turn = random.Range(0, 360);
            var picture = random.Range(0, pictures);
            var gx = random.Range(-260, 255);
            var gy = random.Range(-540, 310);
            draws[i] = (turn, picture, gx, gy);
        }

        return draws;
    }

    /// <summary>
    /// The picture each pin draws on a board dealt from this seed (before the target rule), replaying the
    /// board's use of the random source: the target picture, then per pin a turn, a picture and two grid draws.
    /// </summary>
    public static (int Target, int[] Drawn) ReplayDraws(int seed, int pictures = HiddenPinScene.PictureCount)
    {
        var random = new GameRandom(seed);
        var target = random.Range(0, Level11.TargetPictureCount);
        var drawn = new int[Level11.PinCount];
        for (var i = 0; i < drawn.Length; i++)
        {
            random.Range(0, 360);
            drawn[i] = random.Range(0, pictures);
            random.Range(-260, 255);
            random.Range(-540, 310);
        }

        return (target, drawn);
    }
}
