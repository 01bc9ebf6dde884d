/*
 * These tests put objects on or above the drain of level 5 and watch their colliders. The object
 * itself must survive: only its collider is removed, after which a body under gravity has nothing
 * to rest on and keeps falling. Objects are created under the toy's own root and the harness then
 * steps the physics.
 */
using System.Numerics;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.LiquidMaze;

/// <summary>The drain under the maze: what touches it loses its collider and falls through.</summary>
public sealed class DrainingTheWaterTests : IDisposable
{
    private readonly ToyHarness _toy;

    public DrainingTheWaterTests()
    {
        // Both fields are static, so they are set before the harness builds the level from them.
        MazeManager.MazeBoxNum = 0;
        MazeManager.IsHintShow = false;
        _toy = new ToyHarness(5);
    }

    public void Dispose() => _toy.Dispose();

    private SceneObject Drain => _toy.Engine.FindByName("Drain")!;

    [Fact]
    public void SomethingFallingIntoTheDrainLosesItsColliderAtTheFirstTouchAndStays()
    {
        var drop = _toy.Engine.Create("Drop", _toy.Context.Root);
        drop.Position = new Vector3(LiquidMazeScene.DrainPosition + new Vector2(0f, 0.6f), 0f);
        drop.Add(new Body());
        drop.Add(new CircleCollider { Radius = 0.05f });
        // Stops at the first frame without the collider, so the height checked below is that of
        // the touch; 120 frames is only a cap against waiting forever.
        for (var i = 0; i < 120 && drop.Get<CircleCollider>() is not null; i++)
        {
            _toy.Host.Step();
        }

        Assert.Null(drop.Get<CircleCollider>());
        Assert.False(drop.IsDestroyed);
        Assert.True(drop.Position.Y > LiquidMazeScene.DrainPosition.Y - 0.3f, "the collider went at its first touch, near the drain");
        // Only the visitor loses its collider; the drain must keep its own to catch the next one.
        Assert.NotNull(Drain.Get<CircleCollider>());

        // Without its collider it falls on through the basin.
        _toy.Host.StepSeconds(0.5f);
        Assert.True(drop.Position.Y < LiquidMazeScene.DrainPosition.Y - 0.5f);
    }

    [Fact]
    public void AStillObjectPlacedOnTheDrainLosesItsColliderAtTheNextStep()
    {
        var lid = _toy.Engine.Create("Lid", _toy.Context.Root);
        lid.Position = new Vector3(LiquidMazeScene.DrainPosition, 0f);
        // Without a Body the lid cannot fall, so this covers an overlap that exists from the start
        // and not one made by movement.
        lid.Add(new BoxCollider { Size = new Vector2(0.1f, 0.1f) });
        _toy.Host.Step(2);
        Assert.Null(lid.Get<BoxCollider>());
        Assert.False(lid.IsDestroyed);
    }
}
