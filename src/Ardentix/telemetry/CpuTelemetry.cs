using Ardentix.Runs;
using Ardentix.Configuration;
using Ardentix.Engine;
using Ardentix.Load;
using Ardentix.Shell;

namespace Ardentix.Telemetry;

/// <summary>
/// The telemetry of the CPU screen's runs on the frame thread. Runs the scene's sampler at the
/// graph's sampling interval, pairs each new sample with the workers' processor time per batch
/// over the same interval, takes the preparing phase's mean as the reference, and explains the
/// slowdown of a latency against it. Nothing here allocates per frame or per sample.
/// </summary>
public sealed class CpuTelemetry : Component
{
    private ProcessorController? _processor;
    private GraphController? _graphs;
    private TelemetrySampler? _sampler;
    private float _interval;
    private long _lastTimestamp;
    private BatchCpuTimeReading _lastBatches;
    private PointTelemetry _current;
    private bool _hasCurrent;
    private bool _wasPreparing;
    private ReferenceSums _sums;

    /// <summary>The load controller whose workers' processor time is read; assigned by the layout.</summary>
    public ProcessorController Processor
    {
        get => _processor ?? throw new InvalidOperationException("The CPU telemetry has no processor controller assigned.");
        set => _processor = value;
    }

    /// <summary>The sample processing that holds the graph's maximum; assigned by the layout.</summary>
    public GraphController Graphs
    {
        get => _graphs ?? throw new InvalidOperationException("The CPU telemetry has no graph controller assigned.");
        set => _graphs = value;
    }

    /// <summary>The settings store whose sampling time paces the sampler; the scene's unless the layout assigns one.</summary>
    public Settings? SettingsStore { get; set; }

    /// <summary>The preparing phase of the last run, once it has ended; null before.</summary>
    public TelemetryReference? Reference { get; private set; }

    /// <summary>The newest interval's telemetry; null before the first sample after a start.</summary>
    public PointTelemetry? Current => _hasCurrent ? _current : null;

    protected override void OnShown()
    {
        if (_sampler is null && Scene.Services.TryGet<TelemetrySampler>(out var sampler))
            _sampler = sampler;
    }

    protected override void OnFrame()
    {
        if (_sampler is null)
            return;
        float interval = (SettingsStore ?? Settings.Of(Scene)).SamplingTime;
        if (interval > 0 && interval != _interval)
        {
            _interval = interval;
            _sampler.Start(TimeSpan.FromSeconds(interval));
        }
        if (!_sampler.TryGetLatest(out TelemetrySample sample) || sample.Timestamp == _lastTimestamp)
        {
            TrackPreparing(newSample: false);
            return;
        }

        BatchCpuTimeReading batches = Processor.BatchCpuTime.Read();
        double? cpuLatency = _lastTimestamp == 0 ? null : batches.CpuLatencySince(_lastBatches);
        _lastBatches = batches;
        _lastTimestamp = sample.Timestamp;
        _current = new PointTelemetry(cpuLatency, sample);
        _hasCurrent = true;
        TrackPreparing(newSample: true);
    }

    protected override void OnHidden() => StopSampling();

    protected override void OnDestroyed() => StopSampling();

    private void StopSampling()
    {
        _sampler?.Stop();
        _interval = 0;
    }

    private void TrackPreparing(bool newSample)
    {
        bool preparing = UIController.Of(Scene) is { IsPreparingPanelEnabled: true };
        if (preparing && !_wasPreparing)
            _sums = default;
        if (preparing && newSample)
            _sums.Add(_current);
        if (!preparing && _wasPreparing)
            Reference = _sums.ToReference(Graphs.GlobalMaxLoadedValueCPU / 3);
        _wasPreparing = preparing;
    }

    /// <summary>
    /// Sums of the preparing phase's samples. The first is left out where others came after it: it
    /// covers the start, before every worker ran.
    /// </summary>
    private struct ReferenceSums
    {
        private int _seen;
        private PointTelemetry _first;
        private Sum _cpuLatency, _clock, _temperature, _others, _steal, _quota;

        public void Add(in PointTelemetry point)
        {
            if (_seen++ == 0)
            {
                _first = point;
                return;
            }
            _cpuLatency.Add(point.CpuTimeLatency);
            _clock.Add(point.Sample.ClockMeanMHz);
            _temperature.Add(point.Sample.TemperatureC);
            _others.Add(point.Sample.OthersCpuPercent);
            _steal.Add(point.Sample.StealPercent);
            _quota.Add(point.Sample.QuotaThrottledPercent);
        }

        public TelemetryReference ToReference(double latency)
        {
            if (_seen == 1)
                Add(_first);
            return new(latency, _cpuLatency.Mean, _clock.Mean, _temperature.Mean, _others.Mean, _steal.Mean, _quota.Mean);
        }
    }

    private struct Sum
    {
        private double _total;
        private int _count;

        public void Add(double? value)
        {
            if (value is double v)
            {
                _total += v;
                _count++;
            }
        }

        public readonly double? Mean => _count == 0 ? null : _total / _count;
    }
}
