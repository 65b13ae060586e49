namespace Ardentix.Runs;

/// <summary>
/// Turns the load's batch totals into one raw latency per interval: the mean of every batch
/// completed since the previous point. Batches run back to back, so their times tile the
/// interval and a stall shows at its true share however short or often it comes.
/// </summary>
internal sealed class CpuBatchSampler
{
    /// <summary>Sample units (100 ns) per second.</summary>
    public const double UnitsPerSecond = 10_000_000;

    private readonly ICpuLoad _load;
    private BatchTotals _seen;
    private BatchTotals _atPoint;
    private double _lastBatchSeenAt;
    private bool _batchSeenInLoad;
    private double _published;
    private int _workers;

    public CpuBatchSampler(ICpuLoad load) => _load = load;

    /// <summary>The load's totals as last observed.</summary>
    public BatchTotals Seen => _seen;

    /// <summary>Notes the load as it stands at <paramref name="now"/>; called every frame.</summary>
    public void Observe(double now)
    {
        BatchTotals totals = _load.Totals;
        if (totals != _seen)
        {
            _lastBatchSeenAt = now;
            _batchSeenInLoad = true;
        }

        _seen = totals;
        _published = _load.PublishedMean;
    }

    /// <summary>A new load of <paramref name="workers"/> starts at <paramref name="now"/>; its first value, before any interval has passed, is the workers' published mean.</summary>
    public double BeginLoad(int workers, double now)
    {
        _workers = workers;
        _seen = _load.Totals;
        _atPoint = _seen;
        _lastBatchSeenAt = now;
        _batchSeenInLoad = false;
        return _published;
    }

    /// <summary>The intervals count from <paramref name="now"/>: batches completed before it belong to no interval.</summary>
    public void Rebase(double now)
    {
        _seen = _load.Totals;
        _atPoint = _seen;
        _lastBatchSeenAt = now;
        _batchSeenInLoad = false;
    }

    /// <summary>The mean latency of the batches completed since the previous call, a whole number of sample units.</summary>
    public double IntervalLatency(double now)
    {
        Observe(now);
        BatchTotals interval = _seen - _atPoint;
        _atPoint = _seen;
        if (interval.MeanUnits is double mean)
        {
            return (int)mean;
        }

        // A load of no workers has no batch to wait for: it keeps the last published value.
        if (_workers <= 0 && !_batchSeenInLoad)
        {
            return _published;
        }

        // No batch ended in the whole interval: every batch in progress began before the last one
        // that ended, so each has run at least that long, and the latency is no less.
        double stalled = (now - _lastBatchSeenAt) * UnitsPerSecond;
        return (int)Math.Min(int.MaxValue, stalled);
    }
}
