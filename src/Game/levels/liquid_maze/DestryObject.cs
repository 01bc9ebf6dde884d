using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>A zone (a drain) that takes the collider off anything touching it; the object itself stays.</summary>
public sealed class DestryObject : Behaviour
{
    protected override void OnContactBegin(Collider other) => Game.Destroy(other);

    protected override void OnContactStay(Collider other) => Game.Destroy(other);

    protected override void OnContactEnd(Collider other) => Game.Destroy(other);
}
