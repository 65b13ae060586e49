namespace Ardentix.Runs;

/// <summary>
/// The timed throttling test: every processor loaded for a number of seconds and one check a
/// second. The test takes its own reference, by the one rule, from its own load's first settled
/// latency; the checks before that are settling and judged neither way. A check is throttled when
/// less than <see cref="BelowPercent"/> of headroom is left below the reference. The verdict judges
/// the batches of the last 0.3 s or so while the load's detector flags a slowdown, so a step counts
/// from its first second; otherwise the lower of that and the smoothed latency, so the smoothing's
/// memory of an event that is over does not count it again. Each check is a point (the smoothed
/// latency then, against the reference, with its verdict).
/// </summary>
public sealed class ThrottlingTestRun : Run
{
    // Frame times are sums of deltas: allow their rounding.
    private const double Tolerance = 1e-9;

    private readonly CpuStream _stream;
    private readonly FiguresTally _tally = new();
    private double _reference;
    private int _checks;
    private int _throttled;
    private int _settling;

    /// <param name="load">The workers; the test loads every processor.</param>
    /// <param name="seconds">Checks to make, one a second.</param>
    /// <param name="belowPercent">A second is throttled below this headroom, in percent.</param>
    /// <param name="samplingSeconds">The user's sampling time: how often the latency is smoothed, and over how many values.</param>
    public ThrottlingTestRun(ICpuLoad load, int seconds, int belowPercent, float samplingSeconds)
        : base(RunType.Throttling)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        LengthSeconds = seconds;
        BelowPercent = belowPercent;
        UserSamplingSeconds = samplingSeconds;
        _stream = new CpuStream(load, PointSmoother.LengthFor(samplingSeconds)) { Interval = samplingSeconds };
        SamplingSeconds = samplingSeconds;
    }

    /// <summary>Checks the test makes when it runs to its end.</summary>
    public int LengthSeconds { get; }

    public int BelowPercent { get; }

    public float UserSamplingSeconds { get; }

    /// <summary>Workers loaded: every processor.</summary>
    public int Workers => _stream.Load.ProcessorCount;

    /// <summary>The test's own reference (score units); 0 while settling.</summary>
    public double Reference => _reference;

    /// <summary>Checks made so far.</summary>
    public int Checks => _checks;

    /// <summary>When the slowdown flagged now was flagged, in seconds of the test; null while none is.</summary>
    public double? FlaggedAt => _stream.Detector.FlaggedAt is double at && !double.IsNaN(LoadedAt) ? Math.Max(0, at - LoadedAt) : null;

    /// <summary>The last check's speed in % of the settled speed (the reference's); null while settling.</summary>
    public double? CurrentSpeedPercent { get; private set; }

    /// <summary>The sensors of each check; none unless set.</summary>
    public IPointTelemetrySource? Telemetry { get; set; }

    protected override void OnStart(double now)
    {
        SetPhase(RunPhase.Loaded);
        _stream.StartLoad(Workers, now);
        Figures = CurrentFigures(now);
        if (LengthSeconds == 0)
        {
            End(now, RunPhase.Finished);
        }
    }

    protected override void OnAdvance(double now)
    {
        _stream.Step(now, out _, out _);
        while (IsActive && _checks < LengthSeconds && now + Tolerance >= LoadedAt + _checks + 1)
        {
            Check(now);
        }
    }

    protected override void OnEnd(double now) => _stream.StopLoad();

    protected override RunFigures FinalFigures(double now) => CurrentFigures(now);

    private void Check(double now)
    {
        _checks++;
        PointSmoother smoother = _stream.Smoother;
        if (_reference == 0 && smoother.IsSettled)
        {
            _reference = LoadReference.Of(smoother.Middle);
        }

        bool? throttled = null;
        double judged = JudgedLatency(smoother.Middle);
        if (_reference == 0)
        {
            _settling++;
        }
        else
        {
            throttled = LoadReference.IsBelow(judged, _reference, BelowPercent);
            if (throttled == true)
            {
                _throttled++;
            }
        }

        // The speed shown is the one the verdict judged.
        CurrentSpeedPercent = LoadReference.SpeedPercent(judged, _reference);
        var point = new MeasuredPoint(_checks, smoother.Middle, _reference, _reference != 0)
        {
            Throttled = throttled,
            FlaggedAt = FlaggedAt,
            Telemetry = Telemetry?.Current,
        };
        _tally.Add(point, point.Value);
        AddPoint(point);
        Figures = CurrentFigures(now);
        NotifyFigures();
        if (_checks >= LengthSeconds)
        {
            End(now, RunPhase.Finished);
        }
    }

    private double JudgedLatency(double smoothed)
    {
        double recent = _stream.Detector.RecentUnits;
        if (double.IsNaN(recent) || double.IsNaN(_stream.Detector.BaselineUnits))
        {
            return smoothed;
        }

        return _stream.Detector.IsFlagged ? recent : Math.Min(smoothed, recent);
    }

    private RunFigures CurrentFigures(double now) => new()
    {
        Seconds = LoadedSeconds(now),
        Reference = _reference,
        MeanHeadroomPercent = _tally.MeanHeadroomPercent,
        LowestHeadroomPercent = _tally.LowestHeadroomPercent,
        StabilityPercent = _tally.StabilityPercent,
        SlowdownPercent = _tally.SlowdownPercent(_reference),
        Checks = _checks,
        ThrottledSeconds = _throttled,
        SettlingSeconds = _settling,
        BelowPercent = BelowPercent,
        ThrottledPercent = ThrottledShare(_throttled, _checks - _settling),
    };

    /// <summary><paramref name="throttled"/> × 100 ÷ <paramref name="judged"/> in single precision; 0 for no judged second.</summary>
    public static float ThrottledShare(float throttled, int judged) => judged <= 0 ? 0 : throttled * 100 / judged;
}
