using Ardentix.Runs;

namespace Ardentix.Load;

/// <summary>
/// What the timed tests need of the screens' CPU load: make it give way, choose what the workers
/// compute, and count their wrong results.
/// </summary>
public interface ICpuLoadController
{
    /// <summary>The machine's processor count.</summary>
    int ProcessorCount { get; }

    /// <summary>The CPU screen's run gives way and the workers stop; nothing when idle.</summary>
    void StopWorkers();

    /// <summary>What the workers started next compute.</summary>
    CpuLoadKind LoadKind { get; set; }

    /// <summary>Wrong batch results since <see cref="ResetErrors"/>.</summary>
    ComputationErrorCounts Errors { get; }

    /// <summary>Starts the error counts of a new run.</summary>
    void ResetErrors();
}
