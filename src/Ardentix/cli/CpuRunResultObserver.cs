using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>What a command-line CPU run hears of its run: the score when preparing ends, each point as it comes, all of it into the result and the output.</summary>
internal sealed class CpuRunResultObserver(CpuRunResult result, ICpuRunOutput output, CpuRunTelemetry? telemetry) : IRunObserver
{
    public void PhaseChanged(Run run, RunPhase phase)
    {
        if (run is CpuMonitorRun started && !double.IsNaN(started.WorkersRunningAt))
        {
            result.WorkersRunningAfter ??= started.WorkersRunningAt - started.StartedAt;
        }

        if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
        {
            result.Score = CpuLoadKinds.MakesScore(result.Load) ? cpu.Reference : null;
            result.Max = cpu.Reference;
            output.Prepared(cpu.Reference, result.Threads, result.SamplingTime, result.Seconds);
        }
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
        // The run's own reference comes once its load has settled, and may be taken again later.
        result.Reference = telemetry?.Reference ?? result.Reference;
        result.Points.Add(point);
        output.Point(point);
    }

    public void FiguresUpdated(Run run, in RunFigures figures) => result.Figures = figures;
}
