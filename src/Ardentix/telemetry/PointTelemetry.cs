using Ardentix.Sensors;

namespace Ardentix.Telemetry;

/// <summary>
/// What one CPU point carries besides its latency: the workers' processor time per batch over
/// the interval (in the latency's units, 100 ns) and the sensors' sample of the same interval.
/// A plain value: handing one to the frame thread allocates nothing.
/// </summary>
public readonly record struct PointTelemetry(double? CpuTimeLatency, TelemetrySample Sample)
{
    public double? ClockMHz => Sample.ClockMeanMHz;

    public double? ClockPercentOfMax => Sample.ClockPercentOfMax;

    public double? TemperatureC => Sample.TemperatureC;

    public double? PowerW => Sample.PackageWatts;

    public long? ThrottleEvents => Sample.ThrottleEvents;

    public long? PowerLimitEvents => Sample.PowerLimitEvents;

    public double? OthersCpuPercent => Sample.OthersCpuPercent;

    public double? StealPercent => Sample.StealPercent;

    public double? QuotaThrottledPercent => Sample.QuotaThrottledPercent;

    public bool? OnBattery => Sample.OnBattery;

    public double? WorkersOnCpuPercent => Sample.WorkersOnCpuPercent;

    public double? WorkersWaitingPercent => Sample.WorkersWaitingPercent;

    public double? WorkersNotRunningPercent => Sample.WorkersNotRunningPercent;
}
