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
    internal const int BatchIterations = TrigKernel.BatchIterations;

    /// <summary>Sample units per millisecond: a sample counts 100 ns steps.</summary>
    internal const int Multiplier = 10000;

    internal const int QueueBound = 50;

    /// <summary>Batches per read of a worker's processor time.</summary>
    internal const int CpuTimeBatches = 4;

    /// <summary>The trig load's batch counter cycles over 1 … this.</summary>
    internal const int BatchCounterRange = TrigKernel.Range;

    // Room above the bound for the few samples concurrent workers may add past it.
    private const int QueueCapacity = 256;

    private readonly SampleQueue _resultQueue = new(QueueCapacity);
    private readonly BatchCpuTime _batchCpuTime = new();
    private List<Task> _threads = [];
    private int[] _threadIds = [];
    private List<CancellationTokenSource> _cancellationTokenSources = [];
    private readonly ComputationErrors _errors = new(ComputationErrors.ProcessorSlots);
    private double _cpuUsage;
    private long _batchTotals;

    // The latest start's count of workers in their loop; a fresh box per start, so a stopped
    // worker still finishing its last batch never counts for the workers started after it.
    private StrongBox<int> _running = new();
    private long _startedAt;
    private long _allRunningAt;

    // Each worker's batches, which count their own: a count of the load's would be one more
    // line every worker writes at every batch.
    private CheckedBatches?[] _workerBatches = [];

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

    /// <summary>
    /// The kernel ids of the running workers' threads, one slot per worker, filled in as each
    /// starts (0 until then); a new array for every start, so a reader can tell the sets apart.
    /// </summary>
    public int[] ThreadIds => Volatile.Read(ref _threadIds);

    public bool IsRunning => _threads.Count > 0;

    /// <inheritdoc/>
    public int RunningWorkers => Volatile.Read(ref _running.Value);

    /// <summary>Seconds from the latest start's request until its last worker began its first batch; null before.</summary>
    public double? AllRunningAfterSeconds
    {
        get
        {
            long at = Interlocked.Read(ref _allRunningAt);
            return at == 0 ? null : (double)(at - _startedAt) / Stopwatch.Frequency;
        }
    }

    /// <summary>
    /// The batches each worker of the latest start has completed, one entry per worker, into a
    /// new array. Workers on processors of one kind complete about as many as each other: one
    /// far behind the rest had a slower or shared processor.
    /// </summary>
    public long[] WorkerBatches()
    {
        CheckedBatches?[] workers = Volatile.Read(ref _workerBatches);
        var batches = new long[workers.Length];
        for (int worker = 0; worker < batches.Length; worker++)
        {
            batches[worker] = Volatile.Read(ref workers[worker])?.Checked ?? 0;
        }

        return batches;
    }

    /// <summary>What the workers started next compute.</summary>
    public CpuLoadKind LoadKind { get; set; } = CpuLoadKind.Trig;

    /// <summary>What the running (or last) workers compute.</summary>
    public CpuLoadKind RunningLoadKind { get; private set; } = CpuLoadKind.Trig;

    /// <summary>The wrong batch results, per worker and processor, since the last reset.</summary>
    internal ComputationErrors Errors => _errors;

    /// <summary>Wrong results on purpose for the workers started next; tests and benchmarks only.</summary>
    internal FaultPlan? Faults { get; set; }

    /// <summary>False runs the workers with neither the fold nor the check, to measure what they cost.</summary>
    internal bool ChecksResults { get; set; } = true;

    /// <summary>
    /// Stops whatever runs, then starts <paramref name="workers"/> workers at once, each on its
    /// own thread. The load's expected results come first (computed once per process): a worker
    /// checks its very first batch.
    /// </summary>
    public void Start(int workers)
    {
        Stop();
        _cancellationTokenSources = [];
        _threads = [];
        CpuLoadKind kind = LoadKind;
        RunningLoadKind = kind;
        FaultPlan? faults = Faults;
        bool check = ChecksResults;
        var running = new StrongBox<int>();
        _running = running;
        _startedAt = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref _allRunningAt, 0);
        ulong[] expected = check ? ReferenceResults.For(kind, Math.Max(1, ProcessorCount), _errors, faults).Expected : [];
        int[] ids = new int[Math.Max(0, workers)];
        Volatile.Write(ref _threadIds, ids);
        var checkers = new CheckedBatches?[Math.Max(0, workers)];
        Volatile.Write(ref _workerBatches, checkers);
        for (int n = 0; n < workers; n++)
        {
            var source = new CancellationTokenSource();
            _cancellationTokenSources.Add(source);
            CancellationToken token = source.Token;
            int worker = n;

            // A dedicated thread per worker: all of them run at once, and none waits for the
            // pool to inject threads or competes with the pool's other work. The kernel is made
            // on the worker's thread: a memory load's buffers are then near its processor.
            var task = new Task(
                () =>
                {
                    Volatile.Write(ref ids[worker], OsThreadId.Current());
                    var batches = new CheckedBatches(worker, NewKernel(kind, workers, check), expected, faults, _errors);
                    Volatile.Write(ref checkers[worker], batches);
                    DoIntensiveCalculations(batches, running, workers, token);
                },
                token,
                TaskCreationOptions.LongRunning);
            task.Start(TaskScheduler.Default);
            _threads.Add(task);
        }
    }

    private static CpuKernel NewKernel(CpuLoadKind kind, int workers, bool check) =>
        kind == CpuLoadKind.Trig && !check ? new TrigKernel(folds: false) : CpuKernel.Create(kind, workers);

    /// <summary>Asks every worker to stop after its current batch; neither waits nor disposes.</summary>
    public void Stop()
    {
        foreach (CancellationTokenSource source in _cancellationTokenSources)
        {
            source.Cancel();
        }

        _cancellationTokenSources.Clear();
        _threads.Clear();
        Volatile.Write(ref _threadIds, []);
    }

    // Fully optimised from its first call: each worker enters this loop once and never leaves it,
    // so precompiled or first-tier code would never be replaced while the run lasts, and the
    // preparing phase, whose speed becomes the score, would run slower than the load after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DoIntensiveCalculations(CheckedBatches batches, StrongBox<int> running, int workers, CancellationToken token)
    {
        // In the loop from here: a preparing phase counts its seconds from the last of these.
        if (Interlocked.Increment(ref running.Value) == workers && ReferenceEquals(running, _running))
        {
            Interlocked.Exchange(ref _allRunningAt, Stopwatch.GetTimestamp());
        }

        // The thread's processor time is read once every few batches, each read ending the span
        // of the batches since the last: the read is a system call (about a microsecond, half a
        // percent of a batch, more where the kernel clears buffers on its way out), and its
        // totals are only ever read as differences over whole sampling intervals, thousands of
        // batches long, where a few batches' granularity is lost.
        long cpuLast = ThreadCpuClock.NowNanoseconds();
        for (long batch = 1; !token.IsCancellationRequested; batch++)
        {
            int processor = CurrentProcessor.Number();
            bool readsCpuTime = batch % CpuTimeBatches == 0;

            // The wall clock brackets the processor-time read: it is a system call, and the
            // scheduler preempts a thread on its way back from one, so a wait for the processor
            // lands there. Outside the timing it would go missing, and the reading of a machine
            // shared with other work would come out faster than its batches really were.
            long start = Stopwatch.GetTimestamp();
            ulong result = batches.RunNext();
            long cpuNow = readsCpuTime ? ThreadCpuClock.NowNanoseconds() : 0;
            long elapsed = Stopwatch.GetTimestamp() - start;
            if (readsCpuTime)
            {
                if (cpuLast >= 0)
                {
                    _batchCpuTime.Add(cpuNow - cpuLast, CpuTimeBatches);
                }

                cpuLast = cpuNow;
            }

            batches.Check(batch, result, processor);
            TryAddElement(ToSample(elapsed, Stopwatch.Frequency));
        }
    }

    /// <inheritdoc cref="TrigKernel.BatchCounter"/>
    internal static double BatchCounter(long batch) => TrigKernel.BatchCounter(batch);

    /// <inheritdoc cref="TrigKernel.RunBatch"/>
    internal static void RunBatch(double i, double j, ref double sink) => TrigKernel.RunBatch(i, j, ref sink);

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
