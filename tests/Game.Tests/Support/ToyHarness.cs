using CalmToybox.Game.Levels;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Game.Tests.Support;

/// <summary>
/// A headless host with one level's toy built alone under a root at the origin, as the level host
/// would build it: for fixtures that play one toy without the menu.
/// </summary>
public sealed class ToyHarness : IDisposable
{
    /// <param name="level">The level whose toy is built.</param>
    /// <param name="seed">The host's random seed.</param>
    /// <param name="pointerAt">Where the (lifted) pointer rests from the first frame on, in world units; the canvas centre when null.</param>
    public ToyHarness(int level, int seed = 1, System.Numerics.Vector2? pointerAt = null)
    {
        Host = new HeadlessHost(seed);
        if (pointerAt is { } at)
        {
            Host.Input.MoveToWorld(at);
        }

        Host.Engine.RethrowBehaviourErrors = true;
        Host.Engine.Scenes.Register("ToyHarness", engine =>
        {
            var root = engine.Create("Level" + level);
            var panel = engine.Create("ColorSelectObj");
            panel.Layer = DrawLayer.ScreenUi;
            Context = new LevelContext(engine, root, panel);
            if (!LevelCatalog.TryBuild(level, Context))
            {
                throw new InvalidOperationException("level " + level + " has no toy");
            }
        });
        Host.Load("ToyHarness");
        Host.Step();
    }

    /// <summary>The host the toy runs in.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The engine of the host.</summary>
    public Engine Engine => Host.Engine;

    /// <summary>What the toy's builder was given.</summary>
    public LevelContext Context { get; private set; } = null!;

    public void Dispose() => Host.Dispose();
}
