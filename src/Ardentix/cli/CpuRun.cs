using Ardentix.Engine;

namespace Ardentix.Cli;

/// <summary>
/// Drives a <see cref="CpuRunScene"/> frame by frame: start pressed on the CPU screen, its
/// preparing phase, then the load for the asked number of seconds, handing each point to the output as it comes. Cancellation stops the
/// workers at once; the result then holds what was measured.
/// </summary>
public static class CpuRun
{
    private const double Tolerance = 1e-9;

    /// <summary>Longest wait for the leaderboard write once the run is over.</summary>
    private static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);

    public static async Task<CpuRunResult> RunAsync(Scene scene, CpuRunOptions options, IFrameClock clock,
        ICpuRunOutput output, TimeProvider time, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(time);

        var loop = new FrameLoop(scene);
        try
        {
            // Inside the try: a store that fails while the scene is built must still be unloaded.
            CpuRunScene parts = CpuRunScene.Build(scene);
            if (options.PreparingTime is int preparingTime)
            {
                parts.Settings.PreparingTime = preparingTime;
            }

            if (options.SamplingTime is float samplingTime)
            {
                parts.Settings.SamplingTime = samplingTime;
            }

            // The first frame runs the first-frame handlers (the stored best score is set up there).
            loop.RunFrame(0);
            int processors = parts.Processor.CountThread;
            var result = new CpuRunResult
            {
                ProcessorCount = processors,
                Threads = options.Threads ?? processors,
                SamplingTime = parts.Settings.SamplingTime,
                PreparingTime = parts.Settings.PreparingTime,
                Seconds = options.Seconds,
                Load = options.Load,
            };

            // Frames fall on the sampling times a little late, so the last point can come just
            // after the asked seconds: the run waits for it (up to one more sampling interval).
            int expectedPoints = (int)Math.Floor((options.Seconds / result.SamplingTime) + 1e-6);
            output.Preparing(processors, result.PreparingTime);
            double preparingStart = scene.Time.UnscaledTime;
            double loadStart = double.NaN;
            parts.Screen.LoadChoice = options.Load;
            parts.Processor.Faults = options.Faults;
            parts.Start(result.Threads);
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
                    if (double.IsNaN(loadStart) && !parts.IsPreparing)
                    {
                        loadStart = scene.Time.Time;
                        result.Score = Runs.CpuLoadKinds.MakesScore(options.Load) ? parts.Graphs.GlobalMaxLoadedValueCPU : null;
                        result.Max = parts.Graphs.GlobalMaxLoadedValueCPU;
                        output.Prepared(result.Max, result.Threads, result.SamplingTime, result.Seconds);
                    }

                    while (parts.CpuGraph.TryTake(out double at, out double latency, out double max, out bool settled))
                    {
                        CpuPoint point = CpuPoint.Of(at - loadStart, latency, max, settled) with { Telemetry = parts.Telemetry.Current };
                        result.Reference ??= parts.Telemetry.Reference;
                        result.Points.Add(point);
                        output.Point(point);
                    }

                    if (options.StopOnError && parts.Processor.ErrorTotal > 0)
                    {
                        result.StoppedOnError = true;
                        break;
                    }

                    if (double.IsNaN(loadStart))
                    {
                        output.Progress(true, scene.Time.UnscaledTime - preparingStart, result.PreparingTime);
                        continue;
                    }

                    result.Elapsed = scene.Time.Time - loadStart;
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
                parts.Stop();
                result.Errors = parts.Processor.Errors;
            }

            if (result.Score is not null)
            {
                await FinishWriteAsync(loop, parts, time);
            }

            return result;
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>Runs frames until the record write has ended, so its continuation on the frame thread can run.</summary>
    private static async Task FinishWriteAsync(FrameLoop loop, CpuRunScene parts, TimeProvider time)
    {
        long start = time.GetTimestamp();
        long last = start;
        while (parts.Leaderboard.LastWrite is not { IsCompleted: true } && time.GetElapsedTime(start) < WriteTimeout)
        {
            Task? write = parts.Leaderboard.LastWrite;
            Task tick = Task.Delay(TimeSpan.FromMilliseconds(10), time);
            await (write is null ? tick : Task.WhenAny(write, tick));
            long now = time.GetTimestamp();
            loop.RunFrame(time.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }
    }
}
