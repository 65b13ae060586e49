using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// Drives a <see cref="ThrottlingTestRun"/> without a window or a scene: every processor loaded,
/// one check a second of the frame clock's time. Cancellation stops the workers at once; the
/// result holds what was counted.
/// </summary>
public static class ThrottleRun
{
    public static async Task<ThrottleRunResult> RunAsync(ICpuLoad load, int seconds, int belowPercent, float samplingTime, IFrameClock clock,
        Action<double, double> progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(progress);

        var run = new ThrottlingTestRun(load, seconds, belowPercent, samplingTime);
        var result = new ThrottleRunResult(run);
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
                progress(run.LoadedSeconds(now), seconds);
            }
        }
        finally
        {
            if (run.IsActive)
            {
                run.Interrupt(now);
            }

            load.Stop();
        }

        return result;
    }
}
