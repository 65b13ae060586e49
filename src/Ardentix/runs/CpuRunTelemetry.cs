using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>
/// The sensors of a CPU run's points: runs the sampler at the run's sampling interval, pairs each
/// new sample with the workers' processor time per batch over the same interval, and takes the
/// preparing phase's mean as the reference a slowdown is explained against. Polled every frame
/// by whoever drives the run; nothing here allocates per frame or per sample.
/// </summary>
public sealed class CpuRunTelemetry : IPointTelemetrySource, IRunObserver
{
    private readonly TelemetrySampler _sampler;
    private readonly CpuWorkers? _workers;
    private double _interval;
    private long _lastTimestamp;
    private BatchCpuTimeReading _lastBatches;
    private PointTelemetry _current;
    private bool _hasCurrent;
    private bool _preparing;
    private ReferenceSums _sums;

    /// <param name="sampler">The machine's sensors.</param>
    /// <param name="workers">The workers whose processor time is read; null for a load of another kind.</param>
    public CpuRunTelemetry(TelemetrySampler sampler, CpuWorkers? workers)
    {
        ArgumentNullException.ThrowIfNull(sampler);
        _sampler = sampler;
        _workers = workers;
    }

    /// <summary>The preparing phase of the run, once it has ended; null before.</summary>
    public TelemetryReference? Reference { get; private set; }

    public PointTelemetry? Current => _hasCurrent ? _current : null;

    /// <summary>Takes a new sample, if the sampler has one; every frame, before the run advances.</summary>
    public void Poll(Run run)
    {
        ArgumentNullException.ThrowIfNull(run);
        Poll(run.SamplingSeconds);
    }

    /// <summary>Takes a new sample, the sampler running every <paramref name="samplingSeconds"/> (between runs too, for a live readout).</summary>
    public void Poll(double samplingSeconds)
    {
        if (samplingSeconds > 0 && samplingSeconds != _interval)
        {
            _interval = samplingSeconds;
            _sampler.Start(TimeSpan.FromSeconds(_interval));
        }

        if (!_sampler.TryGetLatest(out TelemetrySample sample) || sample.Timestamp == _lastTimestamp)
        {
            return;
        }

        BatchCpuTimeReading batches = _workers?.BatchCpuTime.Read() ?? default;
        double? cpuLatency = _lastTimestamp == 0 || _workers is null ? null : batches.CpuLatencySince(_lastBatches);
        _lastBatches = batches;
        _lastTimestamp = sample.Timestamp;
        _current = new PointTelemetry(cpuLatency, sample);
        _hasCurrent = true;
        if (_preparing)
        {
            _sums.Add(_current);
        }
    }

    public void PhaseChanged(Run run, RunPhase phase)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (phase == RunPhase.Preparing)
        {
            _preparing = true;
            _sums = default;
        }
        else if (_preparing)
        {
            _preparing = false;
            if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
            {
                Reference = _sums.ToReference(cpu.Reference / LoadReference.LatencyFactor);
            }
        }

        if (run.HasEnded)
        {
            run.Detach(this);
        }
    }

    public void PointTaken(Run run, in MeasuredPoint point)
    {
    }

    public void FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    /// <summary>Stops the sampler; the run's end does it too.</summary>
    public void Stop()
    {
        _sampler.Stop();
        _interval = 0;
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
            {
                Add(_first);
            }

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
