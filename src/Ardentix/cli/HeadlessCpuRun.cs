using Ardentix.Configuration;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Load;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// A CPU screen run without the screen: the preparing phase on every processor (sampling forced
/// to 0.5 s, restored after), the score submitted as the screen submits it, then the load with
/// the chosen count of workers, all through the load controller and the sample processing.
/// </summary>
public sealed class HeadlessCpuRun : Component
{
    internal GraphController _graphController = null!;
    internal ProcessorController _processorController = null!;
    internal UsersStatistics _usersStatistics = null!;
    private bool _isRunningCPU;
    private bool _isPreparing;
    private int _threadCount;
    private double? _score;
    private ILogger? _logger;

    /// <summary>True from <see cref="Start"/> until the preparing phase has ended.</summary>
    public bool IsPreparing => _isPreparing;

    /// <summary>The score of the preparing phase; null until it has ended.</summary>
    public double? Score => _score;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(HeadlessCpuRun));

    /// <summary>Starts the preparing phase, after which <paramref name="threadCount"/> workers go on.</summary>
    public void Start(int threadCount)
    {
        _threadCount = threadCount;
        StartRoutine(TestAllResource());
        _isRunningCPU = true;
        _graphController.OnStart();
    }

    /// <summary>Stops the workers and the sampling.</summary>
    public void Stop()
    {
        _processorController.StopAllTask();
        _isRunningCPU = false;
        _graphController.OnStop();
    }

    private IEnumerator<Wait?> TestAllResource()
    {
        var settings = Settings.Values;
        _isPreparing = true;
        settings.TempSamplingTime = settings.SamplingTime;
        settings.SamplingTime = 0.5f;
        _processorController.InitTask(_processorController.CountThread);
        int delay = settings.PreparingTime;
        yield return Wait.RealSeconds(delay);

        settings.SamplingTime = settings.TempSamplingTime;
        Logger.LogInformation("TestAllResource(), preparingDelay: {0}", delay);
        _processorController.StopAllTask();
        _isPreparing = false;
        double score = _graphController.RecalculateMaxValueCPU();
        _score = score;
        _usersStatistics.SentData(score);
        if (_isRunningCPU)
        {
            _processorController.InitTask(_threadCount);
        }
    }
}
