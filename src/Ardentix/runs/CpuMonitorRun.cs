using System.Globalization;

namespace Ardentix.Runs;

/// <summary>
/// The CPU screen's run: every processor loaded for the preparing seconds at a sampling time of
/// its own (0.5 s), the reference (the graph's maximum and the device's score) taken from the
/// settled latency then, and the load going on with the chosen workers, a point every sampling
/// interval against that reference. The user's sampling time is read, never written.
/// </summary>
public sealed class CpuMonitorRun : Run
{
    /// <summary>The preparing phase's own sampling time, in seconds.</summary>
    public const double PreparingSamplingSeconds = 0.5;

    /// <summary>Longest wait, in seconds, for every preparing worker to get a processor.</summary>
    public const double WorkerStartLimitSeconds = 10;

    // Frame times are sums of deltas: allow their rounding, as the frame timers do.
    private const double Tolerance = 1e-9;

    private readonly CpuStream _stream;
    private readonly FiguresTally _tally = new();
    private readonly double _userSampling;
    private double _preparingEndsAt = double.PositiveInfinity;
    private double _workersRunningAt = double.NaN;
    private BatchTotals _totalsAtWorkersRunning;
    private long[] _workerBatchesAtWorkersRunning = [];
    private double _reference;

    /// <param name="load">The workers.</param>
    /// <param name="threads">Workers of the measured phase.</param>
    /// <param name="preparingSeconds">Length of the preparing phase; 0 or less ends it at the next advance.</param>
    /// <param name="samplingSeconds">The user's sampling time: the points' interval and the smoothing's length.</param>
    public CpuMonitorRun(ICpuLoad load, int threads, int preparingSeconds, float samplingSeconds)
        : base(RunType.CpuMonitor)
    {
        ArgumentNullException.ThrowIfNull(load);
        Threads = threads;
        PreparingSeconds = preparingSeconds;
        UserSamplingSeconds = samplingSeconds;
        _userSampling = samplingSeconds;
        _stream = new CpuStream(load, PointSmoother.LengthFor(samplingSeconds));
    }

    /// <summary>Workers of the measured phase; see <see cref="ChangeThreads"/>.</summary>
    public int Threads { get; private set; }

    public int PreparingSeconds { get; }

    /// <summary>The user's sampling time the run was made with, in seconds.</summary>
    public float UserSamplingSeconds { get; }

    /// <summary>The processor count the preparing phase loads.</summary>
    public int ProcessorCount => _stream.Load.ProcessorCount;

    /// <summary>The sensors of each point; none unless set.</summary>
    public IPointTelemetrySource? Telemetry { get; set; }

    /// <summary>The latest smoothed latency (score units), as the results column shows it.</summary>
    public double SmoothedLatency => _stream.Smoother.Middle;

    /// <summary>The reference taken at the end of preparing (score units); 0 before.</summary>
    public double Reference => _reference;

    /// <summary>When the slowdown flagged now was flagged, in seconds of the measured phase; null while none is (and while preparing).</summary>
    public double? FlaggedAt => Phase == RunPhase.Loaded && _stream.Detector.FlaggedAt is double at ? Math.Max(0, at - LoadedAt) : null;

    /// <summary>The batches' mean latency over the last 0.3 s or so (score units), unsmoothed; NaN before any.</summary>
    public double RecentLatency => _stream.Detector.RecentUnits;

    /// <summary>How evenly the preparing workers advanced, from every worker running to the phase's end; null before it ends or where the load does not count each worker's batches.</summary>
    public WorkerBalance? PreparingWorkerBalance { get; private set; }

    /// <summary>When the preparing phase ends, in the driver's seconds; infinity until every preparing worker runs.</summary>
    public double PreparingEndsAt => _preparingEndsAt;

    /// <summary>When every preparing worker was first seen running, in the driver's seconds; NaN before.</summary>
    public double WorkersRunningAt => _workersRunningAt;

    /// <summary>Seconds of the preparing phase counted at <paramref name="now"/>: those since every worker ran.</summary>
    public double PreparingElapsed(double now) => double.IsNaN(_workersRunningAt) ? 0 : Math.Max(0, now - _workersRunningAt);

    /// <summary>Goes on with <paramref name="threads"/> workers: at once while loaded (the reference stays), at the end of preparing otherwise.</summary>
    public void ChangeThreads(int threads, double now)
    {
        Threads = threads;
        if (Phase == RunPhase.Loaded)
        {
            _stream.StartLoad(threads, Math.Max(Now, now));
        }
    }

    protected override void OnStart(double now)
    {
        SamplingSeconds = PreparingSamplingSeconds;
        _stream.Interval = PreparingSamplingSeconds;
        SetPhase(RunPhase.Preparing);
        _stream.StartLoad(_stream.Load.ProcessorCount, now);
    }

    /// <summary>
    /// The preparing phase's clock starts at the first advance that finds every worker running,
    /// not when they are asked to: on a busy machine a thread can wait for a processor, and the
    /// start itself (the expected results, a thread each) takes a moment the driver's clock only
    /// sees at its next frame. Timed from the request, the phase would measure part of the
    /// machine for part of its length.
    /// </summary>
    private void WatchWorkerStarts(double now)
    {
        if (!double.IsNaN(_workersRunningAt))
        {
            return;
        }

        int wanted = _stream.Load.ProcessorCount;
        int running = _stream.Load.RunningWorkers;
        if (running >= wanted)
        {
            _workersRunningAt = now;
            _preparingEndsAt = now + Math.Max(0, PreparingSeconds);
            _stream.RestartIntervals(now);
            _totalsAtWorkersRunning = _stream.Load.Totals;
            _workerBatchesAtWorkersRunning = _stream.Load.WorkerBatches();
        }
        else if (now - StartedAt > WorkerStartLimitSeconds)
        {
            Fail(now, WorkersNotRunningReason(running, wanted));
        }
    }

    protected override void OnAdvance(double now)
    {
        if (Phase == RunPhase.Preparing)
        {
            WatchWorkerStarts(now);
            if (!IsActive)
            {
                return;
            }

            if (now + Tolerance < _preparingEndsAt || (PreparingSeconds <= 0 && now <= _workersRunningAt))
            {
                _stream.Step(now, out _, out _);
                return;
            }

            EndPreparing(now);
            return;
        }

        if (!_stream.Step(now, out double latency, out bool settled))
        {
            return;
        }

        var point = new MeasuredPoint(LoadedSeconds(now), latency, _reference, settled) { Telemetry = Telemetry?.Current, FlaggedAt = FlaggedAt };
        _tally.Add(point, latency);
        AddPoint(point);
        Figures = CurrentFigures(now);
        NotifyFigures();
    }

    protected override void OnEnd(double now) => _stream.StopLoad();

    protected override RunFigures FinalFigures(double now) => CurrentFigures(now);

    /// <summary>Why a run whose preparing phase timed no batch failed: that is no score, not a fast machine.</summary>
    public const string NoScoreReason =
        "No score: the preparing phase timed no batch (the processors were too busy for the workers to run); nothing was stored or submitted.";

    /// <summary>Why a run whose preparing workers did not all get a processor failed.</summary>
    public static string WorkersNotRunningReason(int running, int wanted) => string.Create(CultureInfo.InvariantCulture,
        $"No score: only {running} of {wanted} preparing workers got a processor within {WorkerStartLimitSeconds} s (the processors were too busy); nothing was stored or submitted.");

    private void EndPreparing(double now)
    {
        BatchTotals preparing = _stream.Load.Totals - _totalsAtWorkersRunning;
        PreparingWorkerBalance = WorkerBalance.Between(_workerBatchesAtWorkersRunning, _stream.Load.WorkerBatches());
        if (preparing.Count == 0)
        {
            Fail(now, NoScoreReason);
            return;
        }

        // A frame thread starved by other load can miss every step of a short phase: the mean of
        // every batch since all workers ran is then the phase's one value, never what came before.
        double latency = _stream.Smoother.CurrentLoadMean() ?? (int)preparing.MeanUnits!.Value;
        _reference = LoadReference.Of(latency);
        if (!(_reference >= 1))
        {
            _reference = 0;
            Fail(now, NoScoreReason);
            return;
        }

        SamplingSeconds = _userSampling;
        _stream.Interval = _userSampling;
        SetPhase(RunPhase.Loaded);
        _stream.StopLoad();
        Figures = CurrentFigures(now);
        NotifyFigures();
        _stream.StartLoad(Threads, now);
    }

    private RunFigures CurrentFigures(double now) => new()
    {
        Seconds = LoadedSeconds(now),
        Reference = _reference,
        Score = double.IsNaN(LoadedAt) ? null : _reference,
        MeanHeadroomPercent = _tally.MeanHeadroomPercent,
        LowestHeadroomPercent = _tally.LowestHeadroomPercent,
        StabilityPercent = _tally.StabilityPercent,
        // Against the run's own settled latency where its telemetry took one: the score's comes
        // from every processor loaded, which says nothing of a load of fewer workers.
        SlowdownPercent = Telemetry is null ? _tally.SlowdownPercent(_reference)
            : Telemetry.Reference is { } own ? _tally.SlowdownPercent(own.Latency * LoadReference.LatencyFactor) : null,
    };
}
