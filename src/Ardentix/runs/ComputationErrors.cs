using Microsoft.Extensions.Logging;

namespace Ardentix.Runs;

/// <summary>
/// Counts the batches whose result differed from the reference, per worker and per processor,
/// and logs the first of them with their batch. Workers record from their own threads; an
/// error is rare, so plain atomic increments do, and the fault-free path touches nothing here.
/// </summary>
internal sealed class ComputationErrors
{
    /// <summary>Processor numbers counted one by one; a higher one counts as unknown.</summary>
    internal const int ProcessorSlots = 4096;

    /// <summary>Errors logged one by one in a run; a broken machine must not flood the log.</summary>
    internal const int LoggedErrors = 100;

    private readonly long[] _byProcessor = new long[ProcessorSlots + 1];
    private readonly long[] _byWorker;
    private long _total;
    private long _logged;

    public ComputationErrors(int workers)
    {
        _byWorker = new long[Math.Max(1, workers)];
    }

    public ILogger? Logger { get; set; }

    public long Total => Interlocked.Read(ref _total);

    /// <summary>Errors of <paramref name="worker"/> (from 0) since the last reset.</summary>
    public long OfWorker(int worker) => worker >= 0 && worker < _byWorker.Length ? Interlocked.Read(ref _byWorker[worker]) : 0;

    /// <param name="worker">The worker (from 0), or -1 for the reference computed at the start.</param>
    public void Record(int worker, int processor, long batch, int counter, ulong expected, ulong actual)
    {
        Interlocked.Increment(ref _byProcessor[processor is >= 0 and < ProcessorSlots ? processor : ProcessorSlots]);
        if (worker >= 0 && worker < _byWorker.Length)
        {
            Interlocked.Increment(ref _byWorker[worker]);
        }

        Interlocked.Increment(ref _total);
        long logged = Interlocked.Increment(ref _logged);
        if (logged <= LoggedErrors)
        {
            Logger?.LogError(
                "Computation error: {Who}, processor {Processor}, batch {Batch} (counter {Counter}): expected {Expected:X16}, got {Actual:X16}",
                worker >= 0 ? $"worker {worker}" : "reference", processor, batch, counter, expected, actual);
        }
        else if (logged == LoggedErrors + 1)
        {
            Logger?.LogError("More computation errors: only the first {Logged} are logged one by one", LoggedErrors);
        }
    }

    /// <summary>Starts the counts of a new run.</summary>
    public void Reset()
    {
        for (int p = 0; p < _byProcessor.Length; p++)
        {
            Interlocked.Exchange(ref _byProcessor[p], 0);
        }

        for (int w = 0; w < _byWorker.Length; w++)
        {
            Interlocked.Exchange(ref _byWorker[w], 0);
        }

        Interlocked.Exchange(ref _total, 0);
        Interlocked.Exchange(ref _logged, 0);
    }

    public ComputationErrorCounts Snapshot()
    {
        long total = Total;
        if (total == 0)
        {
            return ComputationErrorCounts.None;
        }

        var byProcessor = new List<ProcessorErrors>();
        for (int p = 0; p < _byProcessor.Length; p++)
        {
            long count = Interlocked.Read(ref _byProcessor[p]);
            if (count > 0)
            {
                byProcessor.Add(new ProcessorErrors(p == ProcessorSlots ? -1 : p, count));
            }
        }

        return new ComputationErrorCounts(total, byProcessor);
    }
}
