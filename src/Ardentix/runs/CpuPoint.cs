namespace Ardentix.Runs;

/// <summary>
/// One point of a CPU run as the graph receives it: seconds since the load began, the smoothed
/// batch latency (milliseconds × 10000) and the headroom below the maximum in percent, the
/// number the results panel shows as "CPU: {0}%" (null while the maximum is 0). A point that is
/// not <see cref="Settled"/> still averages values of the load before (the preparing phase's).
/// </summary>
public readonly record struct CpuPoint(double T, double Latency, int? Percent, bool Settled = true)
{
    /// <summary>The workers' processor time and the sensors over the point's interval; null where no sampler ran.</summary>
    public Telemetry.PointTelemetry? Telemetry { get; init; }

    /// <summary>The point of a smoothed <paramref name="latency"/> against <paramref name="max"/>, worked out as the graph's results panel does.</summary>
    public static CpuPoint Of(double t, double latency, double max, bool settled = true)
    {
        if (max == 0)
        {
            return new CpuPoint(t, latency, null, settled);
        }

        float current = (int)(max - latency);
        return new CpuPoint(t, latency, (int)(current / max * 100), settled);
    }
}
