using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>
/// One point of a run, the same for every view, record and output.
/// </summary>
/// <param name="Seconds">Seconds since the measured phase began (a storage run: the file's number, from 1).</param>
/// <param name="Value">
/// CPU: the smoothed batch latency in the score's unit (milliseconds × 10000, i.e. 100 ns steps);
/// GPU: the smoothed frames lost per second against the highest frame rate; storage: the file's
/// write speed in MB/s (1 MB = 1,048,576 bytes).
/// </param>
/// <param name="Reference">What the value is drawn against: the CPU reference (the score's unit), the highest frame rate (frames per second); 0 when there is none yet or for storage.</param>
/// <param name="Settled">The smoothing held only this load's values: a point that is not says nothing of this load.</param>
public readonly record struct MeasuredPoint(double Seconds, double Value, double Reference, bool Settled)
{
    /// <summary>The workers' processor time and the sensors of the point's interval; null where none were read.</summary>
    public PointTelemetry? Telemetry { get; init; }

    /// <summary>A throttling check's verdict: true throttled, false not, null not judged (settling) or no check.</summary>
    public bool? Throttled { get; init; }

    /// <summary>
    /// A CPU point taken while a slowdown of the batches is flagged: when it was flagged, in seconds
    /// of the measured phase (as <see cref="Seconds"/>); null while none is.
    /// </summary>
    public double? FlaggedAt { get; init; }

    /// <summary>A storage file's read speed in MB/s; null for other runs.</summary>
    public double? ReadMBps { get; init; }

    /// <summary>Headroom below the reference in whole percent ("CPU: {0}%", "GPU: {0}%"); null without a reference.</summary>
    public int? HeadroomPercent => LoadReference.HeadroomPercent(Value, Reference);

    /// <summary>A CPU point's latency in microseconds (a sample unit is 100 ns).</summary>
    public double LatencyMicroseconds => Value / 10;

    /// <summary>A CPU point's speed against the reference's latency in percent (100 = as fast as when the reference was taken).</summary>
    public double? SpeedPercent => LoadReference.SpeedPercent(Value, Reference);
}
