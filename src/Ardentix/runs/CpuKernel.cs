namespace Ardentix.Runs;

/// <summary>
/// One worker's load: a batch of fixed cost, chosen by a counter that cycles over
/// 0 … <see cref="CounterRange"/> − 1, whose 64-bit result depends on nothing but the counter,
/// so it can be checked bit for bit against a reference. An instance belongs to one thread.
/// </summary>
internal abstract class CpuKernel
{
    public abstract CpuLoadKind Kind { get; }

    /// <summary>How many different batches there are; the reference holds one result each.</summary>
    public abstract int CounterRange { get; }

    /// <summary>Runs the batch for <paramref name="counter"/> (0 … range − 1) and returns its result.</summary>
    public abstract ulong Run(int counter);

    /// <summary>A kernel of <paramref name="kind"/> for one of <paramref name="workers"/> workers.</summary>
    public static CpuKernel Create(CpuLoadKind kind, int workers) => kind switch
    {
        CpuLoadKind.Vector => new VectorKernel(),
        CpuLoadKind.Memory => new MemoryKernel(MemoryKernel.WorkerBufferBytes(workers)),
        _ => new TrigKernel(),
    };
}
