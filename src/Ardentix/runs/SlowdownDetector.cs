namespace Ardentix.Runs;

/// <summary>
/// Sees a sustained slowdown of the workers' batches within a fraction of a second, from the
/// batches themselves rather than the 3-second smoothing of the points. Fed the batches completed
/// since the previous call (how many, their summed time) with the driver's clock; no thread, no
/// clock of its own, nothing allocated per call.
/// </summary>
/// <remarks>
/// <para>
/// The baseline is the load's own: after <see cref="SettleSeconds"/> of a new load, the median of
/// <see cref="BinSeconds"/> bins' per-batch times over <see cref="LearnSeconds"/>, robust to one
/// busy moment; the bins' spread (a median absolute deviation) is the noise the thresholds scale with.
/// </para>
/// <para>
/// The evidence is a one-sided CUSUM of lost time: every call adds the workers' batch time beyond
/// what the same batches took at the baseline plus an allowance k, per worker, in seconds, and the
/// sum never falls below 0. A slowdown is flagged when it reaches h: a 2× step loses about half of
/// every second, so it is flagged in h ÷ 0.5 s; 5 % loses 0.05 − k of a second per second. Time,
/// not batch counts, carries the evidence, so a stall counts at its full length however the
/// frames fall around it, and one odd batch adds only its own milliseconds.
/// </para>
/// <para>
/// A flag clears by the mirror rule (hysteresis): the evidence that the batches run within half
/// the flagged slowdown of the baseline (at least within k) reaches h again. A slowdown that goes
/// on, even a slight one, keeps its flag; the time it was flagged at stays until it clears.
/// </para>
/// </remarks>
public sealed class SlowdownDetector
{
    /// <summary>Seconds of a new load left out of the baseline: threads starting, caches filling.</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>Seconds of settled batches the baseline is learnt from.</summary>
    public const double LearnSeconds = 2;

    /// <summary>Wall seconds per bin of the baseline and of the recent latency.</summary>
    public const double BinSeconds = 0.1;

    /// <summary>The least allowance: a slowdown below 2 % is never flagged.</summary>
    public const double LeastAllowance = 0.02;

    /// <summary>The most allowance a noisy baseline can set: a slowdown of 15 % is always within reach.</summary>
    public const double MostAllowance = 0.15;

    /// <summary>The least evidence, in seconds lost per worker, that flags or clears.</summary>
    public const double LeastEvidenceSeconds = 0.1;

    /// <summary>The most evidence a noisy baseline can ask for: a 2× step is flagged within about a second.</summary>
    public const double MostEvidenceSeconds = 0.5;

    private const double UnitsPerSecond = 10_000_000;

    // How many bins make the baseline and the recent latency.
    private const int LearnBins = (int)(LearnSeconds / BinSeconds);
    private const int RecentBins = 3;

    private readonly double[] _learnt = new double[LearnBins];
    private readonly double[] _scratch = new double[LearnBins];
    private readonly (long Count, double Units)[] _recent = new (long, double)[RecentBins];
    private int _learntCount;
    private int _recentNext;
    private double _loadStartedAt = double.NaN;
    private double _lastAt = double.NaN;
    private double _lastBatchAt;
    private double _binStartedAt;
    private long _binCount;
    private double _binUnits;
    private double _rise;
    private double _recovery;
    private double _riseSince;
    private double _riseActual;
    private double _riseExpected;
    private int _workers;

    /// <summary>The per-batch time the load is judged against, in sample units (100 ns); NaN while it is learnt.</summary>
    public double BaselineUnits { get; private set; } = double.NaN;

    /// <summary>The baseline's relative spread between bins (a robust standard deviation); NaN while it is learnt.</summary>
    public double Noise { get; private set; } = double.NaN;

    /// <summary>The slowdown, as a share of the baseline, that the evidence builds on.</summary>
    public double Allowance { get; private set; } = LeastAllowance;

    /// <summary>Seconds lost per worker beyond the allowance that flag (and clear) a slowdown.</summary>
    public double EvidenceSeconds { get; private set; } = LeastEvidenceSeconds;

    /// <summary>True while a slowdown is flagged.</summary>
    public bool IsFlagged { get; private set; }

    /// <summary>When the current slowdown was flagged, in the driver's seconds; null while none is.</summary>
    public double? FlaggedAt { get; private set; }

    /// <summary>The flagged slowdown's size when it was flagged: its batches' time ÷ the baseline's (2 for twice as slow); 1 while none is.</summary>
    public double FlaggedRatio { get; private set; } = 1;

    /// <summary>Slowdowns flagged since the load began.</summary>
    public int Flags { get; private set; }

    /// <summary>The mean per-batch time of the last 0.3 to 0.4 s, in sample units; NaN before any batch.</summary>
    public double RecentUnits
    {
        get
        {
            long count = _binCount;
            double units = _binUnits;
            foreach ((long c, double u) in _recent)
            {
                count += c;
                units += u;
            }

            return count == 0 ? double.NaN : units / count;
        }
    }

    /// <summary>A new load of <paramref name="workers"/> begins at <paramref name="now"/>: its baseline is learnt anew and any flag clears.</summary>
    public void Restart(int workers, double now)
    {
        _workers = Math.Max(1, workers);
        _loadStartedAt = now;
        _lastAt = now;
        _lastBatchAt = now;
        _binStartedAt = now;
        _binCount = 0;
        _binUnits = 0;
        _learntCount = 0;
        Array.Clear(_recent);
        BaselineUnits = double.NaN;
        Noise = double.NaN;
        Allowance = LeastAllowance;
        EvidenceSeconds = LeastEvidenceSeconds;
        Flags = 0;
        Clear();
    }

    /// <summary>The load has stopped: nothing is judged, and no slowdown is flagged, until the next <see cref="Restart"/>.</summary>
    public void Stop()
    {
        _loadStartedAt = double.NaN;
        Clear();
    }

    /// <summary>
    /// The batches completed since the previous call: <paramref name="batches"/> of them, together
    /// <paramref name="units"/> sample units long, at <paramref name="now"/>. Returns true when this call flagged a slowdown.
    /// </summary>
    public bool Observe(double now, long batches, double units)
    {
        if (double.IsNaN(_loadStartedAt) || !(now >= _lastAt) || batches < 0 || !(units >= 0) || double.IsInfinity(units))
        {
            return false;
        }

        _lastAt = now;
        if (batches > 0)
        {
            _lastBatchAt = now;
        }

        if (now - _loadStartedAt < SettleSeconds)
        {
            _binStartedAt = now;
            return false;
        }

        _binCount += batches;
        _binUnits += units;
        bool flagged = false;
        if (!double.IsNaN(BaselineUnits) && batches > 0)
        {
            flagged = Judge(now, batches, units);
        }

        if (now - _binStartedAt + 1e-9 >= BinSeconds)
        {
            CloseBin(now);
        }

        return flagged || (!IsFlagged && StalledFlag(now));
    }

    private bool Judge(double now, long batches, double units)
    {
        double expected = batches * BaselineUnits;
        if (!IsFlagged)
        {
            if (_rise == 0)
            {
                _riseSince = now;
                _riseActual = 0;
                _riseExpected = 0;
            }

            _rise = Math.Max(0, _rise + ((units - (expected * (1 + Allowance))) / _workers / UnitsPerSecond));
            _riseActual += units;
            _riseExpected += expected;
            if (_rise < EvidenceSeconds)
            {
                return false;
            }

            Flag(now, _riseActual / _riseExpected);
            return true;
        }

        // Recovered when the batches run within half the flagged slowdown (at least within the allowance).
        double level = Math.Max(Allowance, (FlaggedRatio - 1) / 2);
        _recovery = Math.Max(0, _recovery + (((expected * (1 + level)) - units) / _workers / UnitsPerSecond));
        if (_recovery >= EvidenceSeconds)
        {
            Clear();
        }

        return false;
    }

    // Workers that complete no batch at all give no time to sum: a stall longer than the evidence
    // (beyond the allowance a batch of its own may take) flags by itself.
    private bool StalledFlag(double now)
    {
        if (double.IsNaN(BaselineUnits))
        {
            return false;
        }

        double stalled = now - _lastBatchAt - (BaselineUnits / UnitsPerSecond * (1 + Allowance));
        if (stalled < EvidenceSeconds)
        {
            return false;
        }

        Flag(now, double.PositiveInfinity);
        return true;
    }

    private void Flag(double now, double ratio)
    {
        IsFlagged = true;
        FlaggedAt = now;
        FlaggedRatio = double.IsFinite(ratio) && ratio > 1 ? ratio : 1 + Math.Max(Allowance, 1);
        Flags++;
        _rise = 0;
        _recovery = 0;
    }

    private void Clear()
    {
        IsFlagged = false;
        FlaggedAt = null;
        FlaggedRatio = 1;
        _rise = 0;
        _recovery = 0;
    }

    private void CloseBin(double now)
    {
        if (double.IsNaN(BaselineUnits) && _binCount > 0)
        {
            _learnt[_learntCount++] = _binUnits / _binCount;
            if (_learntCount == LearnBins)
            {
                Learn();
            }
        }

        _recent[_recentNext] = (_binCount, _binUnits);
        _recentNext = (_recentNext + 1) % RecentBins;
        _binCount = 0;
        _binUnits = 0;
        _binStartedAt = now;
    }

    /// <summary>
    /// The baseline and the thresholds from the learnt bins. The evidence is a random walk with
    /// variance 0.1 σ² s² per second (bins of 0.1 s with a relative spread σ) drifting down by k a
    /// second; it reaches h by chance with a probability of about exp(−2kh ÷ variance), so h is
    /// set where that is below e⁻¹⁶ and k at twice a second's spread.
    /// </summary>
    private void Learn()
    {
        Array.Copy(_learnt, _scratch, LearnBins);
        double median = SortedMedian.Of(_scratch);
        for (int i = 0; i < LearnBins; i++)
        {
            _scratch[i] = Math.Abs((_learnt[i] / median) - 1);
        }

        double sigma = 1.4826 * SortedMedian.Of(_scratch);
        BaselineUnits = median;
        Noise = sigma;
        double perSecond = sigma / Math.Sqrt(1 / BinSeconds);
        Allowance = Math.Clamp(2 * perSecond, LeastAllowance, MostAllowance);
        double variance = BinSeconds * sigma * sigma;
        EvidenceSeconds = Math.Clamp(16 * variance / (2 * Allowance), LeastEvidenceSeconds, MostEvidenceSeconds);
    }
}
