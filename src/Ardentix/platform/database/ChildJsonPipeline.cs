using System.Collections.Concurrent;

namespace Ardentix.Platform;

/// <summary>
/// Hands the children a backend reads on to another reader that runs on a thread of its own, so
/// reading the store and taking the children overlap instead of adding up. The children travel in
/// batches that come back to be filled again, a few at a time, so memory holds a few batches,
/// never the node.
/// </summary>
public sealed class ChildJsonPipeline : IChildJsonReader, IDisposable
{
    private const int BatchBytes = 256 * 1024;
    private const int BatchesInFlight = 8;

    private readonly IChildJsonReader _target;
    private readonly BlockingCollection<Batch> _full = new(BatchesInFlight);
    private readonly ConcurrentBag<Batch> _empty = [];
    private readonly Task _consumer;
    private Batch _current = new(BatchBytes);
    private Exception? _failure;

    public ChildJsonPipeline(IChildJsonReader target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _consumer = Task.Run(Consume);
    }

    public void Begin()
    {
        Send();
        _full.Add(Batch.BeginMark);
    }

    public void Child(string key, ReadOnlySpan<byte> json)
    {
        if (!_current.TryAdd(key, json))
        {
            Send();
            if (json.Length > BatchBytes)
                _current = new Batch(json.Length);
            _current.TryAdd(key, json);
        }
    }

    /// <summary>Waits until the target has taken every child; rethrows what the target threw.</summary>
    public async Task CompleteAsync()
    {
        Send();
        _full.CompleteAdding();
        await _consumer.ConfigureAwait(false);
        if (_failure is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
    }

    /// <summary>Ends the consumer without waiting for the children still queued to be taken.</summary>
    public void Dispose()
    {
        if (!_full.IsAddingCompleted)
            _full.CompleteAdding();
        _consumer.Wait();
        _full.Dispose();
    }

    private void Send()
    {
        if (_current.Count == 0)
            return;
        _full.Add(_current);
        _current = _empty.TryTake(out Batch? batch) ? batch : new Batch(BatchBytes);
    }

    private void Consume()
    {
        foreach (Batch batch in _full.GetConsumingEnumerable())
        {
            try
            {
                // After a failure the rest is drained so the producer never waits on a full queue.
                if (_failure is null)
                    batch.HandTo(_target);
            }
            catch (Exception ex)
            {
                _failure = ex;
            }
            finally
            {
                if (batch.Reuse())
                    _empty.Add(batch);
            }
        }
    }

    private sealed class Batch
    {
        public static readonly Batch BeginMark = new(0);

        private readonly List<(string Key, int Start, int Length)> _entries = [];
        private readonly byte[] _data;
        private int _used;

        public Batch(int bytes) => _data = new byte[bytes];

        public int Count => _entries.Count;

        public bool TryAdd(string key, ReadOnlySpan<byte> json)
        {
            if (_used + json.Length > _data.Length)
                return false;
            json.CopyTo(_data.AsSpan(_used));
            _entries.Add((key, _used, json.Length));
            _used += json.Length;
            return true;
        }

        public void HandTo(IChildJsonReader target)
        {
            if (ReferenceEquals(this, BeginMark))
            {
                target.Begin();
                return;
            }
            foreach ((string key, int start, int length) in _entries)
                target.Child(key, _data.AsSpan(start, length));
        }

        /// <summary>Empties the batch; false for one that is not to be filled again (the mark, an oversized one).</summary>
        public bool Reuse()
        {
            _entries.Clear();
            _used = 0;
            return _data.Length == BatchBytes;
        }
    }
}
