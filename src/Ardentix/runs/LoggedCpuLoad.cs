using Microsoft.Extensions.Logging;

namespace Ardentix.Runs;

/// <summary>
/// A load that writes the log lines the CPU screen's load writes ("InitTask() task count: {0}",
/// "StopAllTask()"), so a run reads the same in the log wherever it was driven from.
/// </summary>
public sealed class LoggedCpuLoad(ICpuLoad load, ILogger logger) : ICpuLoad
{
    private bool _running;

    public int ProcessorCount => load.ProcessorCount;

    /// <summary>Started and not stopped since.</summary>
    public bool IsRunning => _running;

    public BatchTotals Totals => load.Totals;

    public int RunningWorkers => load.RunningWorkers;

    public double PublishedMean => load.PublishedMean;

    public long[] WorkerBatches() => load.WorkerBatches();

    public void Start(int workers)
    {
        Stop();
        logger.LogInformation("InitTask() task count: {0}", workers);
        load.Start(workers);
        _running = true;
    }

    public void Stop()
    {
        if (!_running)
        {
            return;
        }

        logger.LogInformation("StopAllTask()");
        _running = false;
        load.Stop();
    }
}
