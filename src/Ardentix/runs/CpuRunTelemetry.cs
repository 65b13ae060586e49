using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>
/// The sensors of a CPU run's points: runs the sampler at the run's sampling interval, has it
/// account for the workers' threads, pairs each new sample with the workers' processor time per
/// batch over the same interval, and takes the reference a slowdown is explained against from
/// the run's own workers (<see cref="SettledReference"/>): the preparing phase's where it ran the
/// same number of workers, else the measured load's first settled seconds. Polled every frame by
/// whoever drives the run; nothing here allocates per frame, and a sample only the settled
/// window's new reference.
/// </summary>
public sealed class CpuRunTelemetry : IPointTelemetrySource, IRunObserver
{
    private readonly TelemetrySampler _sampler;
    private readonly CpuWorkers? _workers;
    private double _interval;
    private long _lastTimestamp;
    private BatchCpuTimeReading _lastBatches;
    private BatchTotals _lastTotals;
    private int[]? _watched;
    private readonly SettledReference _preparingReference = new() { OfPreparing = true };
    private readonly SettledReference _loadReference = new();
    private int _preparingWorkers;
    private bool _sameCount;
    private bool _loaded;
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

    /// <summary>
    /// The run's own reference: the preparing phase's when it ran as many workers as the load,
    /// else the load's once it has settled; null before. Without the workers' own readings (a
    /// load of another kind) the preparing phase's means, with the score's latency.
    /// </summary>
    public TelemetryReference? Reference =>
        !_loaded || _workers is null ? Preparing
        : _sameCount ? _preparingReference.Reference ?? Preparing
        : _loadReference.Reference;

    /// <summary>The preparing phase's sensor means with the score's latency (what the score's conditions are read from); null before it ended.</summary>
    public TelemetryReference? Preparing { get; private set; }

    public PointTelemetry? Current => _hasCurrent ? _current : null;

    // The settled window the samples of the phase under way go to.
    private SettledReference Window => _preparing ? _preparingReference : _loadReference;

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
        BatchTotals totals = _workers?.Totals ?? default;
        double? cpuLatency = _lastTimestamp == 0 || _workers is null ? null : batches.CpuLatencySince(_lastBatches);
        double? latency = _lastTimestamp == 0 ? null : (totals - _lastTotals).MeanUnits;
        _lastBatches = batches;
        _lastTotals = totals;
        _lastTimestamp = sample.Timestamp;
        _current = new PointTelemetry(cpuLatency, sample);
        _hasCurrent = true;
        if (_preparing)
        {
            _sums.Add(_current);
        }

        // The sampler accounts for the threads of the load running now; a new set is a new load.
        int[]? ids = _workers?.ThreadIds;
        if (!ReferenceEquals(ids, _watched))
        {
            _watched = ids;
            _sampler.WatchThreads(ids);
            Window.BeginLoad(_interval);
            if (_preparing)
            {
                _preparingWorkers = ids?.Length ?? 0;
            }
            else
            {
                // A load at the preparing phase's worker count is the same load: its settled
                // window is the run's reference, free of whatever the measured load meets later.
                _sameCount = (ids?.Length ?? 0) == _preparingWorkers;
            }

            return;
        }

        if (latency is double l)
        {
            Window.Add(l, _current);
        }
    }

    public void PhaseChanged(Run run, RunPhase phase)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (phase == RunPhase.Preparing)
        {
            _preparing = true;
            _loaded = false;
            _sums = default;
            _watched = null;
            _sameCount = false;
            _preparingReference.BeginLoad(_interval);
            _loadReference.BeginLoad(_interval);
        }
        else if (_preparing)
        {
            _preparing = false;
            if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
            {
                Preparing = _sums.ToReference(cpu.Reference / LoadReference.LatencyFactor);
                _loaded = true;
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
        _sampler.WatchThreads(null);
        _watched = null;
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
        private Sum _cpuLatency, _clock, _temperature, _others, _steal, _quota, _waiting, _notRunning;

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
            _waiting.Add(point.Sample.WorkersWaitingPercent);
            _notRunning.Add(point.Sample.WorkersNotRunningPercent);
        }

        public TelemetryReference ToReference(double latency)
        {
            if (_seen == 1)
            {
                Add(_first);
            }

            return new(latency, _cpuLatency.Mean, _clock.Mean, _temperature.Mean, _others.Mean, _steal.Mean, _quota.Mean)
            {
                WaitingPercent = _waiting.Mean,
                NotRunningPercent = _notRunning.Mean,
            };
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
