using System.Collections;

namespace Ardentix.Runs;

/// <summary>
/// A run's points in fixed chunks. A list that doubles copies every point it holds and, for a
/// run left open for hours, allocates ever larger blocks on the frame thread; a chunk is
/// allocated once per <see cref="ChunkLength"/> points and nothing is ever copied.
/// </summary>
public sealed class PointLog : IReadOnlyList<MeasuredPoint>
{
    /// <summary>Points per chunk: 8½ minutes at the shipped half-second sampling.</summary>
    public const int ChunkLength = 1024;

    private readonly List<MeasuredPoint[]> _chunks = [];

    public int Count { get; private set; }

    public MeasuredPoint this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _chunks[index / ChunkLength][index % ChunkLength];
        }
    }

    public void Add(in MeasuredPoint point)
    {
        // Points are only ever added, so a full last chunk is the only reason for a new one.
        int slot = Count % ChunkLength;
        if (slot == 0)
        {
            _chunks.Add(new MeasuredPoint[ChunkLength]);
        }

        _chunks[^1][slot] = point;
        Count++;
    }

    public IEnumerator<MeasuredPoint> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
