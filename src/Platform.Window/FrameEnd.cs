using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Ends a frame in raylib's own order (the batch drawn, the buffers swapped, the wait for the next frame's
/// time, then input polled, so the next frame reads input as fresh as before) but waits in one timed sleep.
/// raylib sleeps for most of the wait and then spins the core until the frame's time comes: at 60 frames a
/// second that spin is a few points of a core on the game's thread, every frame. The next frame's time is
/// counted from the end of the last wait, as raylib counts it; a frame that ran over waits for nothing. Where
/// the C library's sleep is not at hand (or off Linux) raylib's own end of frame runs.
/// </summary>
internal sealed partial class FrameEnd
{
    private const int MonotonicClock = 1;
    private const int Interrupted = 4;

    private readonly bool _ownWait = OperatingSystem.IsLinux() && CanSleep();
    // Made as the window opens, when raylib starts its own clock.
    private long _lastEnd = Stopwatch.GetTimestamp();
    private long _due;
    private bool _slept;

    /// <summary>Frames a second to wait for; 0 waits for nothing.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Seconds from the end of the frame before last to the end of the last, as raylib's GetFrameTime tells them: 0
    /// before the first frame has ended, which counts from when the window opened.
    /// </summary>
    public float FrameTime { get; private set; }

    /// <summary>Ends the frame begun with BeginDrawing.</summary>
    public void End()
    {
        if (!_ownWait)
        {
            Raylib.EndDrawing();
            FrameTime = Raylib.GetFrameTime();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        var now = Stopwatch.GetTimestamp();
        var period = TargetFps > 0 ? Stopwatch.Frequency / TargetFps : 0;
        // A frame that waited woke a little after its time: the next time follows on from that time, not from
        // the waking, so the frames keep their rate.
        var due = (_slept ? _due : _lastEnd) + period;
        _slept = period > 0 && now < due;
        if (_slept)
        {
            SleepFor(due - now);
            _due = due;
            now = Stopwatch.GetTimestamp();
        }

        FrameTime = (float)((now - _lastEnd) / (double)Stopwatch.Frequency);
        _lastEnd = now;
        Raylib.PollInputEvents();
    }

    private static bool CanSleep()
    {
        try
        {
            return ClockNanosleep(MonotonicClock, 0, default, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Sleeps the span given in timestamp ticks, sleeping on for what is left when a signal cuts it short.
    private static void SleepFor(long ticks)
    {
        var nanoseconds = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        var span = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        while (ClockNanosleep(MonotonicClock, 0, span, out var left) == Interrupted)
        {
            span = left;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, out TimeSpec remaining);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
