using System.Globalization;
using Ardentix.Leaderboard;
using Ardentix.Runs;
using Ardentix.Telemetry;
using Prometheus;

namespace Ardentix.Metrics;

/// <summary>
/// The figures of the runs served, as series: each CPU or throttling point's latency, speed and
/// slowdown against the run's reference with the causes of the slowdown, a GPU point's frame rate,
/// the headroom as shown, the phase, and counters of throttled seconds and wrong batch results
/// that add up over every run of the process (a counter never goes back). Called on the thread
/// that advances the runs, which it costs no allocation per point; the gauges are safe to read
/// from a scrape at the same time, and the error count is read by the scrape itself.
/// </summary>
public sealed class RunMetrics : IRunObserver
{
    /// <summary>
    /// The cause label's values, in this order; each names what took the time it explains:
    /// "processor" is processor time per batch that rose beyond what the clock explains, "waiting"
    /// is time waiting for a processor that no rise of the others' share explains, "stopped" is
    /// time the workers did not run with no steal to blame.
    /// </summary>
    public static readonly string[] CauseLabels = ["others", "quota", "steal", "clock", "temperature", "power", "stopped", "none", "processor", "waiting"];

    private readonly Gauge _latency;
    private readonly Gauge _speed;
    private readonly Gauge _headroom;
    private readonly Gauge _slowdown;
    private readonly Gauge _framesPerSecond;
    private readonly Gauge.Child[] _causes;
    private readonly Gauge.Child[] _phases;
    private readonly Gauge _info;
    private readonly Counter _throttled;
    private readonly Counter _errors;
    private readonly SlowdownFigures _figures = new();
    private readonly double[] _shares = new double[CauseLabels.Length];
    private readonly Lock _errorsLock = new();
    private Run? _run;
    private Gauge.Child? _runInfo;
    private double _throttledBefore;
    private long _errorsBefore;
    private Func<long>? _errorCount;

    public RunMetrics(CollectorRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        MetricFactory factory = Prometheus.Metrics.WithCustomRegistry(registry);
        var hidden = new GaugeConfiguration { SuppressInitialValue = true };
        _latency = factory.CreateGauge("ardentix_batch_latency_seconds", "Smoothed latency of one batch of the load at the last point.", hidden);
        _speed = factory.CreateGauge("ardentix_speed_ratio", "Speed at the last point as a share of the run's reference (1 = as fast).", hidden);
        _headroom = factory.CreateGauge("ardentix_headroom_ratio", "Headroom below the reference at the last point, in whole percent as shown, as a ratio.", hidden);
        _slowdown = factory.CreateGauge("ardentix_slowdown_ratio", "How much longer a batch took at the last point than at the run's reference (0.25 = 25 % slower; below 0 faster).", hidden);
        Gauge causes = factory.CreateGauge("ardentix_slowdown_cause_ratio", "Share of the last point's slowdown each cause explains (together at most 1); absent without the sensors or a reference.", ["cause"], hidden);
        _causes = [.. CauseLabels.Select(label => causes.WithLabels(label))];
        _framesPerSecond = factory.CreateGauge("ardentix_frames_per_second", "The GPU load's smoothed frame rate at the last point.", hidden);
        Gauge phases = factory.CreateGauge("ardentix_run_phase", "1 for the phase the run is in, 0 for the others.", ["phase"]);
        _info = factory.CreateGauge("ardentix_run_info", "The run being served; always 1.", ["kind", "threads", "load", "score_version"], hidden);
        _throttled = factory.CreateCounter("ardentix_throttled_seconds_total", "Seconds the throttling tests judged throttled.",
            new CounterConfiguration { SuppressInitialValue = true });
        _errors = factory.CreateCounter("ardentix_errors_total", "Batch results of the load that were wrong (a computation error), over every run served.",
            new CounterConfiguration { SuppressInitialValue = true });
        _phases = [.. Enum.GetValues<RunPhase>().Select(phase => phases.WithLabels(phase.ToString().ToLowerInvariant()))];
        foreach (Gauge.Child phase in _phases)
            phase.Set(0);
        registry.AddBeforeCollectCallback(CountErrors);
    }

    /// <summary>The load, score version and error count of the next run that starts; set before it starts.</summary>
    public RunDetails Details { get; set; } = RunDetails.None;

    public void PhaseChanged(Run run, RunPhase phase)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!Follows(run))
            return;
        for (int i = 0; i < _phases.Length; i++)
            _phases[i].Set(i == (int)phase ? 1 : 0);
        if (run.HasEnded)
            End(run);
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!Follows(run))
            return;
        Set(_headroom, point.HeadroomPercent / 100.0);
        if (run.Type == RunType.Gpu)
        {
            // A GPU point is the frames lost against the highest rate: the rate is what is left.
            Set(_framesPerSecond, point.Reference > 0 ? point.Reference - point.Value : null);
            return;
        }
        if (run.Type is not (RunType.CpuMonitor or RunType.Throttling))
            return;

        // A point's value is in 100 ns steps.
        Set(_latency, point.Value * 100e-9);
        double? speed = point.SpeedPercent / 100;
        Set(_speed, speed);
        // The slowdown the "why" line and the points' slowdownPercent give, against the reference
        // the causes are found against; without the sensors, the one the speed is against.
        Set(_slowdown, Causes(run, point) ? _figures.SlowdownPercent / 100 : speed > 0 ? (1 / speed) - 1 : null);
    }

    public void FiguresUpdated(Run run, in RunFigures figures)
    {
        ArgumentNullException.ThrowIfNull(run);
        // An ended run's figures are counted already (they are final before its last phase).
        if (run.Type == RunType.Throttling && Follows(run))
            _throttled.IncTo(_throttledBefore + figures.ThrottledSeconds);
    }

    /// <summary>
    /// True for the run served; a run not yet served begins here (attached as it starts or while
    /// it runs), and one a newer run replaced says nothing more.
    /// </summary>
    private bool Follows(Run run)
    {
        if (ReferenceEquals(run, _run))
            return true;
        if (run.HasEnded)
            return false;
        Begin(run);
        return true;
    }

    private void Begin(Run run)
    {
        if (_run is { } previous)
        {
            End(previous);
            previous.Detach(this);
        }
        _run = run;
        RunDetails details = Details;
        int threads = run switch { CpuMonitorRun cpu => cpu.Threads, ThrottlingTestRun throttling => throttling.Workers, _ => 0 };
        _runInfo?.Remove();
        _runInfo = _info.WithLabels(Kind(run.Type), threads.ToString(CultureInfo.InvariantCulture), details.Load,
            details.MakesScore ? ScoreVersion.Current.ToString(CultureInfo.InvariantCulture) : "");
        _runInfo.Set(1);
        if (run.Type == RunType.Throttling)
        {
            _throttled.IncTo(_throttledBefore);
            _throttled.Publish();
        }
        lock (_errorsLock)
        {
            _errorCount = details.ErrorCount;
        }
        if (details.ErrorCount is not null)
        {
            CountErrors();
            _errors.Publish();
        }
        // The last run's points say nothing of this one.
        foreach (Gauge gauge in (Gauge[])[_latency, _speed, _headroom, _slowdown, _framesPerSecond])
            gauge.Unpublish();
        foreach (Gauge.Child cause in _causes)
            cause.Unpublish();
    }

    /// <summary>The run's counts join those of the runs before it, so the next run adds to them.</summary>
    private void End(Run run)
    {
        if (!ReferenceEquals(run, _run))
            return;
        if (run.Type == RunType.Throttling)
        {
            _throttledBefore += run.Figures.ThrottledSeconds;
            _throttled.IncTo(_throttledBefore);
        }
        lock (_errorsLock)
        {
            // A counter set is a counter published: one the run never had stays absent.
            if (_errorCount is { } count)
            {
                _errorsBefore += Math.Max(0, count());
                _errorCount = null;
                _errors.IncTo(_errorsBefore);
            }
        }
        _run = null;
    }

    // On the scrape's thread: the workers' count is one atomic read.
    private void CountErrors()
    {
        lock (_errorsLock)
        {
            if (_errorCount is { } count)
                _errors.IncTo(_errorsBefore + Math.Max(0, count()));
        }
    }

    /// <summary>The shares of the slowdown each cause explains, by the attribution the screen's "why" line uses; false without the sensors or a reference.</summary>
    private bool Causes(Run run, in MeasuredPoint point)
    {
        TelemetryReference? reference = (run switch { CpuMonitorRun cpu => cpu.Telemetry, ThrottlingTestRun t => t.Telemetry, _ => null }) is CpuRunTelemetry telemetry
            ? telemetry.Reference
            : null;
        if (reference is null || point.Telemetry is not PointTelemetry now)
        {
            foreach (Gauge.Child cause in _causes)
                cause.Unpublish();
            return false;
        }

        SlowdownAttribution.Attribute(point.Value, now, reference, _figures);
        Array.Clear(_shares);
        for (int i = 0; i < _figures.Count; i++)
        {
            CauseFigure cause = _figures[i];
            if (cause.Explains is double explains && LabelOf(cause.Kind) is int label)
                _shares[label] += explains / 100;
        }
        for (int i = 0; i < _causes.Length; i++)
        {
            _causes[i].Set(_shares[i]);
            _causes[i].Publish();
        }
        return true;
    }

    private static int? LabelOf(CauseKind kind) => kind switch
    {
        CauseKind.OtherProcesses => 0,
        CauseKind.Quota => 1,
        CauseKind.Steal => 2,
        CauseKind.Clock => 3,
        CauseKind.Temperature => 4,
        CauseKind.Power => 5,
        CauseKind.NotRunning => 6,
        CauseKind.None => 7,
        CauseKind.SlowerProcessor => 8,
        CauseKind.WaitingForProcessor => 9,
        // Throttle and power-limit events and the battery explain no share by themselves: their effect is the clock's.
        _ => null,
    };

    private static void Set(Gauge gauge, double? value)
    {
        if (value is double v && double.IsFinite(v))
        {
            gauge.Set(v);
            gauge.Publish();
        }
        else
        {
            gauge.Unpublish();
        }
    }

    private static string Kind(RunType type) => type switch
    {
        RunType.CpuMonitor => "cpu",
        RunType.Throttling => "throttle",
        RunType.Gpu => "gpu",
        _ => "storage",
    };
}
