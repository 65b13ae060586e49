namespace Ardentix.Cli;

/// <summary>What a run without a command asks of the window app beyond the host's own options.</summary>
public sealed record WindowRequest
{
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Where to serve the runs' and the sensors' series for Prometheus; null serves nothing.</summary>
    public Metrics.MetricsAddress? Metrics { get; init; }
}
