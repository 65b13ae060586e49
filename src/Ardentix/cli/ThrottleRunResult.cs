using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>What a command-line throttling test counted, complete or cut short: its run's figures.</summary>
public sealed class ThrottleRunResult(ThrottlingTestRun run)
{
    public ThrottlingTestRun Run { get; } = run;

    public int ProcessorCount => Run.Workers;

    /// <summary>A second counts as throttled when the machine runs below this share of its performance.</summary>
    public int BelowPercent => Run.BelowPercent;

    public float SamplingTime => Run.UserSamplingSeconds;

    /// <summary>Seconds of load asked for.</summary>
    public int SecondsAsked => Run.LengthSeconds;

    /// <summary>Checks made, one a second.</summary>
    public int Seconds => Run.Figures.Checks;

    public int ThrottledSeconds => Run.Figures.ThrottledSeconds;

    /// <summary>Checks made before the load had settled; they count as neither throttled nor not.</summary>
    public int SettlingSeconds => Run.Figures.SettlingSeconds;

    /// <summary>The throttled share of the judged seconds, in percent.</summary>
    public float ThrottledPercent => Run.Figures.ThrottledPercent ?? 0;

    /// <summary>The reference the seconds were judged against (three times the settled latency); 0 while settling.</summary>
    public double Reference => Run.Reference;

    /// <summary>One point a check.</summary>
    public IReadOnlyList<MeasuredPoint> Points => Run.Points;

    public bool Interrupted => Run.Phase == RunPhase.Interrupted;
}
