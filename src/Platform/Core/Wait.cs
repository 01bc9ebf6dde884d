namespace CalmToybox.Platform.Core;

/// <summary>What a timed routine waits for before it goes on; yielded from an iterator method.</summary>
public sealed class Wait
{
    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        SecondsToWait = seconds;
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
    }

    /// <summary>Resume at the routine phase of the next frame.</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame, 0f);

    /// <summary>Resume after the current frame has been drawn (the same frame when yielded before drawing).</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame, 0f);

    internal WaitKind Kind { get; }

    internal float SecondsToWait { get; }

    /// <summary>Resume once this many seconds of game time have passed (at the earliest on the next frame).</summary>
    public static Wait Seconds(float seconds) =>
        seconds >= 0f && seconds < s_wholeSeconds.Length && seconds == MathF.Floor(seconds) ? s_wholeSeconds[(int)seconds] : new(WaitKind.Seconds, seconds);

    // A wait holds nothing that changes, so waits of a few whole seconds (routines that repeat often use them) are made once.
    private static readonly Wait[] s_wholeSeconds = Enumerable.Range(0, 16).Select(n => new Wait(WaitKind.Seconds, n)).ToArray();
}

/// <summary>A running timed routine; stop it through its behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait?> steps, string name, long order)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
        Order = order;
    }

    /// <summary>The behaviour that owns the routine; the routine ends with it.</summary>
    public Behaviour Owner { get; }

    /// <summary>The iterator method's name, for logs and tests.</summary>
    public string Name { get; }

    /// <summary>True until the routine finished or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait?> Steps { get; }

    internal long Order { get; }

    internal Wait.WaitKind WaitingFor { get; set; }

    internal double DueTime { get; set; }

    internal long ResumeFrame { get; set; }
}
