using Ardentix.Runs;

namespace Ardentix.Leaderboard;

/// <summary>Submits a CPU run's score to the leaderboard record as its preparing phase ends, wherever the run is driven from.</summary>
public sealed class RunScoreSubmitter(UsersStatistics statistics, Func<CpuMonitorRun, ScoreConditions>? conditions = null) : IRunObserver
{
    public void PhaseChanged(Run run, RunPhase phase)
    {
        if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
        {
            statistics.SubmitScore(cpu.Reference, conditions?.Invoke(cpu));
        }
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
    }

    public void FiguresUpdated(Run run, in RunFigures figures)
    {
    }
}
