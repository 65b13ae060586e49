namespace Ardentix.Load;

/// <summary>
/// Running totals of the workers' batches: how many, their thread processor time and their wall
/// time. Wall time rising while processor time per batch stays flat means the workers lost the
/// processor to something else; processor time per batch rising means the processor got slower.
/// Workers add with atomic increments; a reader takes differences between two readings.
/// </summary>
internal sealed class BatchCpuTime
{
    private long _batches;
    private long _cpuNanoseconds;
    private long _wallTicks;

    public void Add(long cpuNanoseconds, long wallTicks)
    {
        Interlocked.Add(ref _cpuNanoseconds, cpuNanoseconds);
        Interlocked.Add(ref _wallTicks, wallTicks);
        Interlocked.Increment(ref _batches);
    }

    public BatchCpuTimeReading Read() =>
        new(Interlocked.Read(ref _batches), Interlocked.Read(ref _cpuNanoseconds), Interlocked.Read(ref _wallTicks));
}

/// <summary>The totals at one moment.</summary>
internal readonly record struct BatchCpuTimeReading(long Batches, long CpuNanoseconds, long WallTicks)
{
    /// <summary>Processor time per batch between <paramref name="earlier"/> and this reading, in latency units (100 ns); null without a batch.</summary>
    public double? CpuLatencySince(BatchCpuTimeReading earlier)
    {
        long batches = Batches - earlier.Batches;
        return batches > 0 ? (CpuNanoseconds - earlier.CpuNanoseconds) / 100.0 / batches : null;
    }
}
