namespace CalmToybox.Platform.Core;

/// <summary>Game time: seconds since the engine started, advanced once per frame by the clamped frame time.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame in seconds of game time; a longer real frame is cut to this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Slack in seconds when a wait or a delayed destroy is compared with game time, so float frame times add up to the waits they stand for.</summary>
    internal const double DueTolerance = 1e-5;

    /// <summary>Seconds of game time since the engine started (at the current frame).</summary>
    public float Time => (float)Precise;

    /// <summary>Game time in double precision, used for waits so long sessions keep exact timing.</summary>
    public double Precise { get; private set; }

    /// <summary>Seconds of game time the current frame advanced by (0 before the first frame, at most <see cref="MaxFrameTime"/>).</summary>
    public float FrameTime { get; private set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        var dt = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, MaxFrameTime) : 0f;
        FrameTime = dt;
        Precise += dt;
        FrameCount++;
    }
}
