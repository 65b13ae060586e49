using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Runs;
using Ardentix.Settings;

namespace Ardentix.Load;

/// <summary>
/// Turns the raw CPU value (batch latency) and the raw GPU value (frame rate) into smoothed
/// points every sampling interval, owns the maxima they are drawn against, and answers whether the
/// processor throttles. Both are one kind of <see cref="SampleStream"/>.
/// </summary>
public sealed class GraphController : Component, IRunObserver
{
    /// <summary>Seconds of raw values averaged into one point.</summary>
    public const int HistorySize = 3;

    /// <summary>Sample units (100 ns) per second.</summary>
    private const double UnitsPerSecond = 1000.0 * ProcessorController.Multiplier;

    private int _adoptedHistorySize;
    private readonly SampleStream _cpu;
    private double _cpuUsage;
    private int _gpuUsage;
    private double _throttleReference;

    // The batch clock of the CPU stream: the workers' totals as last handed over, those at the
    // previous point, and when the totals last moved (unscaled seconds).
    private BatchTotals _cpuBatches;
    private BatchTotals _cpuBatchesAtPoint;
    private double _lastBatchSeenAt;
    private bool _batchSeenInLoad;
    private int _cpuWorkers;

    // The CPU screen's run, which this controller drives every frame (it lives on while the screen
    // is hidden) and draws on the CPU graph; null when none runs.
    private CpuMonitorRun? _cpuRun;

    // Waits are immutable: keep the last one and make a new one only when the interval changes.
    private Wait _samplingWait = Wait.Seconds(0);

    public GraphController()
    {
        _cpu = new SampleStream(StreamKind.CPU, FirstValueCPU, IntervalLatency, () => _adoptedHistorySize);
        _cpu.PointTaken = stream => PointTaken?.Invoke(stream.Kind, stream.Middle, stream.Max, stream.IsSettled, stream.IsDrawn);
    }

    /// <summary>
    /// After every point: its stream, its smoothed value, the maximum it is drawn against, whether
    /// its history held only the current load, and whether a graph drew it (a timed test's are not).
    /// </summary>
    public event Action<StreamKind, double, double, bool, bool>? PointTaken;

    /// <summary>The CPU graph; assigned by the layout.</summary>
    public CPUGraph GraphCPU
    {
        get => (CPUGraph)_cpu.Graph;
        set => _cpu.Graph = value;
    }

    /// <summary>The GPU graph; assigned by the layout.</summary>
    public BarGraph GraphGPU
    {
        get => _graphGpu ?? throw new InvalidOperationException("The graph controller has no GPU graph assigned.");
        set => _graphGpu = value;
    }

    private BarGraph? _graphGpu;

    // The GPU screen's run, driven every frame like the CPU one; null when none runs.
    private GpuRun? _gpuRun;

    internal int AdoptedHistorySize => _adoptedHistorySize;

    internal bool IsRunningCPU => _cpu.IsRunning || _cpuRun is { IsActive: true };

    /// <summary>The CPU screen's run while it goes on; null otherwise.</summary>
    internal CpuMonitorRun? CpuRun => _cpuRun;

    internal bool IsRunningGPU => _gpuRun is { IsActive: true };

    /// <summary>The GPU screen's run while it goes on; null otherwise.</summary>
    internal GpuRun? GpuRun => _gpuRun;

    internal double CpuUsage => _cpuUsage;

    internal double GlobalMaxLoadedValueCPU => _cpuRun?.Reference ?? _cpu.Max;

    internal double ThrottleReference => _throttleReference;

    internal double MiddleCpuUsage
    {
        get => _cpuRun?.SmoothedLatency ?? _cpu.Middle;
        set => _cpu.Middle = value;
    }

    /// <summary>The raw CPU value of the latest point, before smoothing.</summary>
    internal double LastRawCPU => _cpu.LastValue;

    /// <summary>True when the smoothed CPU value averages only the current load's intervals.</summary>
    internal bool IsSettledCPU => _cpu.IsSettled;

    /// <summary>True once the throttling verdict has its reference for the current load.</summary>
    internal bool HasThrottlingReference => _throttleReference != 0;

    /// <summary>The highest frame rate the meter has handed over.</summary>
    internal int GlobalMaxLoadedValueGPU => _gpuHighest;

    /// <summary>
    /// Draws <paramref name="run"/> on the CPU graph and moves it on every frame, its sensors with
    /// it, until it ends: the run goes on while its screen is hidden, as its load does.
    /// </summary>
    public void Drive(CpuMonitorRun run, Ardentix.Load.CpuTelemetry? telemetry)
    {
        ArgumentNullException.ThrowIfNull(run);
        _cpuRun?.Detach(this);
        _cpuRun = run;
        run.Attach(this);
        telemetry?.Follow(run);
    }

    /// <summary>
    /// Draws <paramref name="run"/> on the GPU graph, hands it the meter's frame rates and moves it
    /// on every frame until it ends, the screen hidden or not; call before it starts.
    /// </summary>
    public void Drive(GpuRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        _gpuRun?.Detach(this);
        _gpuRun = run;
        run.FrameRate(_gpuUsage, _gpuHighest);
        run.Attach(this);
    }

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (run is GpuRun gpu && gpu == _gpuRun)
        {
            // A new run clears the bars; an ended one leaves them.
            GraphGPU.IsRunning = gpu.IsActive;
            if (run.HasEnded)
            {
                gpu.Detach(this);
                _gpuRun = null;
            }

            return;
        }

        if (run != _cpuRun)
        {
            return;
        }

        if (phase == RunPhase.Preparing)
        {
            // A new run clears the bars and restarts the elapsed time.
            GraphCPU.IsRunning = true;
        }
        else if (phase == RunPhase.Loaded)
        {
            GraphCPU.ActivityTextAnimator.Init(_cpuRun.Threads);
        }
        else if (run.HasEnded)
        {
            GraphCPU.ActivityTextAnimator.Pause();
            _cpuRun.Detach(this);
            _cpuRun = null;
            ShowRunFlags();
        }
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
        if (run is CpuMonitorRun cpu)
        {
            // The worker count may have changed since the last point: the text follows it.
            GraphCPU.ActivityTextAnimator.Init(cpu.Threads);
            GraphCPU.CreateNewPoint(point.Value, point.Reference, StreamKind.CPU);
            if (point.FlaggedAt is not null)
            {
                GraphCPU.ShowNewestAsThrottling();
            }
        }
        else if (run is GpuRun)
        {
            GraphGPU.CreateNewPoint(point.Value, point.Reference, StreamKind.GPU);
        }
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    protected override void OnFrame()
    {
        if (_cpuRun is { } run)
        {
            run.Advance(Time.UnscaledTime);
        }

        _gpuRun?.Advance(Time.UnscaledTime);
    }

    /// <summary>Starts the CPU point routine and the activity text.</summary>
    public void StartShowCPU(int numberOfCores) => StartShowCPU(numberOfCores, drawn: true);

    /// <summary>
    /// Starts the CPU point routine for a new load; <paramref name="drawn"/> false measures it
    /// without drawing on the CPU screen's graph or animating its activity text (a timed test's
    /// load, which is not the screen's run).
    /// </summary>
    internal void StartShowCPU(int numberOfCores, bool drawn)
    {
        _cpuWorkers = numberOfCores;

        // The throttling reference belongs to the load it was taken from.
        _throttleReference = 0;
        _cpu.Start(this, drawn, SamplingWait);
        if (drawn)
        {
            GraphCPU.ActivityTextAnimator.Init(numberOfCores);
        }
    }

    /// <summary>Stops the CPU point routine and pauses the activity text.</summary>
    public void StopShowCPU()
    {
        if (_cpu.Stop(this))
        {
            GraphCPU.ActivityTextAnimator.Pause();
        }
    }

    /// <summary>The latest raw CPU value; the load hands it over every frame.</summary>
    public void SetValueCPU(double cpuUsage) => _cpuUsage = cpuUsage;

    /// <summary>
    /// The workers' batch totals; the load hands them over every frame, and each CPU point
    /// takes the mean of every batch completed since the previous point.
    /// </summary>
    public void SetBatchTotalsCPU(BatchTotals totals)
    {
        if (totals != _cpuBatches)
        {
            _lastBatchSeenAt = Time.UnscaledTime;
            _batchSeenInLoad = true;
        }

        _cpuBatches = totals;
    }

    /// <summary>
    /// True when the smoothed latency has left less than <paramref name="percents"/> percent of
    /// headroom below the reference: three times the smoothed value, fixed at the first call on
    /// which the history holds nothing but the current load. Until then the answer is false (the
    /// machine cannot be judged yet; see <see cref="HasThrottlingReference"/>).
    /// </summary>
    public bool IsThrottling(int percents)
    {
        if (_throttleReference == 0)
        {
            if (!_cpu.IsSettled)
            {
                return false;
            }

            _throttleReference = LoadReference.Of(_cpu.Middle);
        }

        return LoadReference.IsBelow(_cpu.Middle, _throttleReference, percents);
    }

    /// <summary>Tells both graphs whether their stream runs, and derives the history length from the user's sampling time.</summary>
    public void OnStart()
    {
        ShowRunFlags();
        _adoptedHistorySize = HistoryLength(SettingsStore.Of(Scene).TempSamplingTime);
    }

    public void OnStop() => ShowRunFlags();

    /// <summary>
    /// Fixes the CPU graph's maximum at three times the smoothed latency and returns it. A preparing
    /// phase shorter than the history (2 or 3 s) has not filled it: then only the current load's
    /// intervals count, since what came before (a 0 on the first run, another load's latency
    /// later) would make the device's score wrong.
    /// </summary>
    public double RecalculateMaxValueCPU()
    {
        _cpu.Max = LoadReference.Of(_cpu.CurrentLoadMean() ?? _cpu.Middle);
        return _cpu.Max;
    }

    /// <summary>The meter's frame rate now and the highest it has seen, every frame; the GPU run gets them.</summary>
    public void FrameRateGPU(int current, int highest)
    {
        _gpuUsage = current;
        _gpuHighest = highest;
        _gpuRun?.FrameRate(current, highest);
    }

    private int _gpuHighest;

    /// <summary>Derives the history length from the stored sampling time.</summary>
    internal void AdoptHistorySize() => _adoptedHistorySize = HistoryLength(SettingsStore.Of(Scene).SamplingTime);

    /// <summary>Appends a raw CPU value, trims the history and returns its mean.</summary>
    internal double ProcessValueCPU(double newValue) => _cpu.Smooth(newValue);

    protected override void OnCreated()
    {
        SettingsStore.Of(Scene).UpdatedSettings += AdoptHistorySize;

        // The store has usually notified before this controller existed: derive the length now
        // too, so it is never below 2 (a length of 0 would smooth every value to 0).
        AdoptHistorySize();
    }

    /// <summary>
    /// HistorySize ÷ sampling seconds in float32, truncated, at least 2. A sampling time of 0 (not
    /// yet loaded) gives infinity, which counts as below 2.
    /// </summary>
    internal static int HistoryLength(float samplingTime)
    {
        float ratio = HistorySize / samplingTime;
        return ratio >= 2 && ratio < int.MaxValue ? (int)ratio : 2;
    }

    /// <summary>At a new load's first step no interval has passed: the workers' published mean, and the interval starts now.</summary>
    private double FirstValueCPU()
    {
        _cpuBatchesAtPoint = _cpuBatches;
        _lastBatchSeenAt = Time.UnscaledTime;
        _batchSeenInLoad = false;
        return _cpuUsage;
    }

    /// <summary>
    /// The mean latency of every batch completed since the previous point, a whole number of
    /// sample units. Batches run back to back, so their times tile the interval: a stall shows
    /// at its true share however short or often it comes.
    /// </summary>
    private double IntervalLatency()
    {
        BatchTotals interval = _cpuBatches - _cpuBatchesAtPoint;
        _cpuBatchesAtPoint = _cpuBatches;
        if (interval.MeanUnits is double mean)
        {
            return (int)mean;
        }

        // A load of no workers has no batch to wait for: it keeps the last published value.
        if (_cpuWorkers <= 0 && !_batchSeenInLoad)
        {
            return _cpuUsage;
        }

        // No batch ended in the whole interval: every worker's batch in progress began before the
        // last one that ended, so each has run at least that long, and the latency is no less.
        double stalled = (Time.UnscaledTime - _lastBatchSeenAt) * UnitsPerSecond;
        return (int)Math.Min(int.MaxValue, stalled);
    }

    private void ShowRunFlags()
    {
        GraphCPU.IsRunning = IsRunningCPU;
        GraphGPU.IsRunning = IsRunningGPU;
    }

    private Wait SamplingWait()
    {
        double seconds = SettingsStore.Of(Scene).SamplingTime;
        if (_samplingWait.Duration != Math.Max(0, seconds))
        {
            _samplingWait = Wait.Seconds(seconds);
        }

        return _samplingWait;
    }
}
