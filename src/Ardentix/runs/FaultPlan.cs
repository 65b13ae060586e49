namespace Ardentix.Runs;

/// <summary>
/// Wrong results on purpose, to prove that the check catches them: one bit of the result of the
/// chosen batches flipped after the kernel computed it. Only tests and benchmarks set one.
/// </summary>
/// <param name="Worker">The worker whose batches it hits; -1 for every worker.</param>
/// <param name="FirstBatch">The first batch hit (batches count from 1 in each worker).</param>
/// <param name="Every">Every this many batches after the first; 0 for the first alone.</param>
/// <param name="Bit">The result bit flipped, 0 … 63; -1 for the batch number's own (batch mod 64), so every bit gets its turn.</param>
/// <param name="ReferenceCounter">A counter whose result the second reference copy gets wrong; -1 for none.</param>
internal sealed record FaultPlan(int Worker, long FirstBatch, long Every = 0, int Bit = 0, int ReferenceCounter = -1)
{
    private long _injected;

    /// <summary>Faults injected so far.</summary>
    public long Injected => Interlocked.Read(ref _injected);

    /// <summary>The result bit to flip in <paramref name="batch"/>.</summary>
    public ulong MaskOf(long batch) => 1UL << (int)((Bit < 0 ? batch : Bit) & 63);

    /// <summary>Whether the plan spoils <paramref name="worker"/>'s <paramref name="batch"/>; a hit is counted.</summary>
    public bool Hits(int worker, long batch)
    {
        bool hit = (Worker < 0 || Worker == worker)
            && batch >= FirstBatch
            && (Every > 0 ? (batch - FirstBatch) % Every == 0 : batch == FirstBatch);
        if (hit)
        {
            Interlocked.Increment(ref _injected);
        }

        return hit;
    }
}
