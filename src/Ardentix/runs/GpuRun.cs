namespace Ardentix.Runs;

/// <summary>
/// The GPU screen's run: every sampling interval the frames lost against the highest frame rate,
/// smoothed over the last few values, a point against that highest rate. The frame-rate meter
/// hands the current and highest rates through <see cref="FrameRate"/>; each
/// <see cref="Run.Advance"/> is one frame, whose length (the time since the previous one) goes
/// into the run's frame-time figures (frames per interval, 1 % low, 99th percentile, stability).
/// </summary>
public sealed class GpuRun : Run
{
    private const double Tolerance = 1e-9;

    private readonly PointSmoother _smoother;
    private readonly FiguresTally _tally = new();
    private readonly FrameTimeStatistics _frames = new();
    private int _current;
    private int _highest;
    private double _nextAt = double.PositiveInfinity;
    private double _lastFrameAt;
    private long _intervalFrames;
    private double _intervalSeconds;
    private long _shownFrames = -1;
    private double _shownSeconds;

    /// <param name="samplingSeconds">The user's sampling time: the points' interval and the smoothing's length.</param>
    /// <param name="particles">The particle count of the load.</param>
    public GpuRun(float samplingSeconds, int particles)
        : base(RunType.Gpu)
    {
        UserSamplingSeconds = samplingSeconds;
        SamplingSeconds = samplingSeconds;
        Particles = particles;
        _smoother = new PointSmoother(PointSmoother.LengthFor(samplingSeconds));
    }

    public float UserSamplingSeconds { get; }

    /// <summary>The particle count of the load now; see <see cref="ChangeParticles"/>.</summary>
    public int Particles { get; private set; }

    /// <summary>The highest frame rate seen (frames per second).</summary>
    public int Highest => _highest;

    /// <summary>The latest smoothed lost frames per second.</summary>
    public double SmoothedLostFrames => _smoother.Middle;

    /// <summary>The frame rate now and the highest seen, in frames per second; every frame.</summary>
    public void FrameRate(int current, int highest)
    {
        _current = current;
        _highest = highest;
    }

    /// <summary>
    /// Goes on with another particle count: a new load, so the frame-time figures start afresh
    /// from <paramref name="now"/> and the points count as settled again once the smoothing holds
    /// only the new load's values.
    /// </summary>
    public void ChangeParticles(int particles, double now)
    {
        Particles = particles;
        if (!IsActive)
        {
            return;
        }

        Advance(now);
        _smoother.BeginLoad();
        _frames.Reset();
        _intervalFrames = 0;
        _intervalSeconds = 0;
        _shownFrames = -1;
        _nextAt = Now + Math.Max(0, SamplingSeconds);
        Figures = CurrentFigures(Now);
        NotifyFigures();
    }

    protected override void OnStart(double now)
    {
        _lastFrameAt = now;
        SetPhase(RunPhase.Loaded);
        _smoother.BeginLoad();
        _smoother.Smooth(LostFrames(), ofCurrentLoad: false);
        _nextAt = now + Math.Max(0, SamplingSeconds);
        Figures = CurrentFigures(now);
    }

    protected override void OnAdvance(double now)
    {
        // A second advance at the same time is no frame.
        if (now > _lastFrameAt)
        {
            double frame = now - _lastFrameAt;
            _frames.AddFrame(frame);
            _intervalFrames++;
            _intervalSeconds += frame;
            _lastFrameAt = now;
        }

        if (now + Tolerance < _nextAt)
        {
            return;
        }

        _frames.AddInterval(_intervalFrames, _intervalSeconds);
        (_shownFrames, _shownSeconds) = (_intervalFrames, _intervalSeconds);
        _intervalFrames = 0;
        _intervalSeconds = 0;

        var point = new MeasuredPoint(LoadedSeconds(now), _smoother.Middle, _highest, _smoother.IsSettled);
        _tally.Add(point, double.NaN);
        AddPoint(point);
        _smoother.Smooth(LostFrames(), ofCurrentLoad: true);
        _nextAt = now + Math.Max(0, SamplingSeconds);
        Figures = CurrentFigures(now);
        NotifyFigures();
    }

    private double LostFrames() => Math.Abs((double)unchecked(_highest - _current));

    private RunFigures CurrentFigures(double now) => new()
    {
        Seconds = LoadedSeconds(now),
        Reference = _highest,
        MeanHeadroomPercent = _tally.MeanHeadroomPercent,
        LowestHeadroomPercent = _tally.LowestHeadroomPercent,
        // The stability of frames is that of their rate, interval by interval, as the screen shows it.
        StabilityPercent = Finite(_frames.StabilityPercent),
        IntervalFrames = _shownFrames < 0 ? null : _shownFrames,
        IntervalSeconds = _shownFrames < 0 ? null : _shownSeconds,
        OnePercentLowFps = _shownFrames < 0 ? null : Finite(_frames.OnePercentLowFps),
        Percentile99FrameMilliseconds = _shownFrames < 0 ? null : Finite(_frames.Percentile99FrameMilliseconds),
    };

    private static double? Finite(double value) => double.IsFinite(value) ? value : null;
}
