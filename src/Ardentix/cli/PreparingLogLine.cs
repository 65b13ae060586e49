using Ardentix.Runs;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>The CPU screen's line at the end of a preparing phase, "TestAllResource(), preparingDelay: {0}", for a run driven without the screen.</summary>
internal sealed class PreparingLogLine(ILogger logger) : IRunObserver
{
    public void PhaseChanged(Run run, RunPhase phase)
    {
        if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
        {
            logger.LogInformation("TestAllResource(), preparingDelay: {0}", cpu.PreparingSeconds);
        }
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
    }

    public void FiguresUpdated(Run run, in RunFigures figures)
    {
    }
}
