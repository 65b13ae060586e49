using System.Collections.Concurrent;

namespace Ardentix.Tests.Database;

/// <summary>
/// A synchronisation context served by one thread of its own, standing in for the frame thread:
/// code awaited inside <see cref="Run{T}"/> must come back to that thread.
/// </summary>
public sealed class DedicatedThreadContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public Thread Thread { get; private set; } = null!;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public void Dispose() => _queue.Dispose();

    public static Task<T> Run<T>(Func<DedicatedThreadContext, Task<T>> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var context = new DedicatedThreadContext();
        context.Thread = new Thread(() =>
        {
            SetSynchronizationContext(context);
            var task = body(context);
            task.ContinueWith(_ => context._queue.CompleteAdding(), TaskScheduler.Default);
            foreach (var (callback, state) in context._queue.GetConsumingEnumerable())
                callback(state);
            context.Dispose();
            // The queue closes only after the body ended: its outcome passes on as it is.
            done.SetFromTask(task);
        })
        { IsBackground = true, Name = "test frame thread" };
        context.Thread.Start();
        return done.Task.WaitAsync(RealTimePatience.Limit);
    }
}
