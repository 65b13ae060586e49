namespace Ardentix.Diagnostics;

/// <summary>
/// One storage job's figures: the bytes it moved over its time (for a write, up to the flush to
/// the device), its requests per second and each request's latency at the 50th, 99th and 99.9th
/// percentile in microseconds.
/// </summary>
public sealed record StorageJobResult(StorageJob Job, long Bytes, long Operations, TimeSpan Elapsed, double P50Us, double P99Us, double P999Us, long TimestampFrequency)
{
    /// <summary>Megabytes (1,048,576 bytes) per second.</summary>
    public double MBps => StorageSpeed.MegabytesPerSecond(Bytes, Elapsed, TimestampFrequency);

    /// <summary>Requests per second.</summary>
    public double Iops => Operations / Math.Max(Elapsed.TotalSeconds, 1.0 / TimestampFrequency);
}
