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

    /// <summary>Seconds of load measured after the preparing phase.</summary>
    public double Elapsed { get; set; }

    public List<MeasuredPoint> Points { get; } = [];

    /// <summary>The run itself; null before it was made.</summary>
    public CpuMonitorRun? Run { get; set; }

    /// <summary>The run's figures as it worked them out; the same the history keeps.</summary>
    public RunFigures Figures { get; set; }

    /// <summary>The preparing phase's latency and sensors, which slowdowns are measured against; null before it ended.</summary>
    public Telemetry.TelemetryReference? Reference { get; set; }

    /// <summary>The run's slowdown against the preparing phase and its causes; null without a reference.</summary>
    public Telemetry.Slowdown? Slowdown =>
        Reference is null ? null : Telemetry.SlowdownAttribution.ExplainRun([.. Points.Select(p => (p.Value, p.Telemetry))], Reference);

    /// <summary>The slowdown of one point and its causes; null without a reference.</summary>
    public Telemetry.Slowdown? SlowdownOf(MeasuredPoint point) =>
        Reference is null ? null : Telemetry.SlowdownAttribution.Explain(point.Value, point.Telemetry ?? default, Reference);

    /// <summary>Stopped by Ctrl+C (or the caller's cancellation) before the end.</summary>
    public bool Interrupted { get; set; }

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
