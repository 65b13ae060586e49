using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Tests.Diagnostics;

/// <summary>
/// The screens' load as the throttling test sees it, with no worker: it records when it is made
/// to give way, and answers the wrong results its test gives it.
/// </summary>
internal sealed class RecordingCpuLoad : ICpuLoadController
{
    public int ProcessorCount { get; init; } = 8;

    public List<string> Calls { get; } = [];

    public CpuLoadKind LoadKind { get; set; }

    /// <summary>What the load answers for its wrong results; a reset keeps it (the script is the test's).</summary>
    public ComputationErrorCounts Errors { get; set; } = ComputationErrorCounts.None;

    public void ResetErrors()
    {
    }

    public void StopWorkers() => Calls.Add("StopAllTask()");
}
