namespace Ardentix.History;

/// <summary>
/// One point of a saved run: seconds since the load began, the value the graph drew (batch latency
/// in milliseconds × 10000 for the processor, lost frames for the graphics unit, MB/s for storage),
/// the percentage shown for it, and the sensor readings of its interval as a JSON object, if any.
/// </summary>
public readonly record struct RunPoint(double T, double Value, int? Percent, string? Telemetry = null);
