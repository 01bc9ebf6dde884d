/*
 * Drives iterators as timed routines: each MoveNext runs one step, and the Wait it yields decides
 * when the next one runs. Start runs the first step at once; after that RunDue resumes frame and
 * timed waits, and RunEndOfFrame resumes the end-of-frame ones. Both go through Advance, which
 * stores the next wait or stops a finished routine. A running routine sits both in the list here
 * and in its owner's, and Stop takes it out of both.
 */
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Core;

/// <summary>Runs timed routines: resumes each after its wait, in the order the routines were started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = [];
    /// <summary>
    /// Shared by both passes, so neither may run inside the other. Steps can start or stop
    /// routines, which changes the running list during the loop.
    /// </summary>
    private readonly List<Routine> _snapshot = [];
    private readonly Engine _engine;
    private long _nextOrder;

    public RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait?> steps, string name)
    {
        var routine = new Routine(owner, steps, name, _nextOrder++);
        if (!owner.IsLive)
        {
            // Like the platform this game grew up on: a routine cannot start on an inactive behaviour.
            routine.IsRunning = false;
            _engine.Log.Line("routine " + name + " not started: " + owner.Object.Name + " is inactive");
            return routine;
        }

        owner.Routines.Add(routine);
        _running.Add(routine);
        // Listed before its first step, so a routine that ends in that step is removed by the
        // normal Stop.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.Owner.Routines.Remove(routine);
        _running.Remove(routine);
        routine.Steps.Dispose();
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.Routines.Count == 0)
        {
            return;
        }

        // Stop removes from this same list, so the loop needs a copy.
        foreach (var r in owner.Routines.ToArray())
        {
            Stop(r);
        }
    }

    public void RunDue(long frame, double now)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var r in _snapshot)
        {
            // An earlier step in this pass may have stopped a routine still in the snapshot.
            if (!r.IsRunning || r.WaitingFor == Wait.WaitKind.EndOfFrame || frame < r.ResumeFrame)
            {
                continue;
            }

            // Frame times and waits are floats: 75 frames of 0.02 s must count as the 1.5 s they stand for.
            if (r.WaitingFor == Wait.WaitKind.Seconds && now + GameTime.DueTolerance < r.DueTime)
            {
                continue;
            }

            Advance(r);
        }
    }

    public void RunEndOfFrame()
    {
        _snapshot.Clear();
        foreach (var r in _running)
        {
            if (r.WaitingFor == Wait.WaitKind.EndOfFrame)
            {
                _snapshot.Add(r);
            }
        }

        foreach (var r in _snapshot)
        {
            if (r.IsRunning)
            {
                // A routine that waits for the end of the frame again goes on at the end of the next one.
                r.WaitingFor = Wait.WaitKind.NextFrame;
                r.ResumeFrame = long.MaxValue;
                Advance(r);
            }
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e) when (!_engine.RethrowBehaviourErrors)
        {
            _engine.Log.Line("routine " + r.Name + " of " + r.Owner.Object.Name + " failed: " + e);
            more = false;
        }

        // The step may have stopped its own routine; Stop has then already unlisted and disposed
        // it.
        if (!r.IsRunning)
        {
            return;
        }

        if (!more)
        {
            Stop(r);
            return;
        }

        var wait = r.Steps.Current ?? Wait.NextFrame;
        var frame = _engine.Time.FrameCount;
        switch (wait.Kind)
        {
            case Wait.WaitKind.Seconds:
                r.WaitingFor = Wait.WaitKind.Seconds;
                r.DueTime = _engine.Time.Precise + wait.SecondsToWait;
                // Even a zero wait skips the current frame. A 1.5 s wait begun at 2.0 is due at
                // 3.5.
                r.ResumeFrame = frame + 1;
                break;
            case Wait.WaitKind.EndOfFrame:
                r.WaitingFor = Wait.WaitKind.EndOfFrame;
                break;
            default:
                r.WaitingFor = Wait.WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
        }
    }
}
