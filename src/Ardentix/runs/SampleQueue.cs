using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ardentix.Runs;

/// <summary>
/// The workers' batch-time samples: a bounded multi-producer, multi-consumer FIFO of int32 that
/// never takes a lock and never allocates after construction.
/// </summary>
/// <remarks>
/// Built here rather than taken from <c>ConcurrentQueue</c> because every new sample needs the mean
/// of all entries, and a <c>ConcurrentQueue</c> can only give that by enumerating or copying, which
/// allocates and freezes its segments (so every later enqueue allocates a new one). This queue is a
/// sequence-numbered ring (one sequence per cell) and keeps the sum and the number of its entries in
/// one 64-bit word, so one atomic read is a consistent snapshot of count and sum: an entry is
/// counted from just before it becomes visible until just after it has been taken out.
/// </remarks>
internal sealed class SampleQueue
{
    // The count lives in the low bits, the (signed) sum above them.
    private const int CountBits = 16;
    private const long CountMask = (1L << CountBits) - 1;

    private readonly Cell[] _cells;
    private readonly long _mask;
    private PaddedLong _enqueuePosition;
    private PaddedLong _dequeuePosition;
    private PaddedLong _sumAndCount;

    /// <param name="capacity">A power of two: the ring's size, the hard limit on entries.</param>
    public SampleQueue(int capacity)
    {
        if (capacity < 2 || capacity > CountMask || (capacity & (capacity - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Capacity must be a power of two from 2 to 32768.");
        }

        _cells = new Cell[capacity];
        _mask = capacity - 1;
        for (int i = 0; i < capacity; i++)
        {
            _cells[i].Sequence = i;
        }
    }

    public int Capacity => _cells.Length;

    /// <summary>Entries counted in the snapshot (may briefly include one being added).</summary>
    public int Count => (int)(Volatile.Read(ref _sumAndCount.Value) & CountMask);

    /// <summary>Samples ever appended.</summary>
    public long EnqueuedTotal => Volatile.Read(ref _enqueuePosition.Value);

    /// <summary>Samples ever removed.</summary>
    public long DequeuedTotal => Volatile.Read(ref _dequeuePosition.Value);

    /// <summary>Appends <paramref name="value"/>; false when the ring is full.</summary>
    public bool TryEnqueue(int value)
    {
        if (!TryClaim(ref _enqueuePosition.Value, Free, out long position))
        {
            return false;
        }

        ref Cell cell = ref _cells[position & _mask];
        // Counted before it is visible, so a consumer can never uncount it first.
        Interlocked.Add(ref _sumAndCount.Value, ((long)value << CountBits) + 1);
        cell.Value = value;
        Volatile.Write(ref cell.Sequence, position + 1);
        return true;
    }

    /// <summary>Removes the oldest entry; false when none is ready.</summary>
    public bool TryDequeue(out int value)
    {
        if (!TryClaim(ref _dequeuePosition.Value, Filled, out long position))
        {
            value = 0;
            return false;
        }

        ref Cell cell = ref _cells[position & _mask];
        value = cell.Value;
        Volatile.Write(ref cell.Sequence, position + _mask + 1);
        Interlocked.Add(ref _sumAndCount.Value, -(((long)value << CountBits) + 1));
        return true;
    }

    // A cell's sequence stands at its position while it is free for that lap and one past it once
    // filled: a producer claims the cell at its cursor when it is free, a consumer when it is filled.
    private const long Free = 0;
    private const long Filled = 1;

    /// <summary>
    /// Moves <paramref name="cursor"/> past the cell it stands at once that cell is in the state
    /// <paramref name="state"/>; the claimed position, or false when the ring has no such cell (full
    /// for a producer, empty for a consumer). Another thread that moved the cursor first is followed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryClaim(ref long cursor, long state, out long position)
    {
        position = Volatile.Read(ref cursor);
        while (true)
        {
            long difference = Volatile.Read(ref _cells[position & _mask].Sequence) - (position + state);
            if (difference == 0)
            {
                long seen = Interlocked.CompareExchange(ref cursor, position + 1, position);
                if (seen == position)
                {
                    return true;
                }

                position = seen;
            }
            else if (difference < 0)
            {
                return false;
            }
            else
            {
                position = Volatile.Read(ref cursor);
            }
        }
    }

    /// <summary>
    /// Number of entries and their sum, read together in one atomic load; false when empty.
    /// </summary>
    public bool TryGetSnapshot(out int count, out long sum)
    {
        long word = Volatile.Read(ref _sumAndCount.Value);
        count = (int)(word & CountMask);
        sum = word >> CountBits;
        return count > 0;
    }

    /// <summary>Entries oldest first, for tests and diagnostics (not for concurrent use).</summary>
    public int[] ToArrayUnsynchronized()
    {
        long head = Volatile.Read(ref _dequeuePosition.Value);
        long tail = Volatile.Read(ref _enqueuePosition.Value);
        var items = new int[tail - head];
        for (long p = head; p < tail; p++)
        {
            items[p - head] = _cells[p & _mask].Value;
        }

        return items;
    }

    private struct Cell
    {
        public long Sequence;
        public int Value;
    }

    // Keeps the producers' and consumers' hot words on separate cache lines.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct PaddedLong
    {
        [FieldOffset(64)]
        public long Value;
    }
}
