using Ardentix.Load;

namespace Ardentix.Tests.Diagnostics;

/// <summary>
/// A load controller that starts no worker: it records what it is asked and answers the
/// throttling checks from a script of verdicts, one per check.
/// </summary>
internal sealed class RecordingCpuLoad : ICpuLoadController
{
    public int CountThread { get; init; } = 8;

    /// <summary>The verdict of check n (counted from 0); not throttled by default.</summary>
    public Func<int, bool> Verdict { get; set; } = _ => false;

    public List<string> Calls { get; } = [];

    public List<int> CheckedPercents { get; } = [];

    public bool IsRunning { get; private set; }

    /// <summary>Checks answered before the reference is fixed (the load settling).</summary>
    public int SettlingChecks { get; set; }

    public bool HasThrottlingReference => CheckedPercents.Count > SettlingChecks;

    public void InitTask(int count)
    {
        StopAllTask();
        Calls.Add($"InitTask({count})");
        IsRunning = true;
    }

    public void InitTestTask(int count)
    {
        StopAllTask();
        Calls.Add($"InitTestTask({count})");
        IsRunning = true;
    }

    public void StopAllTask()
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
