/*
 * Keeps the running routines in start order and advances each one when its wait is over. Start
 * runs the first step at once; after that RunPhase picks the due routines with IsDue and Step
 * moves them to their next yield, storing the new wait on the routine itself. End only marks and
 * counts a finished routine, and the next RunPhase removes it from the list.
 */
namespace Ardentix.Engine;

/// <summary>Steps the scene's timed routines in the frame phases their waits name.</summary>
internal sealed class RoutineScheduler
{
    private readonly FrameTime _time;
    private readonly List<Routine> _routines = [];
    private Routine[] _buffer = new Routine[32];
    /// <summary>
    /// Ended routines still in the list; Count subtracts them, and Compact resets this to zero.
    /// </summary>
    private int _ended;

    public RoutineScheduler(FrameTime time) => _time = time;

    public int Count => _routines.Count - _ended;

    public void Start(Routine routine)
    {
        // Added before stepping, since a routine that ends in its first step is counted in _ended
        // as a list entry.
        _routines.Add(routine);
        Step(routine);
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        End(routine);
    }

    /// <summary>Steps every routine whose wait is over in this phase. The pass walks a copy, so a routine started or re-yielding during it waits for a later pass.</summary>
    public void RunPhase(RoutinePhase phase)
    {
        Compact();
        var count = _routines.Count;
        if (count == 0)
        {
            return;
        }

        if (_buffer.Length < count)
        {
            _buffer = new Routine[Math.Max(count, _buffer.Length * 2)];
        }

        _routines.CopyTo(_buffer);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var r = _buffer[i];
                // An earlier routine in this pass may have stopped this one, so IsRunning is read
                // again here.
                if (r.IsRunning && IsDue(r, phase))
                {
                    Step(r);
                }
            }
        }
        finally
        {
            // Drops the references even when a step throws, so the buffer does not keep ended
            // routines alive.
            Array.Clear(_buffer, 0, count);
        }
    }

    /// <summary>
    /// A 2-second scaled wait yielded at time 3 in frame 100 wakes at 5: it needs frame 101 or
    /// later and a clock within Tolerance of 5. Even a zero wait skips the rest of its frame.
    /// </summary>
    private bool IsDue(Routine r, RoutinePhase phase) => phase switch
    {
        RoutinePhase.Frame => r.WaitKind switch
        {
            WaitKind.NextFrame => _time.FrameCount > r.YieldFrame,
            WaitKind.ScaledSeconds => _time.FrameCount > r.YieldFrame && _time.Time + FrameTime.Tolerance >= r.WakeTime,
            WaitKind.RealSeconds => _time.FrameCount > r.YieldFrame && _time.UnscaledTime + FrameTime.Tolerance >= r.WakeTime,
            _ => false,
        },
        RoutinePhase.FixedStep => r.WaitKind == WaitKind.FixedStep,
        RoutinePhase.EndOfFrame => r.WaitKind == WaitKind.EndOfFrame,
        _ => false,
    };

    private void Step(Routine r)
    {
        bool more;
        r.IsStepping = true;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch
        {
            r.IsStepping = false;
            if (r.IsRunning)
            {
                End(r);
            }
            else
            {
                r.Steps.Dispose();
            }

            throw;
        }

        r.IsStepping = false;
        if (!r.IsRunning)
        {
            // Stopped from inside its own step (or its owner was hidden): dispose now that it is idle.
            r.Steps.Dispose();
            return;
        }

        if (!more)
        {
            End(r);
            return;
        }

        // A null yield means waiting for the next frame.
        var wait = r.Steps.Current ?? Wait.NextFrame;
        r.WaitKind = wait.Kind;
        r.YieldFrame = _time.FrameCount;
        r.WakeTime = wait.Kind switch
        {
            WaitKind.ScaledSeconds => _time.Time + wait.Duration,
            WaitKind.RealSeconds => _time.UnscaledTime + wait.Duration,
            _ => 0,
        };
    }

    private void End(Routine r)
    {
        r.IsRunning = false;
        _ended++;
        r.Owner.Forget(r);
        // While MoveNext is still running, disposal is left to Step, which does it once the call
        // returns or throws.
        if (!r.IsStepping)
        {
            r.Steps.Dispose();
        }
    }

    private void Compact()
    {
        if (_ended == 0)
        {
            return;
        }

        // Closes the gaps in place and keeps the order: with the middle of three ended, the third
        // moves to index 1 and the last slot is cut.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsRunning)
            {
                _routines[kept++] = _routines[i];
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
        _ended = 0;
    }
}
