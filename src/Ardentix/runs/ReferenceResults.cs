using Ardentix.Sensors;

namespace Ardentix.Runs;

/// <summary>
/// The expected result of every batch of one load, computed twice on separate threads that must
/// agree, so a fault while the reference is made is caught as well. Where the two copies differ,
/// more copies are made until one value has come out twice; each copy that differs from it is an
/// error on the processor that computed it. The loads are deterministic, so a process computes
/// each load's reference once.
/// </summary>
internal sealed class ReferenceResults
{
    // More copies than this without two agreeing: the processor gets nothing right twice.
    private const int MostCopies = 8;

    private static readonly Lock CacheLock = new();
    private static readonly ReferenceResults?[] Cache = new ReferenceResults?[CpuLoadKinds.All.Count];

    private ReferenceResults(CpuLoadKind kind, ulong[] expected)
    {
        Kind = kind;
        Expected = expected;
    }

    public CpuLoadKind Kind { get; }

    /// <summary>The result of the batch for each counter.</summary>
    public ulong[] Expected { get; }

    /// <summary>The reference of <paramref name="kind"/>, computed now when this process has none.</summary>
    /// <param name="faults">A plan that spoils one reference copy; such a reference is not kept.</param>
    public static ReferenceResults For(CpuLoadKind kind, int processors, ComputationErrors errors, FaultPlan? faults = null)
    {
        bool spoiled = faults is { ReferenceCounter: >= 0 };
        lock (CacheLock)
        {
            if (!spoiled && Cache[(int)kind] is { } known)
            {
                return known;
            }
        }

        ReferenceResults computed = Compute(kind, processors, errors, spoiled ? faults : null);
        if (!spoiled)
        {
            lock (CacheLock)
            {
                Cache[(int)kind] ??= computed;
                return Cache[(int)kind]!;
            }
        }

        return computed;
    }

    /// <summary>
    /// Both copies at once, the counters split into slices over up to half the processors each,
    /// so the reference costs a few batches' time rather than a thousand.
    /// </summary>
    internal static ReferenceResults Compute(CpuLoadKind kind, int processors, ComputationErrors errors, FaultPlan? faults)
    {
        int range = NewKernel(kind).CounterRange;
        int slices = Math.Clamp(processors / 2, 1, range);
        var copies = new ulong[2][];
        var where = new int[2][];
        for (int c = 0; c < 2; c++)
        {
            copies[c] = new ulong[range];
            where[c] = new int[range];
        }

        var threads = new Thread[2 * slices];
        for (int t = 0; t < threads.Length; t++)
        {
            int copy = t % 2, slice = t / 2;
            threads[t] = new Thread(() =>
            {
                CpuKernel kernel = NewKernel(kind);
                for (int counter = slice; counter < range; counter += slices)
                {
                    where[copy][counter] = CurrentProcessor.Number();
                    ulong result = kernel.Run(counter);
                    if (copy == 1 && faults is not null && faults.ReferenceCounter == counter)
                    {
                        result ^= faults.MaskOf(counter);
                    }

                    copies[copy][counter] = result;
                }
            })
            { IsBackground = true, Name = "Reference results" };
            threads[t].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        var expected = new ulong[range];
        CpuKernel settler = NewKernel(kind);
        for (int counter = 0; counter < range; counter++)
        {
            expected[counter] = copies[0][counter] == copies[1][counter]
                ? copies[0][counter]
                : Settle(settler, counter, [(copies[0][counter], where[0][counter]), (copies[1][counter], where[1][counter])], errors);
        }

        return new ReferenceResults(kind, expected);
    }

    private static ulong Settle(CpuKernel kernel, int counter, List<(ulong Result, int Processor)> seen, ComputationErrors errors)
    {
        ulong agreed = seen[^1].Result;
        while (seen.Count < MostCopies)
        {
            int processor = CurrentProcessor.Number();
            ulong result = kernel.Run(counter);
            if (seen.Exists(s => s.Result == result))
            {
                agreed = result;
                seen.Add((result, processor));
                break;
            }

            seen.Add((result, processor));
        }

        foreach ((ulong result, int processor) in seen)
        {
            if (result != agreed)
            {
                errors.Record(-1, processor, 0, counter, agreed, result);
            }
        }

        return agreed;
    }

    // A memory kernel of one chunk does: its results do not depend on the buffer's size.
    private static CpuKernel NewKernel(CpuLoadKind kind) =>
        kind == CpuLoadKind.Memory ? new MemoryKernel(MemoryKernel.ChunkBytes) : CpuKernel.Create(kind, 1);
}
