/*
 * Runs routines on a behaviour under a host whose frames last a fixed time, and reads the outcome
 * from a journal of written lines. Load builds a parent with one child carrying a Ticker, which
 * shares the test's journal, so lines from routines and from steps fall into one sequence. Each
 * test starts routines, steps a known number of frames and compares the entries. The iterators
 * below write after their waits, and Tick also writes when its finally block runs, which is how a
 * test sees that a routine was really ended and not just left waiting.
 */
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Tests.Support;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>Timed routines wait game time, run in the order started, and end with their behaviour.</summary>
public sealed class TimedRoutineTests : IDisposable
{
    private readonly Journal _journal = new();
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    public enum Ending
    {
        DestroyObject,
        DestroyParent,
        DeactivateObject,
        DeactivateParent,
        DisableBehaviour,
        StopAll,
    }

    /// <summary>
    /// With frames of 0.1, a wait of 0.25 is passed at 0.3, the third frame, and a wait of 0 still
    /// takes one frame. The rows of 0.3 and 1.5 are whole numbers of frames, 3 and 75, where
    /// rounding in the summed time could cost an extra one.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.05f, 0.1f, 1)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(1.5f, 0.02f, 75)]
    public void A_wait_of_seconds_resumes_on_the_first_frame_whose_game_time_has_reached_it(float seconds, float frameTime, int frames)
    {
        _host.FrameTime = frameTime;
        var ticker = Load();
        ticker.StartRoutine(WaitThenWrite(seconds));

        // One frame short of the target nothing may be written; for the one-frame rows this is a
        // step of zero frames.
        _host.Step(frames - 1);
        Assert.Empty(_journal.Entries);
        _host.Step();

        Assert.Equal(["waited"], _journal.Entries);
    }

    [Fact]
    public void Routines_due_in_the_same_frame_resume_in_the_order_they_were_started()
    {
        var ticker = Load();
        // The shorter wait is started between the two longer ones, so frame 1 brings "early" and
        // frame 2 brings "late" and "second" together, in starting order.
        ticker.StartRoutine(Tick("late", 0.2f, 1));
        ticker.StartRoutine(Tick("early", 0.1f, 1));
        ticker.StartRoutine(Tick("second", 0.2f, 1));

        _host.Step(2);

        // Each routine ticks once and then ends, adding a ":finally" line that is not under test
        // here, so those are filtered out.
        Assert.Equal(["early:1", "late:1", "second:1"], _journal.Entries.Where(e => !e.EndsWith(":finally", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DisableBehaviour)]
    [InlineData(Ending.StopAll)]
    public void A_routine_ends_with_its_behaviour_and_does_not_come_back_when_the_object_does(Ending ending)
    {
        var ticker = Load();
        // A hundred ticks outlast the eight frames stepped here, so the routine cannot finish by
        // itself and hide a failed ending.
        ticker.StartRoutine(Tick("tick", 0.1f, 100));
        _host.Step(2);
        Assert.Equal(["tick:1", "tick:2"], _journal.Entries);

        // Both objects are fetched before the switch, which may destroy them, because they are
        // used again afterwards.
        var obj = ticker.Object;
        var parent = obj.Parent!;
        switch (ending)
        {
            case Ending.DestroyObject:
                _host.Engine.Destroy(obj);
                break;
            case Ending.DestroyParent:
                _host.Engine.Destroy(parent);
                break;
            case Ending.DeactivateObject:
                obj.SetActive(false);
                break;
            case Ending.DeactivateParent:
                parent.SetActive(false);
                break;
            case Ending.DisableBehaviour:
                ticker.Enabled = false;
                break;
            default:
                ticker.StopAllRoutines();
                break;
        }

        // Checked before any further step: the ending takes effect at once and runs the iterator's
        // finally block within the same call.
        Assert.Equal(0, ticker.RunningRoutineCount);
        Assert.Contains("tick:finally", _journal.Entries);
        _host.Step(3);
        // Whatever was switched off is switched on again, and three more frames would show
        // "tick:3" if the routine had merely been paused.
        obj.SetActive(true);
        parent.SetActive(true);
        ticker.Enabled = true;
        _host.Step(3);

        Assert.Equal(["tick:1", "tick:2", "tick:finally"], _journal.Entries);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_behaviour_and_says_so_in_the_log()
    {
        var ticker = Load();
        ticker.Object.SetActive(false);

        var routine = ticker.StartRoutine(Tick("tick", 0.1f, 3));
        _host.Step(2);

        Assert.False(routine.IsRunning);
        // Not even ":finally" is written, since an iterator that was never advanced has not
        // entered its try block.
        Assert.Empty(_journal.Entries);
        Assert.Contains("routine Tick not started: ticker is inactive", _host.LogLines);
    }

    [Fact]
    public void Waiting_for_the_end_of_the_frame_resumes_after_the_steps_of_the_same_frame()
    {
        var ticker = Load();
        ticker.RecordSteps = true;
        _host.Step();
        _journal.Clear();
        // Set after the clear, so the routine starts from inside the next OnStep, after that
        // step's own line is written.
        ticker.Tail = EndOfFrame;

        _host.Step();

        Assert.Equal(["ticker:step", "ticker:end of frame"], _journal.Entries);
    }

    private IEnumerator<Wait?> EndOfFrame()
    {
        yield return Wait.EndOfFrame;
        _journal.Write("ticker:end of frame");
    }

    private Ticker Load()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            var parent = e.Create("parent");
            e.Create("ticker", parent).Add(new Ticker { Journal = _journal });
        });
        _host.Load("Scene");
        _journal.Clear();
        return _host.Engine.Roots[0].GetChild(0).Get<Ticker>()!;
    }

    private IEnumerator<Wait?> WaitThenWrite(float seconds)
    {
        yield return Wait.Seconds(seconds);
        _journal.Write("waited");
    }

    private IEnumerator<Wait?> Tick(string name, float every, int times)
    {
        try
        {
            for (var i = 1; i <= times; i++)
            {
                yield return Wait.Seconds(every);
                _journal.Write(name + ":" + i);
            }
        }
        finally
        {
            // Runs both when the loop completes and when the iterator is disposed at a wait.
            _journal.Write(name + ":finally");
        }
    }

    private sealed class Ticker : Behaviour
    {
        public Journal Journal = new();
        public bool RecordSteps;
        public Func<IEnumerator<Wait?>>? Tail;

        protected internal override void OnStep()
        {
            if (RecordSteps)
            {
                Journal.Write("ticker:step");
            }

            if (Tail is { } tail)
            {
                // Cleared before the routine starts, so one assignment starts one routine rather
                // than one per frame.
                Tail = null;
                StartRoutine(tail());
            }
        }
    }
}
