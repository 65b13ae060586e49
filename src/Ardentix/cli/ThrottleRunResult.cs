namespace Ardentix.Cli;

/// <summary>What a command-line throttling test counted, complete or cut short.</summary>
public sealed class ThrottleRunResult
{
    public int ProcessorCount { get; init; }

    /// <summary>A second counts as throttled when the machine runs below this share of its performance.</summary>
    public int BelowPercent { get; init; }

    public float SamplingTime { get; init; }

    /// <summary>Seconds of load asked for.</summary>
    public int SecondsAsked { get; init; }

    /// <summary>Checks made, one a second.</summary>
    public int Seconds { get; set; }

    public int ThrottledSeconds { get; set; }

    /// <summary>Checks made before the load had settled; they count as neither throttled nor not.</summary>
    public int SettlingSeconds { get; set; }

    /// <summary>The throttled share of the judged seconds, in percent.</summary>
    public float ThrottledPercent { get; set; }

    /// <summary>The reference the seconds were judged against (three times the settled latency); 0 while settling.</summary>
    public double Reference { get; set; }

    /// <summary>One point a check: the smoothed latency then, and its headroom below the reference in percent once there is one.</summary>
    public List<CpuPoint> Points { get; } = [];

    public bool Interrupted { get; set; }

    /// <summary>What the workers computed.</summary>
    public Runs.CpuLoadKind Load { get; init; }

    /// <summary>The batch results that were wrong.</summary>
    public Runs.ComputationErrorCounts Errors { get; set; } = Ardentix.Runs.ComputationErrorCounts.None;

    /// <summary>Ended at the first wrong result, as --stop-on-error asks.</summary>
    public bool StoppedOnError { get; set; }
}
