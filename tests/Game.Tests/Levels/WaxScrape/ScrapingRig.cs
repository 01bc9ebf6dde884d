using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Game.Tests.Levels.HiddenPin;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The car-wash level built alone, with handles on its clumps and its scraping sound.</summary>
internal sealed class ScrapingRig : IDisposable
{
    /// <summary>A point on the wall above the car, away from every clump and from the scraping area.</summary>
    public static readonly Vector2 OnTheWall = new(0f, 3f);

    // The pointer rests on the wall: at the canvas centre it would be over the car and scrape from the first frame.
    public ScrapingRig(int seed = 1) => Toy = new ToyHarness(7, seed, OnTheWall);

    public ToyHarness Toy { get; }

    public HeadlessHost Host => Toy.Host;

    public SceneObject Root => Toy.Engine.FindByName("Level7")!;

    public IReadOnlyList<SceneObject> Clumps => Root.Find("Mud")!.Children;

    public ScrappingCar Fragment(SceneObject clump) => clump.Get<ScrappingCar>()!;

    public SoundSource Sound => Root.Find("ScrapSound")!.Get<SoundSource>()!;

    public SceneObject Particle1 => Root.Find("Particle1")!;

    public SceneObject Particle2 => Root.Find("Particle2")!;

    /// <summary>The clumps still fixed to the car, the one on top last.</summary>
    public List<SceneObject> Fixed => Clumps.Where(c => !Fragment(c).IsLoose).ToList();

    /// <summary>The numbers logged so far, one per loosened clump.</summary>
    public List<int> Counted => Host.LogLines.Where(l => l.Length > 0 && l.All(char.IsAsciiDigit)).Select(int.Parse).ToList();

    /// <summary>A point where the clump is the one the pointer would reach.</summary>
    public Vector2 SpotOn(SceneObject clump)
    {
        var centre = new Vector2(clump.Position.X, clump.Position.Y);
        return TopAt(centre) == clump
            ? centre
            : PinBoardProbe.UncoveredSpot(clump, TopAt) ?? throw new InvalidOperationException(clump.Name + " is covered everywhere");
    }

    public SceneObject? TopAt(Vector2 p) => Host.Engine.Physics.OverlapPoint(p) is { Count: > 0 } hits ? hits[0].Object : null;

    /// <summary>Moves the pointer (up or down, as it is) over the top fixed clump and runs the frame; returns that clump.</summary>
    public SceneObject PassOverTopClump()
    {
        var clump = Fixed[^1];
        Host.Input.MoveToWorld(SpotOn(clump));
        Host.Step();
        return clump;
    }

    public void Dispose() => Toy.Dispose();
}
