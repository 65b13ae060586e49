using Ardentix.Runs;

namespace Ardentix.Load;

/// <summary>
/// What the timed tests need of the CPU load: start it on a number of workers, stop it, and ask
/// whether the machine currently throttles.
/// </summary>
public interface ICpuLoadController
{
    /// <summary>The machine's processor count.</summary>
    int ProcessorCount { get; }

    /// <summary>Stops whatever runs, then starts <paramref name="count"/> workers and the CPU sampling.</summary>
    void StartWorkers(int count);

    /// <summary>Like <see cref="StartWorkers"/>, for a timed test: sampled and judged, drawn on no screen's graph.</summary>
    void StartTestWorkers(int count);

    /// <summary>Stops the workers and the CPU sampling; nothing when idle.</summary>
    void StopWorkers();

    /// <summary>True while the current performance is below <paramref name="percents"/> percent of the reference maximum.</summary>
    bool IsThrottling(int percents);

    /// <summary>
    /// False while the load is settling: until the smoothing history holds only the current
    /// load, there is no reference to judge against and <see cref="IsThrottling"/> answers false.
    /// </summary>
    bool HasThrottlingReference { get; }

    /// <summary>What the workers started next compute.</summary>
    CpuLoadKind LoadKind { get; set; }

    /// <summary>Wrong batch results since <see cref="ResetErrors"/>.</summary>
    ComputationErrorCounts Errors { get; }

    /// <summary>Starts the error counts of a new run.</summary>
    void ResetErrors();
}
