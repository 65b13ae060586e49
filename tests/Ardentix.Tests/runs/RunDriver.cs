using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

/// <summary>
/// Steps a run and its scripted load on one clock in frames of 1/64 s (exact in binary, so
/// interval arithmetic has no rounding to hide behind) and records what its observers hear.
/// </summary>
public sealed class RunDriver : IRunObserver
{
    public const double Frame = 1.0 / 64;

    public RunDriver(Run run, ScriptedCpuLoad? load = null)
    {
        Run = run;
        Load = load;
        run.Attach(this);
    }

    public Run Run { get; }

    public ScriptedCpuLoad? Load { get; }

    public double Now { get; private set; }

    public List<RunPhase> Phases { get; } = [];

    public List<MeasuredPoint> Points { get; } = [];

    public List<RunFigures> Figures { get; } = [];

    public RunDriver Start()
    {
        Run.Start(Now);

        // An advance at the start itself: a CPU run's preparing clock starts at the first advance
        // that finds its workers running, and the scripted ones run at once.
        Run.Advance(Now);
        return this;
    }

    /// <summary>Frames until <paramref name="seconds"/> (or the run ends).</summary>
    public RunDriver Until(double seconds, double frame = Frame)
    {
        while (Now + (frame / 2) < seconds && !Run.HasEnded)
        {
            Now += frame;
            Load?.RunUntil(Now);
            Run.Advance(Now);
        }

        return this;
    }

    public void PhaseChanged(Run run, RunPhase phase) => Phases.Add(phase);

    public void PointTaken(Run run, in MeasuredPoint point) => Points.Add(point);

    public void FiguresUpdated(Run run, in RunFigures figures) => Figures.Add(figures);
}
