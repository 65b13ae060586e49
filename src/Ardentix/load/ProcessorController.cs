using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Runs;
using Microsoft.Extensions.Logging;

namespace Ardentix.Load;

/// <summary>
/// Owns the app's CPU workers, which the screens' and the tests' runs drive through
/// <see cref="RunLoad"/>, and their result checks; no worker outlives the controller's object.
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
    private ILogger? _logger;

    /// <summary>The sample processing; assigned by the layout.</summary>
    public GraphController GraphController
    {
        get => _graphController ?? throw new InvalidOperationException("The processor controller has no graph controller assigned.");
        set => _graphController = value;
    }

    /// <summary>The machine's processor count, read once at creation.</summary>
    public int ProcessorCount => _workers.ProcessorCount;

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

    internal SampleQueue ResultQueue => _workers.ResultQueue;

    /// <summary>Every batch the workers have completed, with their summed time.</summary>
    internal BatchTotals BatchTotals => _workers.Totals;

    /// <summary>The processor time of every batch, which against its latency tells a slower processor from a lost one.</summary>
    internal BatchCpuTime BatchCpuTime => _workers.BatchCpuTime;

    internal IReadOnlyList<Task> Workers => _workers.Threads;

    /// <summary>The workers run for a run.</summary>
    internal bool IsRunning => _runLoad is { IsRunning: true };

    /// <summary>What the workers compute; read when they start.</summary>
    public CpuLoadKind LoadKind
    {
        get => _workers.LoadKind;
        set => _workers.LoadKind = value;
    }

    /// <summary>The load the running (or last) workers compute.</summary>
    public CpuLoadKind RunningLoadKind => _workers.RunningLoadKind;

    /// <summary>Wrong batch results since <see cref="ResetErrors"/>.</summary>
    public ComputationErrorCounts Errors => _workers.Errors.Snapshot();

    /// <summary>How many batch results were wrong since <see cref="ResetErrors"/>; reads no more than one number.</summary>
    public long ErrorTotal => _workers.Errors.Total;

    internal ComputationErrors ErrorCounts => _workers.Errors;

    /// <summary>Wrong results on purpose for the workers started next; tests and benchmarks only.</summary>
    internal FaultPlan? Faults
    {
        get => _workers.Faults;
        set => _workers.Faults = value;
    }

    /// <summary>False runs the workers with neither the fold nor the check, to measure what they cost.</summary>
    internal bool ChecksResults
    {
        get => _workers.ChecksResults;
        set => _workers.ChecksResults = value;
    }

    /// <summary>Starts the error counts of a new run.</summary>
    public void ResetErrors() => _workers.Errors.Reset();

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<ProcessorController>();

    /// <summary>The CPU screen's run gives way (a timed test is about to load every processor), and its workers stop.</summary>
    public void StopWorkers()
    {
        GraphController.CpuRun?.Interrupt(Time.UnscaledTime);
        _runLoad?.Stop();
    }

    protected override void OnCreated()
    {
        Time.TargetFrameRate = RequestedFrameRate;
        _workers.ProcessorCount = Scene.Services.Get<IDeviceFacts>().ProcessorCount;
        _workers.Errors.Logger = Logger;

        // Raise, never lower: a pool minimum below the machine's default would slow other work.
        ThreadPool.GetMinThreads(out int workerThreads, out int completionPortThreads);
        ThreadPool.SetMinThreads(Math.Max(workerThreads, ProcessorCount + 1), completionPortThreads);
    }

    // No worker may outlive the controller's object.
    protected override void OnHidden() => StopEverything();

    protected override void OnDestroyed() => StopEverything();

    private void StopEverything()
    {
        StopWorkers();
        Load.Stop();
        _workers.Stop();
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
