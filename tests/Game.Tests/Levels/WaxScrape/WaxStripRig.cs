using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The wax level built alone, with handles on its parts and the gestures a player makes with them.</summary>
internal sealed class WaxStripRig : IDisposable
{
    public WaxStripRig(int seed = 1) => Toy = new ToyHarness(2, seed);

    public ToyHarness Toy { get; }

    public HeadlessHost Host => Toy.Host;

    public SceneObject Root => Toy.Context.Root;

    public SceneObject StripObject => Find("Strip");

    public StikMove Strip => StripObject.Get<StikMove>()!;

    public SceneObject TowelObject => Find("Towel");

    public Towel Towel => TowelObject.Get<Towel>()!;

    public WaxManager Manager => Find("WaxManager").Get<WaxManager>()!;

    /// <summary>Every cream spot still in the scene.</summary>
    public IReadOnlyList<SceneObject> Spots => [.. Find("CreamSpots").Children.Where(c => c.Tag == StikMove.CreamTag && !c.IsDestroyed)];

    public IEnumerable<SceneObject> ShowingSpots => Spots.Where(IsShowing);

    public IEnumerable<SceneObject> HiddenSpots => Spots.Where(s => !IsShowing(s));

    public IReadOnlyList<SceneObject> Hairs => Find("Hairs").Children;

    /// <summary>The sixteen sticker pieces, left sticker first, top to bottom.</summary>
    public IReadOnlyList<SceneObject> Pieces =>
        [.. Strip.LeftSticker!.Children.Where(c => c.Get<WaxCreamRemove>() is not null), .. Strip.RightSticker!.Children.Where(c => c.Get<WaxCreamRemove>() is not null)];

    public static bool IsShowing(SceneObject spot) => spot.Get<SpriteRenderer>()!.Enabled;

    /// <summary>A spot's collider is on: it can still be found by the strip.</summary>
    public static bool CanBeFound(SceneObject spot) => spot.Get<CircleCollider>()!.Enabled;

    /// <summary>An object of the toy by name, active or not.</summary>
    public SceneObject Find(string name) => Search(Root, name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>Presses on the strip, drags it through the points (two frames at each), and keeps holding.</summary>
    public void GrabAndDrag(SceneObject thing, params Vector2[] path)
    {
        Host.PressAt(thing.Position.Xy());
        DragThrough(path);
    }

    /// <summary>Drags the held pointer through the points, two frames at each, so a physics step runs at every one.</summary>
    public void DragThrough(IEnumerable<Vector2> path)
    {
        foreach (var p in path)
        {
            Host.DragTo(p);
            Host.Step();
        }
    }

    /// <summary>Points from a to b, at most <paramref name="step"/> world units apart.</summary>
    public static IEnumerable<Vector2> Line(Vector2 a, Vector2 b, float step = 0.1f)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
        for (var i = 1; i <= n; i++)
        {
            yield return Vector2.Lerp(a, b, i / (float)n);
        }
    }

    /// <summary>A stroke down the middle of one leg (side −1 left, +1 right), from above the stickers to the ankle.</summary>
    public static IEnumerable<Vector2> DownTheLeg(int side) =>
        Line(new Vector2(side * WaxStripScene.LegX, WaxStripScene.StickerTop + 0.2f), new Vector2(side * WaxStripScene.LegX, -3.7f));

    /// <summary>A place for the strip that covers at least <paramref name="count"/> hidden spots (found by searching the legs).</summary>
    public Vector2 PlaceCovering(int count)
    {
        for (var y = 3.2f; y > -3.8f; y -= 0.05f)
        {
            foreach (var x in new[] { -1.2f, 1.2f })
            {
                var at = new Vector2(x, y);
                if (HiddenSpots.Count(s => Covers(at, WaxStripScene.StripSize, s.Position.Xy(), WaxStripScene.SpotRadius)) >= count)
                {
                    return at;
                }
            }
        }

        throw new InvalidOperationException("no place covers " + count + " hidden spots");
    }

    /// <summary>Ends the strip phase the quick way: 45 spots counted already, then the strip is dragged onto one more.</summary>
    public void LayStickers()
    {
        WaxManager.CreamNum = WaxManager.StripSpotCount - 1;
        var at = PlaceCovering(1);
        // One drag step carries the strip straight there, so it touches nothing on the way.
        GrabAndDrag(StripObject, at);
        Host.Release();
        if (!Strip.LeftSticker!.ActiveInScene)
        {
            throw new InvalidOperationException("the stickers were not laid on");
        }
    }

    /// <summary>Moves the pointer (not pressed) over a piece for one frame.</summary>
    public void HoverOver(SceneObject piece)
    {
        Host.Input.MoveToWorld(piece.Position.Xy());
        Host.Step();
    }

    /// <summary>True when a box of this size at <paramref name="at"/> overlaps a circle (with a hair to spare).</summary>
    public static bool Covers(Vector2 at, Vector2 size, Vector2 centre, float radius)
    {
        var half = size / 2f;
        var nearest = Vector2.Clamp(centre, at - half, at + half);
        return Vector2.Distance(nearest, centre) < radius - 0.01f;
    }

    public void Dispose() => Toy.Dispose();

    private static SceneObject? Search(SceneObject from, string name)
    {
        if (from.Name == name)
        {
            return from;
        }

        foreach (var child in from.Children)
        {
            if (Search(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
