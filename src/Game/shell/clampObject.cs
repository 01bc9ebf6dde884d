using System.Numerics;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Shell;

/// <summary>Keeps its UI element's local height within [0, 665], once at start and then on every frame; x and z are left alone.</summary>
public sealed class clampObject : Behaviour
{
    /// <summary>Lowest local y allowed.</summary>
    public const float LowerBound = 0f;

    /// <summary>Highest local y allowed.</summary>
    public const float UpperBound = 665f;

    protected override void OnStart() => Clamp();

    protected override void OnStep() => Clamp();

    private void Clamp()
    {
        var p = Object.LocalPosition;
        var y = p.Y < LowerBound ? LowerBound : p.Y > UpperBound ? UpperBound : p.Y;
        Object.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
