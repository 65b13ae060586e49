namespace Ardentix.Telemetry;

/// <summary>
/// The preparing phase as the reference of every slowdown: its latency (the graph's maximum ÷ 3,
/// where the maximum comes from) and the mean of what the sensors showed while it ran.
/// </summary>
public sealed record TelemetryReference(
    double Latency,
    double? CpuTimeLatency,
    double? ClockMHz,
    double? TemperatureC,
    double? OthersCpuPercent,
    double? StealPercent,
    double? QuotaThrottledPercent);
