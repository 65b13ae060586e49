namespace Ardentix.Engine;

/// <summary>
/// Runs posted continuations on the frame thread, in the order posted, in the continuation phase
/// of the frame after the one they were posted in. Posting is safe from any thread (async file
/// I/O and network clients complete on the thread pool).
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Queue<Pending> _queue = new();
    private readonly Lock _lock = new();
    private long _frame;
    private int _frameThreadId = -1;

    /// <summary>Continuations waiting for a frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock)
        {
            _queue.Enqueue(new Pending(d, state, _frame));
        }
    }

    /// <summary>Runs at once on the frame thread (or before any frame ran); from another thread, waits until a continuation phase has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        // Before the first frame the frame thread is unknown; waiting there could wait forever.
        var frameThread = Volatile.Read(ref _frameThreadId);
        if (frameThread == -1 || Environment.CurrentManagedThreadId == frameThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the frame thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BeginFrame(long frame)
    {
        Volatile.Write(ref _frameThreadId, Environment.CurrentManagedThreadId);
        lock (_lock)
        {
            _frame = frame;
        }
    }

    /// <summary>Runs, in order, what was posted before the current frame began; what they post waits for the next frame.</summary>
    internal void RunPending()
    {
        while (true)
        {
            Pending next;
            lock (_lock)
            {
                if (_queue.Count == 0 || _queue.Peek().Frame >= _frame)
                {
                    return;
                }

                next = _queue.Dequeue();
            }

            next.Callback(next.State);
        }
    }

    private readonly record struct Pending(SendOrPostCallback Callback, object? State, long Frame);
}
