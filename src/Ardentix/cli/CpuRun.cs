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
            };

            // Frames fall on the sampling times a little late, so the last point can come just
            // after the asked seconds: the run waits for it (up to one more sampling interval).
            int expectedPoints = (int)Math.Floor((options.Seconds / result.SamplingTime) + 1e-6);
            output.Preparing(processors, result.PreparingTime);
            double preparingStart = scene.Time.UnscaledTime;
            double loadStart = double.NaN;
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
                        result.Score = parts.Graphs.GlobalMaxLoadedValueCPU;
                        result.Max = parts.Graphs.GlobalMaxLoadedValueCPU;
                        output.Prepared(result.Score ?? 0, result.Threads, result.SamplingTime, result.Seconds);
                    }

                    while (parts.CpuGraph.TryTake(out double at, out double latency, out double max, out bool settled))
                    {
                        CpuPoint point = CpuPoint.Of(at - loadStart, latency, max, settled) with { Telemetry = parts.Telemetry.Current };
                        result.Reference ??= parts.Telemetry.Reference;
                        result.Points.Add(point);
                        output.Point(point);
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
            }

            if (result.Score is not null && !await FinishWriteAsync(loop, parts, time, cancellationToken))
            {
                // A signal while the record was on its way: the run ends here, as interrupted.
                result.Interrupted = true;
                result.RecordWriteUnfinished = true;
            }

            return result;
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>
    /// Runs frames until the record write has ended, so its continuation on the frame thread can
    /// run; false when a signal came before it ended.
    /// </summary>
    private static async Task<bool> FinishWriteAsync(FrameLoop loop, CpuRunScene parts, TimeProvider time, CancellationToken cancellationToken)
    {
        long start = time.GetTimestamp();
        long last = start;
        var signalled = new TaskCompletionSource();
        using CancellationTokenRegistration onSignal = cancellationToken.Register(signalled.SetResult);
        while (parts.Leaderboard.LastWrite is not { IsCompleted: true } && time.GetElapsedTime(start) < WriteTimeout)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                return false;
            }

            Task? write = parts.Leaderboard.LastWrite;
            Task tick = Task.Delay(TimeSpan.FromMilliseconds(10), time, CancellationToken.None);
            await Task.WhenAny(write ?? tick, tick, signalled.Task);
            long now = time.GetTimestamp();
            loop.RunFrame(time.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }

        return true;
    }
}
