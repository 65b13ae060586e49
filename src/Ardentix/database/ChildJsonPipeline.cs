using System.Collections.Concurrent;

namespace Ardentix.Database;

/// <summary>
/// Hands the children that one or more producers read on to a reader that runs on a thread of its
/// own, one child at a time, so reading the store and taking the children overlap instead of
/// adding up. The children travel in batches that come back to be filled again, a few at a time,
/// so memory holds a few batches, never the node.
/// </summary>
internal sealed class ChildJsonPipeline : IDisposable
{
    private const int BatchBytes = 256 * 1024;
    private const int BatchesInFlight = 8;

    private readonly IChildJsonReader _target;
    private readonly BlockingCollection<Batch> _full = new(BatchesInFlight);
    private readonly ConcurrentBag<Batch> _empty = [];
    private readonly Task _consumer;
    private Exception? _failure;

    public ChildJsonPipeline(IChildJsonReader target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _consumer = Task.Run(Consume);
    }

    /// <summary>A producer for one thread; <see cref="Producer.Flush"/> it when it is done.</summary>
    public Producer AddProducer() => new(this);

    /// <summary>Waits until the target has taken every child sent; rethrows what the target threw.</summary>
    public void Complete()
    {
        _full.CompleteAdding();
        _consumer.Wait();
        if (_failure is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
    }

    /// <summary>Ends the consumer, if <see cref="Complete"/> has not.</summary>
    public void Dispose()
    {
        if (!_full.IsAddingCompleted)
            _full.CompleteAdding();
        _consumer.Wait();
        _full.Dispose();
    }

    private Batch Empty() => _empty.TryTake(out Batch? batch) ? batch : new Batch(BatchBytes);

    private void Consume()
    {
        foreach (Batch batch in _full.GetConsumingEnumerable())
        {
            try
            {
                // After a failure the rest is drained so no producer waits on a full queue.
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

    /// <summary>Fills batches on its own thread; the target is begun by whoever starts the read.</summary>
    public sealed class Producer : IChildJsonReader
    {
        private readonly ChildJsonPipeline _pipeline;
        private Batch _current;

        internal Producer(ChildJsonPipeline pipeline)
        {
            _pipeline = pipeline;
            _current = pipeline.Empty();
        }

        public void Begin()
        {
        }

        public void Child(string key, ReadOnlySpan<byte> json)
        {
            if (_current.TryAdd(key, json))
                return;
            Flush();
            if (json.Length > BatchBytes)
                _current = new Batch(json.Length);
            _current.TryAdd(key, json);
        }

        /// <summary>Sends what is filled.</summary>
        public void Flush()
        {
            if (_current.Count == 0)
                return;
            _pipeline._full.Add(_current);
            _current = _pipeline.Empty();
        }
    }

    private sealed class Batch(int bytes)
    {
        private readonly List<(string Key, int Start, int Length)> _entries = [];
        private readonly byte[] _data = new byte[bytes];
        private int _used;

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
            foreach ((string key, int start, int length) in _entries)
                target.Child(key, _data.AsSpan(start, length));
        }

        /// <summary>Empties the batch; false for an oversized one, which is not filled again.</summary>
        public bool Reuse()
        {
            _entries.Clear();
            _used = 0;
            return _data.Length == BatchBytes;
        }
    }
}
