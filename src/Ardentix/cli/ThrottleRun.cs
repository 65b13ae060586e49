using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// Drives a <see cref="ThrottlingTestRun"/> without a window or a scene: every processor loaded,
/// one check a second of the frame clock's time. Cancellation stops the workers at once; the
/// result holds what was counted.
/// </summary>
public static class ThrottleRun
{
    public static Task<ThrottleRunResult> RunAsync(ICpuLoad load, int seconds, int belowPercent, float samplingTime, IFrameClock clock,
        Action<double, double> progress, CancellationToken cancellationToken) =>
        RunAsync(load, new ThrottleRunOptions(seconds, belowPercent), samplingTime, clock, (elapsed, total, _) => progress(elapsed, total), null, cancellationToken);

    /// <param name="progress">Every frame: the loaded seconds, the seconds asked, the last check's speed in % of the settled speed (null while settling).</param>
    /// <param name="workers">The real workers behind <paramref name="load"/>, whose results are checked; null for a scripted load.</param>
    public static async Task<ThrottleRunResult> RunAsync(ICpuLoad load, ThrottleRunOptions options, float samplingTime, IFrameClock clock,
        Action<double, double, double?> progress, CpuWorkers? workers, CancellationToken cancellationToken, IRunObserver? observer = null)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(progress);

        int seconds = options.Seconds;
        var run = new ThrottlingTestRun(load, seconds, options.BelowPercent, samplingTime);
        var result = new ThrottleRunResult(run) { Load = options.Load };
        if (observer is not null)
        {
            run.Attach(observer);
        }
        double now = 0;
        run.Start(now);
        try
        {
            while (run.IsActive)
            {
                double? delta = await clock.NextFrameAsync(cancellationToken);
                if (delta is null)
                {
                    run.Interrupt(now);
                    break;
                }

                now += delta.Value;
                run.Advance(now);
                progress(run.LoadedSeconds(now), seconds, run.CurrentSpeedPercent);
                if (options.StopOnError && workers is not null && workers.Errors.Total > 0)
                {
                    result.StoppedOnError = true;
                    run.Interrupt(now);
                    break;
                }
            }
        }
        finally
        {
            if (run.IsActive)
            {
                run.Interrupt(now);
            }

            load.Stop();
            result.Errors = workers?.Errors.Snapshot() ?? ComputationErrorCounts.None;
        }

        return result;
    }
}
