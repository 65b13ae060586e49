namespace Ardentix.Runs;

/// <summary>
/// Everything a view, record or output learns of a run. Called on the thread that advances the
/// run, in this order for a point: <see cref="PointTaken"/>, then <see cref="FiguresUpdated"/>.
/// </summary>
public interface IRunObserver
{
    /// <summary>The run entered <paramref name="phase"/> (its <see cref="Run.Phase"/> already is it).</summary>
    void PhaseChanged(Run run, RunPhase phase);

    /// <summary>A new point, already in <see cref="Run.Points"/>.</summary>
    void PointTaken(Run run, in MeasuredPoint point);

    /// <summary>The run's figures changed (after every point, at the reference, at the end).</summary>
    void FiguresUpdated(Run run, in RunFigures figures);
}
