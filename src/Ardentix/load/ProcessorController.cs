using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Runs;
using Microsoft.Extensions.Logging;

namespace Ardentix.Load;

/// <summary>
/// Puts the processor under load with a chosen number of workers and publishes the mean batch
/// latency as the raw CPU value. Starting and stopping the workers starts and stops the CPU
/// sampling of <see cref="GraphController"/>.
/// </summary>
public sealed class ProcessorController : Component, ICpuLoadController
{
    internal const int BatchIterations = CpuWorkers.BatchIterations;

    /// <summary>Sample units per millisecond: a sample counts 100 ns steps.</summary>
    internal const int Multiplier = CpuWorkers.Multiplier;

    internal const int QueueBound = CpuWorkers.QueueBound;

    internal const int BatchCounterRange = CpuWorkers.BatchCounterRange;

    internal const int RequestedFrameRate = 144;

    private GraphController? _graphController;
    private readonly CpuWorkers _workers = new(0);
    private bool _isRunning;
    private ILogger? _logger;

    /// <summary>The sample processing; assigned by the layout.</summary>
    public GraphController GraphController
    {
        get => _graphController ?? throw new InvalidOperationException("The processor controller has no graph controller assigned.");
        set => _graphController = value;
    }

    /// <summary>The machine's processor count, read once at creation.</summary>
    public int CountThread => _workers.ProcessorCount;

    private ICpuLoad? _load;
    private LoggedCpuLoad? _runLoad;

    /// <summary>The load the app's runs drive: the workers, unless a test hands in batch times.</summary>
    public ICpuLoad Load
    {
        get => _load ?? _workers;
        set
        {
            _load = value;
            _runLoad = null;
        }
    }

    /// <summary><see cref="Load"/> writing the load's log lines, as the runs of the screens and tests use it.</summary>
    public ICpuLoad RunLoad => _runLoad ??= new LoggedCpuLoad(Load, Logger);

    /// <summary>The current mean of the sample queue, a whole number of 100 ns steps.</summary>
    internal double CpuUsage => _workers.PublishedMean;

    internal SampleQueue ResultQueue => _workers.ResultQueue;

    /// <summary>Every batch the workers have completed, with their summed time.</summary>
    internal BatchTotals BatchTotals => _workers.Totals;

    /// <inheritdoc/>
    public bool HasThrottlingReference => GraphController.HasThrottlingReference;

    /// <summary>The processor time of every batch, which against its latency tells a slower processor from a lost one.</summary>
    internal BatchCpuTime BatchCpuTime => _workers.BatchCpuTime;

    internal IReadOnlyList<Task> Workers => _workers.Threads;

    /// <summary>The workers run: for the legacy sampling or for a run.</summary>
    internal bool IsRunning => _isRunning || _runLoad is { IsRunning: true };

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
        _workers.Start(count);
        _isRunning = true;
        GraphController.SetBatchTotalsCPU(BatchTotals);
        GraphController.StartShowCPU(_workers.Threads.Count, drawn);
    }

    /// <summary>Stops every worker after its current batch and the CPU sampling; nothing when idle.</summary>
    public void StopAllTask()
    {
        // The CPU screen's run gives way too (a timed test is about to load every processor).
        GraphController.CpuRun?.Interrupt(Time.UnscaledTime);
        if (!_isRunning)
        {
            return;
        }

        Logger.LogInformation("StopAllTask()");
        _isRunning = false;
        _workers.Stop();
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
        _workers.ProcessorCount = Scene.Services.Get<IDeviceFacts>().ProcessorCount;

        // Raise, never lower: a pool minimum below the machine's default would slow other work.
        ThreadPool.GetMinThreads(out int workerThreads, out int completionPortThreads);
        ThreadPool.SetMinThreads(Math.Max(workerThreads, CountThread + 1), completionPortThreads);
    }

    protected override void OnFrame()
    {
        if (_isRunning)
        {
            GraphController.SetValueCPU(CpuUsage);
            GraphController.SetBatchTotalsCPU(BatchTotals);
        }
    }

    // No worker may outlive the controller's object.
    protected override void OnHidden() => StopEverything();

    protected override void OnDestroyed() => StopEverything();

    private void StopEverything()
    {
        StopAllTask();
        _runLoad?.Stop();
        Load.Stop();
        _workers.Stop();
        GraphController.StopShowCPU();
    }

    /// <inheritdoc cref="CpuWorkers.BatchCounter"/>
    internal static double BatchCounter(long batch) => CpuWorkers.BatchCounter(batch);

    /// <inheritdoc cref="CpuWorkers.RunBatch"/>
    internal static void RunBatch(double i, double j, ref double sink) => CpuWorkers.RunBatch(i, j, ref sink);

    /// <inheritdoc cref="CpuWorkers.ToSample"/>
    internal static int ToSample(long elapsedTicks, long frequency) => CpuWorkers.ToSample(elapsedTicks, frequency);

    /// <inheritdoc cref="CpuWorkers.TryAddElement"/>
    internal void TryAddElement(int value) => _workers.TryAddElement(value);
}
