namespace Ardentix.Runs;

/// <summary>
/// Running totals of the workers' batches: how many, and their thread processor time. Against
/// the batches' wall time (the latency), processor time per batch staying flat while the latency
/// rises means the workers lost the processor to something else; processor time per batch rising
/// means the processor got slower. Workers add with atomic increments; a reader takes differences
/// between two readings.
/// </summary>
internal sealed class BatchCpuTime
{
    private long _batches;
    private long _cpuNanoseconds;

    /// <summary>Adds <paramref name="batches"/> batches and the processor time they took together.</summary>
    public void Add(long cpuNanoseconds, int batches = 1)
    {
        Interlocked.Add(ref _cpuNanoseconds, cpuNanoseconds);
        Interlocked.Add(ref _batches, batches);
    }

    public BatchCpuTimeReading Read() =>
        new(Interlocked.Read(ref _batches), Interlocked.Read(ref _cpuNanoseconds));
}

/// <summary>The totals at one moment.</summary>
internal readonly record struct BatchCpuTimeReading(long Batches, long CpuNanoseconds)
{
    /// <summary>Processor time per batch between <paramref name="earlier"/> and this reading, in latency units (100 ns); null without a batch.</summary>
    public double? CpuLatencySince(BatchCpuTimeReading earlier)
    {
        long batches = Batches - earlier.Batches;
        return batches > 0 ? (CpuNanoseconds - earlier.CpuNanoseconds) / 100.0 / batches : null;
    }
}
