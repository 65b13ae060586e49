using Ardentix.Configuration;
using Ardentix.Diagnostics;
using Ardentix.Engine;
using Ardentix.GraphDisplay;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// Drives the throttling test without a window: every processor loaded as the test panel loads
/// them, and once a second of scene time the panel's check of the load's verdict, counted with
/// the panel's tally. Cancellation stops the workers at once; the result holds what was counted.
/// </summary>
public static class ThrottleRun
{
    private const double Tolerance = 1e-9;

    public static async Task<ThrottleRunResult> RunAsync(Scene scene, int seconds, int belowPercent, IFrameClock clock,
        Action<double, double> progress, CancellationToken cancellationToken)
        => await RunAsync(scene, new ThrottleRunOptions(seconds, belowPercent), clock, progress, cancellationToken);

    public static async Task<ThrottleRunResult> RunAsync(Scene scene, ThrottleRunOptions options, IFrameClock clock,
        Action<double, double> progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(options);
        int seconds = options.Seconds;
        int belowPercent = options.BelowPercent;

        var loop = new FrameLoop(scene);
        try
        {
            (Settings settings, GraphController graphs, ProcessorController processor) = BuildScene(scene);
            loop.RunFrame(0);
            var result = new ThrottleRunResult
            {
                ProcessorCount = processor.CountThread,
                BelowPercent = belowPercent,
                SamplingTime = settings.SamplingTime,
                SecondsAsked = seconds,
                Load = options.Load,
            };

            var tally = new ThrottlingTally();
            double start = scene.Time.Time;
            processor.LoadKind = options.Load;
            processor.Faults = options.Faults;
            processor.ResetErrors();
            processor.InitTestTask(processor.CountThread);
            try
            {
                while (tally.Seconds < seconds)
                {
                    double? delta = await clock.NextFrameAsync(cancellationToken);
                    if (delta is null)
                    {
                        result.Interrupted = true;
                        break;
                    }

                    loop.RunFrame(delta.Value);
                    double elapsed = scene.Time.Time - start;
                    while (tally.Seconds < seconds && elapsed + Tolerance >= tally.Seconds + 1)
                    {
                        tally.Count(processor, belowPercent);
                        double reference = graphs.GlobalMaxLoadedForTestingValueCPU;
                        result.Points.Add(CpuPoint.Of(tally.Seconds, graphs.MiddleCpuUsage, reference, processor.HasThrottlingReference));
                    }

                    progress(elapsed, seconds);
                    if (options.StopOnError && processor.ErrorTotal > 0)
                    {
                        result.StoppedOnError = true;
                        break;
                    }
                }
            }
            finally
            {
                processor.StopAllTask();
                result.Errors = processor.Errors;
            }

            result.Seconds = tally.Seconds;
            result.ThrottledSeconds = tally.ThrottledSeconds;
            result.SettlingSeconds = tally.SettlingSeconds;
            result.ThrottledPercent = tally.ThrottledPercent;
            result.Reference = graphs.GlobalMaxLoadedForTestingValueCPU;
            return result;
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>The settings store, the sample processing over graphs that show nothing, and the load controller.</summary>
    private static (Settings, GraphController, ProcessorController) BuildScene(Scene scene)
    {
        using (scene.BeginBuild())
        {
            Settings settings = scene.CreateObject("Settings").AddComponent<Settings>();
            SceneObject app = scene.CreateObject("App");
            SceneObject cpuGraphObject = scene.CreateObject("CPUGraph", app);
            CPUGraph cpuGraph = cpuGraphObject.AddComponent<PointRecordingGraph>();
            cpuGraph.FakeTextAnimator = scene.CreateObject("ActivityText", cpuGraphObject).AddComponent<SilentTextAnimator>();
            GraphController graphs = LoadLayout.Build(app, cpuGraph, scene.CreateObject("GPUGraph", app).AddComponent<SilentGraph>(), out ProcessorController processor);
            return (settings, graphs, processor);
        }
    }
}
