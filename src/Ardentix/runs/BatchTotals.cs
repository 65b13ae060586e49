namespace Ardentix.Runs;

/// <summary>
/// Running totals of the batches the workers have completed: how many, and their summed time in
/// sample units (100 ns). Both live in one 64-bit word, so one atomic read is a consistent pair.
/// The difference of two readings is exact for an interval of fewer than 2^24 batches and
/// 2^40 units (30 hours of batch time); the totals themselves may wrap.
/// </summary>
public readonly record struct BatchTotals(long Word)
{
    private const int CountBits = 24;
    private const long CountMask = (1L << CountBits) - 1;

    /// <summary>Batches counted.</summary>
    public long Count => Word & CountMask;

    /// <summary>Their summed time in sample units.</summary>
    public long Units => (long)((ulong)Word >> CountBits);

    /// <summary>Mean batch time in sample units; null when no batch is counted.</summary>
    public double? MeanUnits => Count == 0 ? null : (double)Units / Count;

    /// <summary>What one batch of <paramref name="sample"/> units adds to the word.</summary>
    internal static long Increment(int sample) => ((long)sample << CountBits) + 1;

    /// <summary>The batches between two readings.</summary>
    public static BatchTotals operator -(BatchTotals later, BatchTotals earlier) => new(unchecked(later.Word - earlier.Word));

    public static BatchTotals Subtract(BatchTotals later, BatchTotals earlier) => later - earlier;
}
