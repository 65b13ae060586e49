namespace Ardentix.History;

/// <summary>
/// One point of a saved run: seconds since the load began (a storage run: the file's number), the
/// value the graph drew (batch latency in milliseconds × 10000 for the processor, lost frames for
/// the graphics unit, write MB/s for storage), the headroom percentage shown for it, and the
/// sensor readings of its interval as a JSON object, if any.
/// </summary>
public readonly record struct RunPoint(double T, double Value, int? Percent, string? Telemetry = null)
{
    /// <summary>A throttling check's verdict; null for a settling check and other runs.</summary>
    public bool? Throttled { get; init; }

    /// <summary>A storage file's read speed in MB/s; null for other runs.</summary>
    public double? ReadMBps { get; init; }
}
