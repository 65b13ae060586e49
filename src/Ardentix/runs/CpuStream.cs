using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>
/// The CPU point stream under a run: at a load's start it smooths the workers' published mean,
/// then every sampling interval it hands out the value smoothed one interval earlier and smooths
/// the next interval's latency. One step per <see cref="Step"/> call at most, each interval
/// counted from the step before (as a frame timer waits). Every call also hands the batches
/// completed since the previous one to the load's <see cref="SlowdownDetector"/>.
/// </summary>
internal sealed class CpuStream
{
    // Frame times are sums of deltas: allow their rounding.
    private const double Tolerance = 1e-9;

    private readonly CpuBatchSampler _sampler;
    private double _nextAt = double.PositiveInfinity;
    private BatchTotals _fed;

    public CpuStream(ICpuLoad load, int historyLength)
    {
        Load = load;
        _sampler = new CpuBatchSampler(load);
        Smoother = new PointSmoother(historyLength);
    }

    public ICpuLoad Load { get; }

    public PointSmoother Smoother { get; }

    /// <summary>Watches the current load's batches for a slowdown, unsmoothed.</summary>
    public SlowdownDetector Detector { get; } = new();

    /// <summary>Seconds between steps; read anew at every step.</summary>
    public double Interval { get; set; } = 0.5;

    public bool IsLoaded { get; private set; }

    /// <summary>Stops any load, starts <paramref name="workers"/> and smooths their first value now.</summary>
    public void StartLoad(int workers, double now)
    {
        Load.Stop();
        Load.Start(workers);
        IsLoaded = true;
        Smoother.BeginLoad();
        Smoother.Smooth(_sampler.BeginLoad(workers, now), ofCurrentLoad: false);
        _fed = _sampler.Seen;
        if (workers > 0)
        {
            Detector.Restart(workers, now);
        }
        else
        {
            Detector.Stop();
        }

        _nextAt = now + Math.Max(0, Interval);
    }

    /// <summary>
    /// The load's values count from <paramref name="now"/>: the next interval starts then, and
    /// the values smoothed so far count as another load's (the load was not yet all running).
    /// </summary>
    public void RestartIntervals(double now)
    {
        _sampler.Rebase(now);
        Smoother.BeginLoad();
        _nextAt = now + Math.Max(0, Interval);
    }

    public void StopLoad()
    {
        Load.Stop();
        IsLoaded = false;
        Detector.Stop();
        _nextAt = double.PositiveInfinity;
    }

    /// <summary>
    /// Notes the load at <paramref name="now"/>; when a step is due, returns true with the value
    /// smoothed at the previous step (and whether it was settled), then smooths the next.
    /// </summary>
    public bool Step(double now, out double value, out bool settled)
    {
        _sampler.Observe(now);
        BatchTotals batches = _sampler.Seen - _fed;
        _fed = _sampler.Seen;
        Detector.Observe(now, batches.Count, batches.Units);
        value = Smoother.Middle;
        settled = Smoother.IsSettled;
        if (!IsLoaded || now + Tolerance < _nextAt)
        {
            return false;
        }

        Smoother.Smooth(_sampler.IntervalLatency(now), ofCurrentLoad: true);
        _nextAt = now + Math.Max(0, Interval);
        return true;
    }
}

/// <summary>Where a CPU run reads the sensors of a point's interval.</summary>
public interface IPointTelemetrySource
{
    /// <summary>The newest interval's telemetry; null before there is any.</summary>
    PointTelemetry? Current { get; }

    /// <summary>The run's own reference the slowdown is read against; null before it is taken.</summary>
    Telemetry.TelemetryReference? Reference => null;
}
