namespace Ardentix.Runs;

/// <summary>
/// Wrong results on purpose, to prove that the check catches them: one bit of the result of the
/// chosen batches flipped after the kernel computed it. Only tests and benchmarks set one.
/// </summary>
/// <param name="Worker">The worker whose batches it hits; -1 for every worker.</param>
/// <param name="FirstBatch">The first batch hit (batches count from 1 in each worker).</param>
/// <param name="Every">Every this many batches after the first; 0 for the first alone.</param>
/// <param name="Bit">The result bit flipped, 0 … 63.</param>
/// <param name="ReferenceCounter">A counter whose result the second reference copy gets wrong; -1 for none.</param>
internal sealed record FaultPlan(int Worker, long FirstBatch, long Every = 0, int Bit = 0, int ReferenceCounter = -1)
{
    public ulong Mask => 1UL << (Bit & 63);

    public bool Hits(int worker, long batch) =>
        (Worker < 0 || Worker == worker)
        && batch >= FirstBatch
        && (Every > 0 ? (batch - FirstBatch) % Every == 0 : batch == FirstBatch);
}
