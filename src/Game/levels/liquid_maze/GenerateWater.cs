using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>
/// The maze container: two fingers turn it toward the angle of the line between them (plus 189 degrees), a
/// little of the way each frame, while it is within the tilt limit; past the limit it waits for a fresh press,
/// which snaps it back to 50 degrees either way. Its running-water sound plays while the pointer is down.
/// </summary>
public sealed class GenerateWater : Behaviour
{
    /// <summary>Bound on the z component of the container's rotation, both signs (about 53.5 degrees).</summary>
    public const float TiltLimit = 0.45f;

    /// <summary>Rotation about z given to a container found past the limit after a fresh press, degrees (and its negative).</summary>
    public const float SnapDegrees = 50f;

    /// <summary>Fraction of the way to the target turned per second of frame time.</summary>
    public const float TurnRate = 10f;

    /// <summary>Added to the touches' angle in degrees, in this order.</summary>
    public const float FirstOffset = 99f, SecondOffset = 90f;

    /// <summary>Pointer world position (z = 0) of the last press on the container.</summary>
    public static Vector3 ClickPos;

    /// <summary>A fresh press allows one tilt step even past the limit.</summary>
    public bool IsRotate;

    /// <summary>Played while the pointer is down.</summary>
    public SoundSource? WaterSound;

    protected override void OnStart() => IsRotate = true;

    protected override void OnPress()
    {
        IsRotate = true;
        var p = Game.Input.WorldPosition;
        ClickPos = new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnStep()
    {
        var input = Game.Input;
        if (input.Released)
        {
            WaterSound?.Stop();
        }

        if (input.Pressed && !MazeManager.IsHintShow)
        {
            FeedbackGate.PlaySound(WaterSound);
            IsRotate = true;
        }

        if (input.TouchCount != 2)
        {
            return;
        }

        var a = new Vector3(input.GetTouch(0), 0f);
        var b = new Vector3(input.GetTouch(1), 0f);
        var z = Object.Rotation.Z;
        if (!(z > -TiltLimit && z < TiltLimit) && !IsRotate)
        {
            Game.Log.Line("Else " + GameLog.Num(z));
            return;
        }

        var d = GameMath.NormalizeOrZero(a.X < b.X ? a - b : b - a);
        if (Object.Rotation.Z <= -TiltLimit)
        {
            Object.Rotation = GameMath.AboutZ(-SnapDegrees);
        }

        if (Object.Rotation.Z >= TiltLimit)
        {
            Object.Rotation = GameMath.AboutZ(SnapDegrees);
        }

        IsRotate = false;
        Game.Log.Line(GameLog.Num(Object.Rotation.Z));
        var angle = (MathF.Atan2(d.Y, d.X) * GameMath.Rad2Deg) + FirstOffset + SecondOffset;
        var target = GameMath.AngleAxis(angle, Vector3.UnitZ);
        Object.Rotation = GameMath.Slerp(Object.Rotation, target, Game.Time.FrameTime * TurnRate);
    }
}
