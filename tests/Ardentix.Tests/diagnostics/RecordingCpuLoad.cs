using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Tests.Diagnostics;

/// <summary>
/// A load controller that starts no worker: it records what it is asked and answers the
/// throttling checks from a script of verdicts, one per check.
/// </summary>
internal sealed class RecordingCpuLoad : ICpuLoadController
{
    public int ProcessorCount { get; init; } = 8;

    /// <summary>The verdict of check n (counted from 0); not throttled by default.</summary>
    public Func<int, bool> Verdict { get; set; } = _ => false;

    public List<string> Calls { get; } = [];

    public List<int> CheckedPercents { get; } = [];

    public bool IsRunning { get; private set; }

    /// <summary>Checks answered before the reference is fixed (the load settling).</summary>
    public int SettlingChecks { get; set; }

    public bool HasThrottlingReference => CheckedPercents.Count > SettlingChecks;

    public CpuLoadKind LoadKind { get; set; }

    /// <summary>What the load answers for its wrong results; a reset keeps it (the script is the test's).</summary>
    public ComputationErrorCounts Errors { get; set; } = ComputationErrorCounts.None;

    public void ResetErrors()
    {
    }

    public void StartWorkers(int count)
    {
        StopWorkers();
        Calls.Add($"InitTask({count})");
        IsRunning = true;
    }

    public void StartTestWorkers(int count)
    {
        StopWorkers();
        Calls.Add($"InitTestTask({count})");
        IsRunning = true;
    }

    public void StopWorkers()
    {
        if (!IsRunning)
            return;
        Calls.Add("StopAllTask()");
        IsRunning = false;
    }

    public bool IsThrottling(int percents)
    {
        CheckedPercents.Add(percents);
        return HasThrottlingReference && Verdict(CheckedPercents.Count - 1);
    }
}
