using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ardentix.Engine;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Load;

/// <summary>
/// Puts the processor under load with a chosen number of workers and publishes the mean batch
/// latency as the raw CPU value. Starting and stopping the workers starts and stops the CPU
/// sampling of <see cref="GraphController"/>.
/// </summary>
public sealed class ProcessorController : Component, ICpuLoadController
{
    /// <summary>Sample units per millisecond: a sample counts 100 ns steps.</summary>
    internal const int Multiplier = 10000;

    internal const int QueueBound = 50;

    internal const int RequestedFrameRate = 144;

    // Room above the bound for the few samples concurrent workers may add past it.
    private const int QueueCapacity = 256;

    private GraphController? _graphController;
    private List<Task> _threads = [];
    private List<CancellationTokenSource> _cancellationTokenSources = [];
    private int _numberOfCores;
    private double _cpuUsage;
    private bool _isRunning;
    private ComputationErrors _errors = new(1);
    private readonly SampleQueue _resultQueue = new(QueueCapacity);
    private long _batchTotals;
    private readonly BatchCpuTime _batchCpuTime = new();
    private ILogger? _logger;

    /// <summary>The sample processing; assigned by the layout.</summary>
    public GraphController GraphController
    {
        get => _graphController ?? throw new InvalidOperationException("The processor controller has no graph controller assigned.");
        set => _graphController = value;
    }

    /// <summary>The machine's processor count, read once at creation.</summary>
    public int CountThread => _numberOfCores;

    /// <summary>The current mean of the sample queue, a whole number of 100 ns steps.</summary>
    internal double CpuUsage => Volatile.Read(ref _cpuUsage);

    internal SampleQueue ResultQueue => _resultQueue;

    /// <summary>Every batch the workers have completed, with their summed time.</summary>
    internal BatchTotals BatchTotals => new(Volatile.Read(ref _batchTotals));

    /// <inheritdoc/>
    public bool HasThrottlingReference => GraphController.HasThrottlingReference;

    /// <summary>The processor time of every batch, which against its latency tells a slower processor from a lost one.</summary>
    internal BatchCpuTime BatchCpuTime => _batchCpuTime;

    internal IReadOnlyList<Task> Workers => _threads;

    /// <summary>What the workers compute; read when they start.</summary>
    public CpuLoadKind LoadKind { get; set; } = CpuLoadKind.Trig;

    /// <summary>The load the running workers compute.</summary>
    public CpuLoadKind RunningLoadKind { get; private set; } = CpuLoadKind.Trig;

    /// <summary>Wrong batch results since <see cref="ResetErrors"/>.</summary>
    public ComputationErrorCounts Errors => _errors.Snapshot();

    /// <summary>How many batch results were wrong since <see cref="ResetErrors"/>; reads no more than one number.</summary>
    public long ErrorTotal => _errors.Total;

    internal ComputationErrors ErrorCounts => _errors;

    /// <summary>Wrong results on purpose for the workers started next; tests and benchmarks only.</summary>
    internal FaultPlan? Faults { get; set; }

    /// <summary>False runs the workers with neither the fold nor the check, to measure what they cost.</summary>
    internal bool ChecksResults { get; set; } = true;

    /// <summary>Starts the error counts of a new run.</summary>
    public void ResetErrors() => _errors.Reset();

    internal bool IsRunning => _isRunning;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<ProcessorController>();

    /// <summary>Stops whatever runs, then starts <paramref name="count"/> workers and the CPU sampling.</summary>
    public void InitTask(int count) => InitTask(count, drawn: true);

    /// <summary>
    /// <see cref="InitTask(int)"/> for a timed test: the load is sampled and judged but drawn on no
    /// screen's graph, which shows only its own runs.
    /// </summary>
    public void InitTestTask(int count) => InitTask(count, drawn: false);

    private void InitTask(int count, bool drawn)
    {
        StopAllTask();
        Logger.LogInformation("InitTask() task count: {0}", count);
        StartWorkers(count);
        _isRunning = true;
        GraphController.SetBatchTotalsCPU(BatchTotals);
        GraphController.StartShowCPU(_threads.Count, drawn);
    }

    /// <summary>Stops every worker after its current batch and the CPU sampling; nothing when idle.</summary>
    public void StopAllTask()
    {
        if (!_isRunning)
        {
            return;
        }

        Logger.LogInformation("StopAllTask()");
        _isRunning = false;
        CancelWorkers();
        GraphController.StopShowCPU();
    }

    /// <summary>The throttling verdict of the sample processing for <paramref name="percents"/>.</summary>
    public bool IsThrottling(int percents) => GraphController.IsThrottling(percents);

    /// <summary>2 × 3 × … × n in 64 bits, wrapping on overflow.</summary>
    public static long Factorial(int n)
    {
        if (n < 0)
        {
            throw new ArgumentException("Input must be a non-negative integer.", nameof(n));
        }

        long product = 1;
        for (int factor = 2; factor <= n; factor++)
        {
            product = unchecked(product * factor);
        }

        return product;
    }

    protected override void OnCreated()
    {
        Time.TargetFrameRate = RequestedFrameRate;
        _threads = [];
        _numberOfCores = Scene.Services.Get<IDeviceFacts>().ProcessorCount;
        _errors = new ComputationErrors(_numberOfCores) { Logger = Logger };

        // Raise, never lower: a pool minimum below the machine's default would slow other work.
        ThreadPool.GetMinThreads(out int workerThreads, out int completionPortThreads);
        ThreadPool.SetMinThreads(Math.Max(workerThreads, _numberOfCores + 1), completionPortThreads);
    }

    protected override void OnFrame()
    {
        if (_isRunning)
        {
            GraphController.SetValueCPU(Volatile.Read(ref _cpuUsage));
            GraphController.SetBatchTotalsCPU(BatchTotals);
        }
    }

    // No worker may outlive the controller's object.
    protected override void OnHidden() => StopEverything();

    protected override void OnDestroyed() => StopEverything();

    private void StopEverything()
    {
        StopAllTask();
        GraphController.StopShowCPU();
    }

    /// <summary>Starts <paramref name="count"/> workers at once, each on its own thread.</summary>
    private void StartWorkers(int count)
    {
        _cancellationTokenSources = [];
        CpuLoadKind kind = LoadKind;
        RunningLoadKind = kind;
        FaultPlan? faults = Faults;
        bool check = ChecksResults;

        // The expected results first: a worker checks its very first batch.
        ulong[] expected = check ? ReferenceResults.For(kind, _numberOfCores, _errors, faults).Expected : [];
        for (int n = 0; n < count; n++)
        {
            var source = new CancellationTokenSource();
            _cancellationTokenSources.Add(source);
            CancellationToken token = source.Token;
            int worker = n;

            // A dedicated thread per worker: all of them run at once, and none waits for the
            // pool to inject threads or competes with the pool's other work.
            var task = new Task(
                () => DoIntensiveCalculations(new CheckedBatches(worker, NewKernel(kind, count, check), expected, faults, _errors), token),
                token,
                TaskCreationOptions.LongRunning);
            task.Start(TaskScheduler.Default);
            _threads.Add(task);
        }
    }

    private static CpuKernel NewKernel(CpuLoadKind kind, int workers, bool check) =>
        kind == CpuLoadKind.Trig && !check ? new TrigKernel(folds: false) : CpuKernel.Create(kind, workers);

    /// <summary>
    /// Asks every worker to stop after its current batch; neither waits nor disposes.
    /// </summary>
    private void CancelWorkers()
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
    private void DoIntensiveCalculations(CheckedBatches batches, CancellationToken token)
    {
        // One read of the thread's processor time per batch, each ending one batch's span and
        // starting the next: the read is a system call (about a microsecond), and two a batch
        // cost the load a percent of its speed.
        long cpuLast = ThreadCpuClock.NowNanoseconds();
        for (long batch = 1; !token.IsCancellationRequested; batch++)
        {
            int processor = CurrentProcessor.Number();

            // The wall clock brackets the processor-time read: it is a system call, and the
            // scheduler preempts a thread on its way back from one, so a wait for the processor
            // lands there. Outside the timing it would go missing, and the reading of a machine
            // shared with other work would come out faster than its batches really were.
            long start = Stopwatch.GetTimestamp();
            ulong result = batches.RunNext();
            long cpuNow = ThreadCpuClock.NowNanoseconds();
            long elapsed = Stopwatch.GetTimestamp() - start;
            if (cpuLast >= 0)
            {
                _batchCpuTime.Add(cpuNow - cpuLast);
            }

            cpuLast = cpuNow;
            batches.Check(batch, result, processor);
            TryAddElement(ToSample(elapsed, Stopwatch.Frequency));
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
