using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>What a command-line CPU run measured, complete or cut short.</summary>
public sealed class CpuRunResult
{
    public int ProcessorCount { get; init; }

    public int Threads { get; init; }

    /// <summary>The sampling time of the load, in seconds.</summary>
    public float SamplingTime { get; init; }

    public int PreparingTime { get; init; }

    /// <summary>Seconds of load asked for.</summary>
    public double Seconds { get; init; }

    /// <summary>The device's score from the preparing phase; null when the run stopped before it ended.</summary>
    public double? Score { get; set; }

    /// <summary>The graph's maximum the percentages are taken against (the score once it is known).</summary>
    public double Max { get; set; }

    /// <summary>Seconds from the start until every preparing worker ran, when the preparing phase's clock started; null before.</summary>
    public double? WorkersRunningAfter { get; set; }

    /// <summary>Why the run failed (no score could be made); null otherwise.</summary>
    public string? Failure => Run is { Phase: RunPhase.Failed } run ? run.Failure : null;

    /// <summary>Seconds of load measured after the preparing phase.</summary>
    public double Elapsed { get; set; }

    public List<MeasuredPoint> Points { get; } = [];

    /// <summary>The run itself; null before it was made.</summary>
    public CpuMonitorRun? Run { get; set; }

    /// <summary>The run's figures as it worked them out; the same the history keeps.</summary>
    public RunFigures Figures { get; set; }

    /// <summary>The preparing phase's latency and sensors, which slowdowns are measured against; null before it ended.</summary>
    public Telemetry.TelemetryReference? Reference { get; set; }

    /// <summary>The run's slowdown against its own reference and its causes, over its settled points; null without a reference.</summary>
    public Telemetry.Slowdown? Slowdown =>
        Reference is null || !HasScore ? null
        : Telemetry.SlowdownAttribution.ExplainRun([.. (Points.Any(p => p.Settled) ? Points.Where(p => p.Settled) : Points).Select(p => (p.Value, p.Telemetry))], Reference);

    /// <summary>
    /// The slowdown of one point and its causes; null without a reference, and for a point whose
    /// smoothing still holds the preparing phase's latencies: it says nothing of this load.
    /// </summary>
    public Telemetry.Slowdown? SlowdownOf(MeasuredPoint point) =>
        Reference is null || !HasScore || !point.Settled ? null : Telemetry.SlowdownAttribution.Explain(point.Value, point.Telemetry ?? default, Reference);

    /// <summary>What the workers computed.</summary>
    public Runs.CpuLoadKind Load { get; init; }

    /// <summary>The batch results that were wrong, preparing phase included.</summary>
    public Runs.ComputationErrorCounts Errors { get; set; } = Ardentix.Runs.ComputationErrorCounts.None;

    /// <summary>Ended at the first wrong result, as --stop-on-error asks.</summary>
    public bool StoppedOnError { get; set; }

    /// <summary>Stopped by Ctrl+C (or the caller's cancellation) before the end.</summary>
    public bool Interrupted { get; set; }

    /// <summary>
    /// Whether the preparing phase gave a score at all: a score below 1 means no batch was timed
    /// in it (the workers did not get to run), which is a failed measurement, not a fast machine.
    /// </summary>
    public bool HasScore => Score is >= 1;

    /// <summary>The line saying why a run that ended its preparing phase has no score.</summary>
    public const string NoScoreLine =
        "No score: the preparing phase timed no batch (the processors were too busy for the workers to run); nothing was stored or submitted.";

    /// <summary>What the score was made under; null before the preparing phase ended.</summary>
    public Leaderboard.ScoreConditions? Conditions { get; set; }

    /// <summary>"not submitted: …" when the run was no standard run; null otherwise.</summary>
    public string? NotSubmitted { get; set; }

    /// <summary>The leaderboard record was still on its way when a signal ended the run.</summary>
    public bool RecordWriteUnfinished { get; set; }

    /// <summary>The score went to the leaderboard record.</summary>
    public bool Submitted { get; set; }

    /// <summary>The device's best score after the run, when it was submitted.</summary>
    public int? BestScore { get; set; }

    public double? MeanPercent => Figures.MeanHeadroomPercent;

    public int? LowestPercent => Figures.LowestHeadroomPercent;

    /// <summary>The stability of the settled points: one whose smoothing still held the preparing phase's values says nothing of this load.</summary>
    public double? Stability => Figures.StabilityPercent;
}
