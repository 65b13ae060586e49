namespace Ardentix.Runs;

/// <summary>
/// The CPU load a run drives: workers that run batches back to back and count each one's time.
/// The real one is <see cref="CpuWorkers"/>; tests hand a run scripted batch times instead.
/// </summary>
public interface ICpuLoad
{
    /// <summary>The machine's processor count: a preparing phase and the throttling test load this many.</summary>
    int ProcessorCount { get; }

    /// <summary>Stops whatever runs, then starts <paramref name="workers"/> workers.</summary>
    void Start(int workers);

    /// <summary>
    /// How many workers of the latest start have begun their first batch. A busy machine can
    /// keep a new thread waiting for a processor for a good part of a second: until every worker
    /// runs, the processors are not all loaded.
    /// </summary>
    int RunningWorkers { get; }

    /// <summary>Stops every worker after its current batch; nothing when idle.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Only a keyword in other languages; the app is C# throughout.")]
    void Stop();

    /// <summary>Every batch completed since the load was made, with their summed time (read atomically).</summary>
    BatchTotals Totals { get; }

    /// <summary>The mean of the latest batches, a whole number of sample units (100 ns).</summary>
    double PublishedMean { get; }

    /// <summary>The batches each worker of the latest start has completed, one entry per worker; empty where the load does not count them.</summary>
    long[] WorkerBatches() => [];
}
