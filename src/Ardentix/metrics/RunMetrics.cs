using System.Globalization;
using Ardentix.Runs;
using Prometheus;

namespace Ardentix.Metrics;

/// <summary>
/// A CPU or throttling run's figures as series: each point's latency, speed and headroom against
/// the run's reference, the phase, and for the throttling test its throttled seconds. Called on
/// the run's thread; the gauges are safe to read from a scrape at the same time.
/// </summary>
public sealed class RunMetrics : IRunObserver
{
    private readonly Gauge _latency;
    private readonly Gauge _speed;
    private readonly Gauge _headroom;
    private readonly Gauge _phase;
    private readonly Gauge _info;
    private readonly Counter _throttled;
    private bool _infoSet;

    public RunMetrics(CollectorRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        MetricFactory factory = Prometheus.Metrics.WithCustomRegistry(registry);
        var hidden = new GaugeConfiguration { SuppressInitialValue = true };
        _latency = factory.CreateGauge("ardentix_batch_latency_seconds", "Smoothed latency of one batch of the load at the last point.", hidden);
        _speed = factory.CreateGauge("ardentix_speed_ratio", "Speed at the last point as a share of the run's reference (1 = as fast).", hidden);
        _headroom = factory.CreateGauge("ardentix_headroom_ratio", "Headroom below the reference at the last point, in whole percent as shown, as a ratio.", hidden);
        _phase = factory.CreateGauge("ardentix_run_phase", "1 for the phase the run is in, 0 for the others.", ["phase"]);
        _info = factory.CreateGauge("ardentix_run_info", "The run being served; always 1.", ["kind", "threads"], hidden);
        _throttled = factory.CreateCounter("ardentix_throttled_seconds_total", "Seconds the throttling test judged throttled.",
            new CounterConfiguration { SuppressInitialValue = true });
        foreach (RunPhase phase in Enum.GetValues<RunPhase>())
            _phase.WithLabels(PhaseName(phase)).Set(0);
    }

    public void PhaseChanged(Run run, RunPhase phase)
    {
        ArgumentNullException.ThrowIfNull(run);
        foreach (RunPhase each in Enum.GetValues<RunPhase>())
            _phase.WithLabels(PhaseName(each)).Set(each == phase ? 1 : 0);
        if (!_infoSet)
        {
            _infoSet = true;
            string threads = (run switch { CpuMonitorRun cpu => cpu.Threads, ThrottlingTestRun throttling => throttling.Workers, _ => 0 }).ToString(CultureInfo.InvariantCulture);
            _info.WithLabels(Kind(run.Type), threads).Set(1);
            if (run.Type == RunType.Throttling)
                _throttled.Publish();
        }
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
        // A point's value is in 100 ns steps.
        _latency.Set(point.Value * 100e-9);
        _latency.Publish();
        Set(_speed, point.SpeedPercent / 100);
        Set(_headroom, point.HeadroomPercent / 100.0);
    }

    public void FiguresUpdated(Run run, in RunFigures figures)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Type == RunType.Throttling)
            _throttled.IncTo(figures.ThrottledSeconds);
    }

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

    private static string PhaseName(RunPhase phase) => phase.ToString().ToLowerInvariant();
}
