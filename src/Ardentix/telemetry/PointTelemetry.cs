using Ardentix.Sensors;

namespace Ardentix.Telemetry;

/// <summary>
/// What one CPU point carries besides its latency: the workers' processor time per batch over
/// the interval (in the latency's units, 100 ns) and the sensors' sample of the same interval.
/// A plain value: handing one to the frame thread allocates nothing.
/// </summary>
public readonly record struct PointTelemetry(double? CpuTimeLatency, TelemetrySample Sample);
