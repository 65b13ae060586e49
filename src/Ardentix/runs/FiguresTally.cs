namespace Ardentix.Runs;

/// <summary>
/// The running sums a run's figures come from, so that a point updates them without walking or
/// copying the points (the stability alone walks the settled costs, allocating nothing).
/// </summary>
internal sealed class FiguresTally
{
    private readonly List<double> _settledCosts = [];
    private long _headroomSum;
    private int _headroomCount;
    private int? _lowest;
    private double _latencySum;
    private int _latencyCount;

    public void Reset()
    {
        _settledCosts.Clear();
        _headroomSum = 0;
        _headroomCount = 0;
        _lowest = null;
        _latencySum = 0;
        _latencyCount = 0;
    }

    /// <summary>One point; <paramref name="cost"/> is what the stability compares (NaN for none).</summary>
    public void Add(in MeasuredPoint point, double cost)
    {
        if (point.HeadroomPercent is int percent)
        {
            _headroomSum += percent;
            _headroomCount++;
            _lowest = _lowest is int low && low <= percent ? low : percent;
        }

        _latencySum += point.Value;
        _latencyCount++;
        if (point.Settled && double.IsFinite(cost))
        {
            _settledCosts.Add(cost);
        }
    }

    public double? MeanHeadroomPercent => _headroomCount == 0 ? null : (double)_headroomSum / _headroomCount;

    public int? LowestHeadroomPercent => _lowest;

    public double? StabilityPercent => Stability.Compute(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_settledCosts));

    /// <summary>The mean latency against the reference's (a third of it), as (mean ÷ that − 1) × 100 to one decimal.</summary>
    public double? SlowdownPercent(double reference)
    {
        if (_latencyCount == 0 || reference <= 0)
        {
            return null;
        }

        double mean = _latencySum / _latencyCount;
        return mean > 0 ? Math.Round(((mean / (reference / LoadReference.LatencyFactor)) - 1) * 100, 1) : null;
    }
}
