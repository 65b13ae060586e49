using Ardentix.Configuration;
using Ardentix.Engine;
using Ardentix.GraphDisplay;

namespace Ardentix.Load;

/// <summary>
/// Turns the raw CPU value (mean batch latency) and the raw GPU value (frame rate) into smoothed
/// points every sampling interval, owns the maxima they are drawn against, and answers whether the
/// processor throttles.
/// </summary>
public sealed class GraphController : Component
{
    /// <summary>Seconds of raw values averaged into one point.</summary>
    public const int HistorySize = 3;

    private int _adoptedHistorySize;
    private CPUGraph? _graphCPU;
    private Graph? _graphGPU;
    private Routine? _routineCPU;
    private Routine? _routineGPU;
    private bool _isRunningCPU;
    private bool _isRunningGPU;
    private double _cpuUsage;
    private int _gpuUsage;
    private readonly Queue<double> _valueHistoryCPU = new();
    private double _globalMaxLoadedValueCPU;
    private double _globalMaxLoadedForTestingValueCPU;
    private double _middleCpuUsage;
    private readonly Queue<double> _valueHistoryGPU = new();
    private int _globalMaxLoadedValueGPU;
    private double _middleUsageGPU;

    // Waits are immutable: keep the last one and make a new one only when the interval changes.
    private Wait _samplingWait = Wait.Seconds(0);

    /// <summary>The CPU graph; assigned by the layout.</summary>
    public CPUGraph GraphCPU
    {
        get => _graphCPU ?? throw new InvalidOperationException("The graph controller has no CPU graph assigned.");
        set => _graphCPU = value;
    }

    /// <summary>The GPU graph; assigned by the layout.</summary>
    public Graph GraphGPU
    {
        get => _graphGPU ?? throw new InvalidOperationException("The graph controller has no GPU graph assigned.");
        set => _graphGPU = value;
    }

    internal int AdoptedHistorySize => _adoptedHistorySize;

    internal bool IsRunningCPU => _isRunningCPU;

    internal bool IsRunningGPU => _isRunningGPU;

    internal double CpuUsage => _cpuUsage;

    internal double GlobalMaxLoadedValueCPU => _globalMaxLoadedValueCPU;

    internal double GlobalMaxLoadedForTestingValueCPU => _globalMaxLoadedForTestingValueCPU;

    internal double MiddleCpuUsage
    {
        get => _middleCpuUsage;
        set => _middleCpuUsage = value;
    }

    internal double MiddleUsageGPU => _middleUsageGPU;

    internal int GlobalMaxLoadedValueGPU => _globalMaxLoadedValueGPU;

    /// <summary>Starts the CPU point routine and the activity text.</summary>
    public void StartShowCPU(int numberOfCores)
    {
        _isRunningCPU = true;
        _routineCPU = StartRoutine(PointRoutineCPU());
        GraphCPU.FakeTextAnimator.Init(numberOfCores);
    }

    /// <summary>Stops the CPU point routine and pauses the activity text.</summary>
    public void StopShowCPU()
    {
        _isRunningCPU = false;
        if (_routineCPU is not null && !IsDestroyed)
        {
            StopRoutine(_routineCPU);
            GraphCPU.FakeTextAnimator.Pause();
        }
    }

    /// <summary>The latest raw CPU value; the load hands it over every frame.</summary>
    public void SetValueCPU(double cpuUsage) => _cpuUsage = cpuUsage;

    /// <summary>
    /// True when the smoothed latency has left less than <paramref name="percents"/> percent of
    /// headroom below the maximum fixed at the first call (three times the smoothed value then).
    /// </summary>
    public bool IsThrottling(int percents)
    {
        if (_globalMaxLoadedForTestingValueCPU == 0)
        {
            _globalMaxLoadedForTestingValueCPU = (int)(3 * _middleCpuUsage);
        }

        double max = _globalMaxLoadedForTestingValueCPU;
        return max - _middleCpuUsage < max / 100 * percents;
    }

    /// <summary>The same verdict at 20 percent against the graph's maximum.</summary>
    public bool IsThrottling() =>
        _globalMaxLoadedValueCPU - _middleCpuUsage < _globalMaxLoadedValueCPU / 100 * 20;

    /// <summary>Tells both graphs whether their stream runs, and derives the history length from the user's sampling time.</summary>
    public void OnStart()
    {
        GraphCPU.IsRunning = _isRunningCPU;
        GraphGPU.IsRunning = _isRunningGPU;
        _adoptedHistorySize = HistoryLength(Settings.Values.TempSamplingTime);
    }

    public void OnStop()
    {
        GraphCPU.IsRunning = _isRunningCPU;
        GraphGPU.IsRunning = _isRunningGPU;
    }

    /// <summary>Starts the GPU point routine.</summary>
    public void StartShowGPU()
    {
        _isRunningGPU = true;
        _routineGPU = StartRoutine(PointRoutineGPU());
    }

    public void StopShowGPU()
    {
        _isRunningGPU = false;
        if (_routineGPU is not null && Object.ActiveInHierarchy)
        {
            StopRoutine(_routineGPU);
        }
    }

    /// <summary>Fixes the CPU graph's maximum at three times the smoothed latency and returns it.</summary>
    public double RecalculateMaxValueCPU()
    {
        _globalMaxLoadedValueCPU = (int)(3 * _middleCpuUsage);
        return _globalMaxLoadedValueCPU;
    }

    /// <summary>The latest frame rate.</summary>
    public void SetValueGPU(int value) => _gpuUsage = value;

    /// <summary>The highest frame rate seen so far.</summary>
    public void RecalculateMaxValueGPU(int value) => _globalMaxLoadedValueGPU = value;

    /// <summary>Derives the history length from the stored sampling time.</summary>
    internal void AdoptHistorySize() => _adoptedHistorySize = HistoryLength(Settings.Values.SamplingTime);

    /// <summary>Appends a raw CPU value, trims the history and returns its mean.</summary>
    internal double ProcessValueCPU(double newValue) => Smooth(_valueHistoryCPU, newValue);

    /// <summary>Appends a number of lost frames, trims the history and returns its mean.</summary>
    internal double ProcessValueGPU(double newValue) => Smooth(_valueHistoryGPU, newValue);

    protected override void OnCreated()
    {
        Settings.Values.UpdatedSettings += AdoptHistorySize;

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

    private double Smooth(Queue<double> history, double newValue)
    {
        history.Enqueue(newValue);
        while (history.Count > _adoptedHistorySize)
        {
            history.Dequeue();
        }

        if (history.Count == 0)
        {
            return 0;
        }

        double sum = 0;
        foreach (double value in history)
        {
            sum += value;
        }

        return sum / history.Count;
    }

    private IEnumerator<Wait?> PointRoutineCPU()
    {
        if (!_isRunningCPU)
        {
            yield break;
        }

        _middleCpuUsage = ProcessValueCPU(_cpuUsage);
        yield return SamplingWait();
        while (true)
        {
            // Each bar shows the value smoothed one interval earlier.
            GraphCPU.CreateNewPoint(_middleCpuUsage, _globalMaxLoadedValueCPU, true);
            if (!_isRunningCPU)
            {
                yield break;
            }

            _middleCpuUsage = ProcessValueCPU(_cpuUsage);
            yield return SamplingWait();
        }
    }

    private IEnumerator<Wait?> PointRoutineGPU()
    {
        if (!_isRunningGPU)
        {
            yield break;
        }

        _middleUsageGPU = ProcessValueGPU(LostFrames());
        yield return SamplingWait();
        while (true)
        {
            GraphGPU.CreateNewPoint(_middleUsageGPU, _globalMaxLoadedValueGPU, false);
            if (!_isRunningGPU)
            {
                yield break;
            }

            _middleUsageGPU = ProcessValueGPU(LostFrames());
            yield return SamplingWait();
        }
    }

    private double LostFrames() => Math.Abs((double)unchecked(_globalMaxLoadedValueGPU - _gpuUsage));

    private Wait SamplingWait()
    {
        double seconds = Settings.Values.SamplingTime;
        if (_samplingWait.Duration != Math.Max(0, seconds))
        {
            _samplingWait = Wait.Seconds(seconds);
        }

        return _samplingWait;
    }
}
