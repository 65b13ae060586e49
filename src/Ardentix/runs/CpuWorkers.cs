using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ardentix.Sensors;

namespace Ardentix.Runs;

/// <summary>
/// The CPU load itself: a chosen number of workers, each on a thread of its own, running batches
/// of the workload back to back and timing every one. Each batch's time goes into the totals the
/// points are taken from and into a bounded queue whose mean is published. No lock anywhere; the
/// worker loop allocates nothing.
/// </summary>
public sealed class CpuWorkers : ICpuLoad
{
    internal const int BatchIterations = 9999;

    /// <summary>Sample units per millisecond: a sample counts 100 ns steps.</summary>
    internal const int Multiplier = 10000;

    internal const int QueueBound = 50;

    /// <summary>The batch counter cycles over 1 … this; j × 9999 stays near 1e7, far inside the fast range of sin and cos.</summary>
    internal const int BatchCounterRange = 1000;

    // Room above the bound for the few samples concurrent workers may add past it.
    private const int QueueCapacity = 256;

    private readonly SampleQueue _resultQueue = new(QueueCapacity);
    private readonly BatchCpuTime _batchCpuTime = new();
    private List<Task> _threads = [];
    private List<CancellationTokenSource> _cancellationTokenSources = [];
    private double _cpuUsage;
    private double _result;
    private long _batchTotals;

    /// <param name="processorCount">The machine's processor count.</param>
    public CpuWorkers(int processorCount) => ProcessorCount = processorCount;

    public int ProcessorCount { get; internal set; }

    /// <summary>The current mean of the sample queue, a whole number of 100 ns steps.</summary>
    public double PublishedMean => Volatile.Read(ref _cpuUsage);

    /// <summary>Every batch the workers have completed, with their summed time.</summary>
    public BatchTotals Totals => new(Volatile.Read(ref _batchTotals));

    internal SampleQueue ResultQueue => _resultQueue;

    /// <summary>The processor time of every batch, which against its latency tells a slower processor from a lost one.</summary>
    internal BatchCpuTime BatchCpuTime => _batchCpuTime;

    internal IReadOnlyList<Task> Threads => _threads;

    public bool IsRunning => _threads.Count > 0;

    /// <summary>Stops whatever runs, then starts <paramref name="workers"/> workers at once, each on its own thread.</summary>
    public void Start(int workers)
    {
        Stop();
        _cancellationTokenSources = [];
        _threads = [];
        for (int n = 0; n < workers; n++)
        {
            var source = new CancellationTokenSource();
            _cancellationTokenSources.Add(source);
            CancellationToken token = source.Token;

            // A dedicated thread per worker: all of them run at once, and none waits for the
            // pool to inject threads or competes with the pool's other work.
            var task = new Task(() => DoIntensiveCalculations(token), token, TaskCreationOptions.LongRunning);
            task.Start(TaskScheduler.Default);
            _threads.Add(task);
        }
    }

    /// <summary>Asks every worker to stop after its current batch; neither waits nor disposes.</summary>
    public void Stop()
    {
        foreach (CancellationTokenSource source in _cancellationTokenSources)
        {
            source.Cancel();
        }

        _cancellationTokenSources.Clear();
        _threads.Clear();
    }

    // Fully optimised from its first call: each worker enters this loop once and never leaves it,
    // so precompiled or first-tier code would never be replaced while the run lasts, and the
    // preparing phase, whose speed becomes the score, would run slower than the load after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DoIntensiveCalculations(CancellationToken token)
    {
        double sink = 0;

        // One read of the thread's processor time per batch, each ending one batch's span and
        // starting the next: the read is a system call (about a microsecond), and two a batch
        // cost the load a percent of its speed.
        long cpuLast = ThreadCpuClock.NowNanoseconds();
        for (long batch = 1; !token.IsCancellationRequested; batch++)
        {
            // The wall clock brackets the processor-time read: it is a system call, and the
            // scheduler preempts a thread on its way back from one, so a wait for the processor
            // lands there. Outside the timing it would go missing, and the reading of a machine
            // shared with other work would come out faster than its batches really were.
            long start = Stopwatch.GetTimestamp();
            RunBatch(1, BatchCounter(batch), ref sink);
            long cpuNow = ThreadCpuClock.NowNanoseconds();
            long elapsed = Stopwatch.GetTimestamp() - start;
            if (cpuLast >= 0)
            {
                _batchCpuTime.Add(cpuNow - cpuLast);
            }

            cpuLast = cpuNow;

            // Publishing the worker's own sink keeps the computation alive without
            // sharing a cache line inside the loop.
            Volatile.Write(ref _result, sink);
            TryAddElement(ToSample(elapsed, Stopwatch.Frequency));
        }
    }

    /// <summary>
    /// The batch counter j of the <paramref name="batch"/>-th batch (from 1): it cycles over
    /// 1 … <see cref="BatchCounterRange"/>, so every batch costs the same.
    /// </summary>
    /// <remarks>
    /// A counter that kept growing would make the load slow itself down: the batch evaluates
    /// sin and cos of j × k up to j × 9999, and the C library's sin and cos leave their fast
    /// argument reduction once |x| passes about 1e8 (four times the cost per call at
    /// j ≈ 100 000), which the graph would show as throttling on an undisturbed machine.
    /// </remarks>
    internal static double BatchCounter(long batch) => ((batch - 1) % BatchCounterRange) + 1;

    /// <summary>
    /// One batch of the workload. Every value goes through <paramref name="sink"/>, which the
    /// compiler cannot drop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    internal static void RunBatch(double i, double j, ref double sink)
    {
        double ij = i * j;
        for (double k = 1; k <= BatchIterations; k++)
        {
            double x = ij * k;
            (double sin, double cos) = Math.SinCos(x);
            double value = Math.Sqrt(x) * sin / cos / Math.PI / Math.E;
            sink = (int)value;
        }
    }

    /// <summary>
    /// Elapsed stopwatch ticks as a sample: milliseconds × 10000, truncated to whole 100 ns steps.
    /// A batch takes well under a millisecond on a desktop processor, so whole milliseconds would
    /// make every sample 0.
    /// </summary>
    internal static int ToSample(long elapsedTicks, long frequency)
    {
        const long UnitsPerSecond = 1000L * Multiplier;
        long units = (elapsedTicks / frequency * UnitsPerSecond) + (elapsedTicks % frequency * UnitsPerSecond / frequency);
        return units > int.MaxValue ? int.MaxValue : (int)units;
    }

    /// <summary>
    /// Adds a sample, or once the queue is full drops the oldest instead, then republishes the
    /// mean. Lock-free: the size test and the change are separate steps. Every sample also goes
    /// into the batch totals, which the points are taken from: the queue drops every second
    /// sample and covers only the last few, the totals miss none.
    /// </summary>
    internal void TryAddElement(int value)
    {
        Interlocked.Add(ref _batchTotals, BatchTotals.Increment(value));

        if (_resultQueue.Count < QueueBound)
        {
            _resultQueue.TryEnqueue(value);
        }
        else
        {
            _resultQueue.TryDequeue(out _);
        }

        if (_resultQueue.TryGetSnapshot(out int count, out long sum))
        {
            Volatile.Write(ref _cpuUsage, (int)((double)sum / count));
        }
    }
}
