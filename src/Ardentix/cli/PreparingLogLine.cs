using Ardentix.Runs;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>The CPU screen's line at the end of a preparing phase, "TestAllResource(), preparingDelay: {0}", for a run driven without the screen.</summary>
/// <remarks>Beside it, when the workers are the machine's, how long they took to all run, which the phase's seconds count from.</remarks>
internal sealed class PreparingLogLine(ILogger logger, CpuWorkers? workers = null) : IRunObserver
{
    public void PhaseChanged(Run run, RunPhase phase)
    {
        if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
        {
            logger.LogInformation("TestAllResource(), preparingDelay: {0}", cpu.PreparingSeconds);
            if (workers?.AllRunningAfterSeconds is double after)
            {
                logger.LogDebug("Preparing: every worker ran {After:F3} s after the start, seen {Seen:F3} s after it; the phase counted from then",
                    after, cpu.WorkersRunningAt - cpu.StartedAt);
            }

            if (cpu.PreparingWorkerBalance is { } balance)
            {
                logger.LogDebug("Preparing: the workers completed {Slowest}–{Fastest} batches each (median {Median}); the slowest ran at {Percent:F1} % of the median",
                    balance.Slowest, balance.Fastest, balance.Median, balance.SlowestPercentOfMedian);
            }
        }
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
    }

    public void FiguresUpdated(Run run, in RunFigures figures)
    {
    }
}
