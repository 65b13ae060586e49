using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Runs;
using Ardentix.Settings;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// Drives a <see cref="CpuMonitorRun"/> frame by frame: its preparing phase, then the load for the
/// asked number of seconds, handing each point to the output as it comes. The scene holds only
/// the settings store and the leaderboard submitter, whose write resumes on the frame thread. Cancellation stops the workers at once; the result
/// then holds what was measured.
/// </summary>
public static class CpuRun
{
    private const double Tolerance = 1e-9;

    /// <summary>Longest wait for the leaderboard write once the run is over.</summary>
    private static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);

    public static async Task<CpuRunResult> RunAsync(Scene scene, CpuRunOptions options, IFrameClock clock,
        ICpuRunOutput output, TimeProvider time, ICpuLoad load, Sensors.TelemetrySampler? sampler, CancellationToken cancellationToken,
        IRunObserver? observer = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(load);

        var loop = new FrameLoop(scene);
        ICpuLoad workers = load;
        ILogger logger = scene.Services.Get<ILoggerFactory>().CreateLogger("MainScreenCPU");
        load = new LoggedCpuLoad(load, scene.Services.Get<ILoggerFactory>().CreateLogger("ProcessorController"));
        CpuMonitorRun? run = null;
        try
        {
            // Inside the try: a store that fails while the scene is built must still be unloaded.
            (SettingsStore settings, UsersStatistics statistics, LeaderboardPanel leaderboard) = BuildScene(scene);

            // The first frame runs the first-frame handlers (the stored best score is set up there).
            loop.RunFrame(0);
            int processors = load.ProcessorCount;
            run = new CpuMonitorRun(load, options.Threads ?? processors,
                options.PreparingTime ?? settings.PreparingTime, options.SamplingTime ?? settings.SamplingTime);
            var telemetry = sampler is null ? null : new CpuRunTelemetry(sampler, workers as CpuWorkers);
            var result = new CpuRunResult
            {
                Run = run,
                ProcessorCount = processors,
                Threads = run.Threads,
                SamplingTime = run.UserSamplingSeconds,
                PreparingTime = run.PreparingSeconds,
                Seconds = options.Seconds,
                Load = options.Load,
            };
            var resultObserver = new CpuRunResultObserver(result, output, telemetry);
            if (telemetry is not null)
            {
                run.Telemetry = telemetry;
                run.Attach(telemetry);
            }

            // Only the trig load's latency compares across devices.
            if (CpuLoadKinds.MakesScore(options.Load))
            {
                var power = scene.Services.TryGet<Sensors.LinuxPowerSupply>(out var supply) ? supply.ReadBattery() : (Sensors.BatteryReading?)null;
                run.Attach(new RunScoreSubmitter(statistics, cpu => ScoreConditions.Of(cpu, telemetry?.Preparing, power, sampler?.SysRoot,
                    (DefaultSettings.Shipped.PreparingTime, DefaultSettings.Shipped.SamplingTime))));
            }

            run.Attach(new PreparingLogLine(logger, workers as CpuWorkers));
            run.Attach(resultObserver);
            if (observer is not null)
            {
                run.Attach(observer);
            }

            // Frames fall on the sampling times a little late, so the last point can come just
            // after the asked seconds: the run waits for it (up to one more sampling interval).
            int expectedPoints = (int)Math.Floor((options.Seconds / result.SamplingTime) + 1e-6);
            output.Preparing(processors, result.PreparingTime);
            run.Start(scene.Time.UnscaledTime);
            try
            {
                while (true)
                {
                    double? delta = await clock.NextFrameAsync(cancellationToken);
                    if (delta is null)
                    {
                        result.Interrupted = true;
                        break;
                    }

                    loop.RunFrame(delta.Value);
                    double now = scene.Time.UnscaledTime;
                    telemetry?.Poll(run);
                    run.Advance(now);
                    if (run.HasEnded)
                    {
                        break;
                    }

                    if (options.StopOnError && workers is CpuWorkers checkedWorkers && checkedWorkers.Errors.Total > 0)
                    {
                        result.StoppedOnError = true;
                        break;
                    }

                    if (run.Phase == RunPhase.Preparing)
                    {
                        output.Progress(true, run.PreparingElapsed(now), result.PreparingTime);
                        continue;
                    }

                    result.Elapsed = run.LoadedSeconds(now);
                    if (result.Elapsed + Tolerance >= options.Seconds
                        && (result.Points.Count >= expectedPoints || result.Elapsed >= options.Seconds + result.SamplingTime))
                    {
                        break;
                    }

                    output.Progress(false, result.Elapsed, options.Seconds);
                }
            }
            finally
            {
                if (result.Interrupted)
                {
                    run.Interrupt(scene.Time.UnscaledTime);
                }
                else
                {
                    run.Finish(scene.Time.UnscaledTime);
                }

                result.Errors = (workers as CpuWorkers)?.Errors.Snapshot() ?? ComputationErrorCounts.None;
            }

            result.Figures = run.Figures;
            result.Conditions = statistics.LastConditions;
            result.NotSubmitted = statistics.LastNotSubmitted;
            // Only a record handed to the leaderboard has a write to wait for: a run kept off the board has none.
            if (result.Score is not null && statistics.LastHandedOver && !await FinishWriteAsync(loop, leaderboard, time, cancellationToken))
            {
                // A signal while the record was on its way: the run ends here, as interrupted.
                result.Interrupted = true;
                result.RecordWriteUnfinished = true;
            }

            return result;
        }
        finally
        {
            (run?.Telemetry as CpuRunTelemetry)?.Stop();
            load.Stop();
            scene.Unload();
        }
    }

    /// <summary>
    /// Offers a score measured before (the median of repeated runs) to the leaderboard as a run
    /// would: stored as the best when better, written to the record when it is a standard run.
    /// The result's <see cref="CpuRunResult.NotSubmitted"/> says why not; its
    /// <see cref="CpuRunResult.RecordWriteUnfinished"/> that a signal came while the record was on its way.
    /// </summary>
    public static async Task SubmitAsync(Scene scene, CpuRunResult result, TimeProvider time, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(time);
        var loop = new FrameLoop(scene);
        try
        {
            (_, UsersStatistics statistics, LeaderboardPanel leaderboard) = BuildScene(scene);
            loop.RunFrame(0);
            statistics.SubmitScore(result.Score ?? 0, result.Conditions);
            result.NotSubmitted = statistics.LastNotSubmitted;
            if (statistics.LastHandedOver && !await FinishWriteAsync(loop, leaderboard, time, cancellationToken))
            {
                result.Interrupted = true;
                result.RecordWriteUnfinished = true;
            }
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>The settings store (read, never written by the run) and the leaderboard record's writer.</summary>
    private static (SettingsStore, UsersStatistics, LeaderboardPanel) BuildScene(Scene scene)
    {
        using (scene.BeginBuild())
        {
            SettingsStore settings = scene.CreateObject("Settings").AddComponent<SettingsStore>();
            SceneObject app = scene.CreateObject("App");
            SceneObject leaderboardObject = scene.CreateObject("Leaderboard", app);
            LeaderboardPanel leaderboard = leaderboardObject.AddComponent<LeaderboardPanel>();
            leaderboard._leaderboardCanvas = scene.CreateObject("LeaderboardCanvas", leaderboardObject, active: false);
            UsersStatistics statistics = app.AddComponent<UsersStatistics>();
            statistics._leaderboardPanel = leaderboard;
            return (settings, statistics, leaderboard);
        }
    }

    /// <summary>
    /// Runs frames until the record write has ended, so its continuation on the frame thread can
    /// run; false when a signal came before it ended.
    /// </summary>
    private static async Task<bool> FinishWriteAsync(FrameLoop loop, LeaderboardPanel leaderboard, TimeProvider time, CancellationToken cancellationToken)
    {
        long start = time.GetTimestamp();
        long last = start;
        var signalled = new TaskCompletionSource();
        using CancellationTokenRegistration onSignal = cancellationToken.Register(signalled.SetResult);
        while (leaderboard.LastWrite is not { IsCompleted: true } && time.GetElapsedTime(start) < WriteTimeout)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                return false;
            }

            Task? write = leaderboard.LastWrite;
            Task tick = Task.Delay(TimeSpan.FromMilliseconds(10), time, CancellationToken.None);
            await Task.WhenAny(write ?? tick, tick, signalled.Task);
            long now = time.GetTimestamp();
            loop.RunFrame(time.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }

        return true;
    }
}
