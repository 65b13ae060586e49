namespace Ardentix.Telemetry;

/// <summary>
/// The reference of every slowdown: the latency the run's own workers settled at, and what the
/// sensors and the workers' own time accounting showed while it was taken.
/// </summary>
public sealed record TelemetryReference(
    double Latency,
    double? CpuTimeLatency,
    double? ClockMHz,
    double? TemperatureC,
    double? OthersCpuPercent,
    double? StealPercent,
    double? QuotaThrottledPercent)
{
    /// <summary>True where the preparing phase is the reference; false where the measured load's own first seconds are.</summary>
    public bool FromPreparing { get; init; } = true;

    /// <summary>Share of the workers' wall time spent waiting for a processor, in percent; null where it was not accounted.</summary>
    public double? WaitingPercent { get; init; }

    /// <summary>Share of the workers' wall time spent neither on a processor nor waiting for one, in percent.</summary>
    public double? NotRunningPercent { get; init; }
}
