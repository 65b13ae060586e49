namespace Ardentix.Runs;

/// <summary>
/// How evenly the workers of a phase advanced: the fewest, the median and the most batches one
/// completed. On processors of one kind they keep within a few percent of each other; a worker
/// far behind had a slower processor (a shared core, a busy sibling of a virtual machine's host)
/// or shared its own with other work, and the phase's mean latency carries that share.
/// </summary>
public readonly record struct WorkerBalance(long Slowest, long Median, long Fastest)
{
    /// <summary>The slowest worker's batches as a percentage of the median worker's.</summary>
    public double SlowestPercentOfMedian => Median > 0 ? 100.0 * Slowest / Median : 0;

    /// <summary>The balance of the batches completed between two readings of the same workers; null when they are not the same workers or none completed any.</summary>
    public static WorkerBalance? Between(long[] before, long[] after)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        if (after.Length == 0 || before.Length != after.Length)
        {
            return null;
        }

        long[] batches = new long[after.Length];
        for (int worker = 0; worker < batches.Length; worker++)
        {
            batches[worker] = Math.Max(0, after[worker] - before[worker]);
        }

        Array.Sort(batches);
        long median = batches.Length % 2 == 1
            ? batches[batches.Length / 2]
            : (batches[(batches.Length / 2) - 1] + batches[batches.Length / 2]) / 2;
        return median == 0 ? null : new WorkerBalance(batches[0], median, batches[^1]);
    }
}
