using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The punching bag: a tap thuds, pulses and pushes the bag away from the pointer, measured from this
/// behaviour's object: 100 per world unit of offset, each axis capped at 4 units from above only.
/// </summary>
public sealed class Boxing : Behaviour
{
    /// <summary>Upper cap on each component of the pointer's offset, world units.</summary>
    public const float OffsetCap = 4f;

    /// <summary>Push per world unit of (capped, negated) offset.</summary>
    public const float ForceFactor = 100f;

    /// <summary>The bag; its body is pushed (set by the scene).</summary>
    public SceneObject? Box;

    /// <summary>The thud (set by the scene).</summary>
    public SoundSource? BoxingSound;

    // Away from the pointer, each axis capped from above only.
    private static Vector2 PushFor(Vector3 pointer, Vector3 toy)
    {
        var d = pointer - toy;
        var cx = MathF.Min(d.X, OffsetCap);
        var cy = MathF.Min(d.Y, OffsetCap);
        return new Vector2(-cx * ForceFactor, -cy * ForceFactor);
    }

    /// <summary>The bag's button: a punch from where the pointer is.</summary>
    public void Click()
    {
        FeedbackGate.PlaySound(BoxingSound);
        FeedbackGate.Pulse(Game);
        Box?.Get<Body>()?.Push(PushFor(Game.Input.WorldPosition, Object.Position));
    }
}
