using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Liquid;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>
/// The liquid pourer: while the pointer is held (and the maze hint is gone) it pours one particle at a time,
/// more than <see cref="SPAWN_INTERVAL"/> apart, at its spawn point, pushed once by its own force and once by
/// 100 along the line from <see cref="Object1"/> to <see cref="Object2"/>; each particle goes after its lifetime.
/// </summary>
public sealed class ParticleGenerator : Behaviour
{
    /// <summary>Length of the push along the markers' direction.</summary>
    public const float DirectionPush = 100f;

    /// <summary>Least seconds of game time between two particles.</summary>
    public float SPAWN_INTERVAL = 0.025f;

    /// <summary>Game time of the last particle; starts at the lowest float so the first held frame pours at once.</summary>
    public float lastSpawnTime = float.MinValue;

    /// <summary>Seconds each particle lives.</summary>
    public float PARTICLE_LIFETIME = 1f;

    /// <summary>First push of each particle (x and y used).</summary>
    public Vector3 particleForce;

    /// <summary>State given to each particle.</summary>
    public LiquidState particlesState = LiquidState.Water;

    /// <summary>Spawn point and parent of every particle.</summary>
    public SceneObject? particlesParent;

    /// <summary>Start marker of the pour direction.</summary>
    public SceneObject? Object1;

    /// <summary>End marker of the pour direction.</summary>
    public SceneObject? Object2;

    protected override void OnStep()
    {
        var now = Game.Time.Time;
        if (!(now > lastSpawnTime + SPAWN_INTERVAL) || !Game.Input.Held || MazeManager.IsHintShow)
        {
            return;
        }

        if (Resources.Load(LiquidParticle.TemplatePath) is not { } template || particlesParent is null || Object1 is null || Object2 is null)
        {
            return;
        }

        var copy = Game.Spawn(template, particlesParent);
        var body = copy.Get<Body>();
        body?.Push(new Vector2(particleForce.X, particleForce.Y));
        var liquid = copy.Get<LiquidParticle>();
        liquid?.SetLifetime(PARTICLE_LIFETIME);
        liquid?.SetState(particlesState);
        copy.Position = particlesParent.Position;
        lastSpawnTime = now;
        var u = GameMath.NormalizeOrZero(Object2.Position - Object1.Position);
        Game.Destroy(copy, PARTICLE_LIFETIME);
        body?.Push(new Vector2(u.X * DirectionPush, u.Y * DirectionPush));
    }
}
