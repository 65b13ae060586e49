namespace Ardentix.Runs;

/// <summary>
/// The GPU screen's run: every sampling interval the frames lost against the highest frame rate,
/// smoothed over the last few values, a point against that highest rate. The frame-rate meter
/// hands the current and highest rates every frame through <see cref="FrameRate"/>.
/// </summary>
public sealed class GpuRun : Run
{
    private const double Tolerance = 1e-9;

    private readonly PointSmoother _smoother;
    private readonly FiguresTally _tally = new();
    private int _current;
    private int _highest;
    private double _nextAt = double.PositiveInfinity;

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

    public int Particles { get; }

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

    protected override void OnStart(double now)
    {
        SetPhase(RunPhase.Loaded);
        _smoother.BeginLoad();
        _smoother.Smooth(LostFrames(), ofCurrentLoad: false);
        _nextAt = now + Math.Max(0, SamplingSeconds);
    }

    protected override void OnAdvance(double now)
    {
        if (now + Tolerance < _nextAt)
        {
            return;
        }

        var point = new MeasuredPoint(LoadedSeconds(now), _smoother.Middle, _highest, _smoother.IsSettled);

        // The stability compares costs: for frames, the time one took.
        double frames = _highest - point.Value;
        _tally.Add(point, frames > 0 ? 1 / frames : double.NaN);
        AddPoint(point);
        _smoother.Smooth(LostFrames(), ofCurrentLoad: true);
        _nextAt = now + Math.Max(0, SamplingSeconds);
        Figures = CurrentFigures(now);
        NotifyFigures();
    }

    protected override RunFigures FinalFigures(double now) => CurrentFigures(now);

    private double LostFrames() => Math.Abs((double)unchecked(_highest - _current));

    private RunFigures CurrentFigures(double now) => new()
    {
        Seconds = LoadedSeconds(now),
        Reference = _highest,
        MeanHeadroomPercent = _tally.MeanHeadroomPercent,
        LowestHeadroomPercent = _tally.LowestHeadroomPercent,
        StabilityPercent = _tally.StabilityPercent,
    };
}
