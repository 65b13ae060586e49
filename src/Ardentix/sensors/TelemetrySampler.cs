using System.Diagnostics;

namespace Ardentix.Sensors;

/// <summary>
/// Takes a <see cref="TelemetrySample"/> from every sensor group at the graph's sampling interval
/// on a background thread of its own, and hands the newest to the frame thread. Files are opened
/// once and read again, so a sample allocates nothing. Every read runs on the sampler's
/// <see cref="SensorWorker"/>: a file that does not answer costs its source, never the sample.
/// </summary>
public sealed class TelemetrySampler : IDisposable
{
    /// <summary>The variable naming the folder read instead of /sys (fixture trees, a host's /sys mounted elsewhere).</summary>
    public const string SysfsRootVariable = "ARDENTIX_SYSFS_ROOT";

    private readonly ITelemetryReader[] _readers;
    private readonly WorkerSchedReader _workerThreads;
    private readonly SensorWorker _worker = new("Telemetry reads");
    private readonly Action _sampleOnWorker;
    private TelemetrySample _pending;
    private readonly Lock _latestLock = new();
    private TelemetrySample _latest;
    private bool _hasLatest;
    private long _lastTimestamp;
    private TelemetrySample _latestAsRead;
    private long _count;
    private Thread? _thread;
    private CancellationTokenSource? _stop;

    /// <param name="sysRoot">The folder that stands for /sys.</param>
    /// <param name="procRoot">The folder that stands for /proc: the real one except in tests.</param>
    internal TelemetrySampler(string sysRoot, string procRoot, int processorCount, string? nvidiaSmi = null)
    {
        SysRoot = sysRoot;
        _workerThreads = new WorkerSchedReader(procRoot);
        _sampleOnWorker = () =>
        {
            foreach (ITelemetryReader reader in _readers!)
                reader.Read(ref _pending);
        };
        _readers = _worker.Run<ITelemetryReader[]>(() =>
        [
            new CpuClockReader(sysRoot, procRoot),
            new TemperatureReader(sysRoot),
            new ThrottleCountReader(sysRoot),
            new PackagePowerReader(sysRoot),
            new GpuSensorReader(sysRoot),
            // A test's fake /proc stands for another machine: this one's nvidia-smi is not its.
            new NvidiaSmiReader(nvidiaSmi, lookUpPath: nvidiaSmi is null && procRoot == "/proc"),
            new ContentionReader(sysRoot, procRoot),
            new PowerSourceReader(sysRoot),
            _workerThreads,
        ]);
    }

    public string SysRoot { get; }

    /// <summary>False in tests that call <see cref="Sample()"/> themselves: <see cref="Start"/> then starts no thread.</summary>
    public bool SamplesOnItsOwnThread { get; init; } = true;

    /// <summary>Samples taken so far.</summary>
    public long Count => Interlocked.Read(ref _count);

    /// <summary>This machine: /sys (or the folder of <see cref="SysfsRootVariable"/>) and the real /proc.</summary>
    public static TelemetrySampler ForMachine(Func<string, string?> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        string? root = variables(SysfsRootVariable);
        return new TelemetrySampler(string.IsNullOrWhiteSpace(root) ? "/sys" : root, "/proc", Environment.ProcessorCount);
    }

    /// <summary>The kernel ids of the load's worker threads whose time the samples account for; null for none.</summary>
    public void WatchThreads(int[]? threadIds) => _workerThreads.Watch(threadIds);

    /// <summary>Takes one sample now, publishes it as the newest and returns it.</summary>
    public TelemetrySample Sample() => Sample(Stopwatch.GetTimestamp());

    internal TelemetrySample Sample(long timestamp)
    {
        var sample = new TelemetrySample
        {
            Timestamp = timestamp,
            IntervalSeconds = _lastTimestamp == 0 ? 0 : (double)(timestamp - _lastTimestamp) / Stopwatch.Frequency,
        };
        _pending = sample;
        _worker.Run(_sampleOnWorker);
        sample = _pending;
        // A throttled cgroup holds every runnable worker in its run queue, so no worker waited
        // less than the cgroup was throttled: their wait bounds the kernel's summed figure.
        if (sample.QuotaThrottledPercent is double quota && sample.WorkersWaitingPercent is double waiting && quota > waiting)
            sample.QuotaThrottledPercent = waiting;
        TelemetrySample asRead = sample;
        SensorRange.Clean(ref sample);
        _lastTimestamp = timestamp;
        lock (_latestLock)
        {
            _latest = sample;
            _latestAsRead = asRead;
            _hasLatest = true;
        }
        Interlocked.Increment(ref _count);
        return sample;
    }

    /// <summary>The newest sample; false before the first.</summary>
    public bool TryGetLatest(out TelemetrySample sample)
    {
        lock (_latestLock)
        {
            sample = _latest;
            return _hasLatest;
        }
    }

    /// <summary>Every source with its file and current value, and why each missing one is missing.</summary>
    public IReadOnlyList<SensorSource> Describe()
    {
        // The values as read, so that an impossible one is named as such rather than as a silent file.
        TelemetrySample sample;
        lock (_latestLock)
            sample = _latestAsRead;
        var sources = new List<SensorSource>();
        foreach (ITelemetryReader reader in _readers)
            reader.Describe(sources, sample);
        for (int i = 0; i < sources.Count; i++)
            sources[i] = sources[i].Checked();
        return sources;
    }

    /// <summary>Samples every <paramref name="interval"/> on a background thread until <see cref="Stop"/>; a running sampler is restarted.</summary>
    public void Start(TimeSpan interval)
    {
        Stop();
        if (!SamplesOnItsOwnThread)
            return;
        var stop = new CancellationTokenSource();
        _stop = stop;
        _thread = new Thread(() => Run(interval, stop.Token)) { IsBackground = true, Name = "Telemetry sampler" };
        _thread.Start();
    }

    public void Stop()
    {
        _stop?.Cancel();
        // A sample waits at most the read deadline for each file that stops answering; the wait
        // here is bounded all the same, so that quitting never waits on a sensor.
        _thread?.Join(TimeSpan.FromSeconds(2));
        _stop?.Dispose();
        _stop = null;
        _thread = null;
    }

    public void Dispose()
    {
        Stop();
        foreach (ITelemetryReader reader in _readers)
            reader.Dispose();
        _worker.Dispose();
    }

    private void Run(TimeSpan interval, CancellationToken stop)
    {
        // The wait handle sleeps without allocating and wakes at once on Stop.
        long next = Stopwatch.GetTimestamp();
        long step = (long)(interval.TotalSeconds * Stopwatch.Frequency);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                Sample();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A sensor file that fails mid-run leaves its figure out of this sample only.
            }
            next += step;
            long wait = next - Stopwatch.GetTimestamp();
            if (wait < 0)
            {
                next = Stopwatch.GetTimestamp();
                continue;
            }
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }
    }
}
