using System.Diagnostics;
using System.Globalization;
using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Platform;
using Ardentix.Screens;
using Ardentix.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Bench;

/// <summary>
/// The CPU monitor in the real window: the app's whole scene with a run started (preparing
/// phase, then the slider's one worker), beside an empty window (a bare canvas), both uncapped
/// in the same run. Frame-thread time is the wall time of a whole frame (scene, drawing, buffer
/// swap) with no frame-rate wait; bytes are the process's managed allocations over the measured
/// frames, workers included. The measurement starts once the chart and the activity text have
/// reached their steady size (about 80 s of a run), so it sees no first-time growth of buffers.
/// </summary>
internal static class CpuMonitorBench
{
    private static int WarmupFrames => BenchOptions.Pick(600, 60);
    private static int MeasuredFrames => BenchOptions.Pick(3000, 300);

    public static int Run()
    {
        // This workplace never pings anything but loopback.
        Environment.SetEnvironmentVariable("ARDENTIX_PING_TARGET", "127.0.0.1");
        using var display = BenchDisplay.Ensure();
        using var home = new BenchHome("cpu");
        return Measure(home.Paths);
    }

    private static int Measure(AppPaths paths)
    {
        using var host = RaylibHost.Open(new RaylibHostOptions(), Console.Error, Environment.Exit);
        if (host is null)
        {
            return 2;
        }

        // The empty window: a canvas and nothing on it.
        var empty = new Scene();
        var emptyCanvas = UIFactory.CreateCanvas(empty);
        emptyCanvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        var emptyLoop = new FrameLoop(empty);

        // The app as it starts, with a run of the CPU monitor: the privacy notice already dismissed.
        var logging = NullLoggerFactory.Instance;
        var preferences = BenchHome.PastFirstLaunch(new JsonFilePreferences(paths.ConfigDir, NullLogger.Instance));
        var device = new LinuxDeviceFacts("/", paths.DataDir, NullLogger.Instance) { GraphicsDeviceName = host.GraphicsDeviceName };
        using var database = new RealtimeDatabase(new SqliteDatabaseBackend(paths.DataDir), logging);
        using var services = new AppServices(paths, logging, preferences, device, database,
            new DesktopUrlOpener(NullLogger.Instance), new ScreenSaverInhibitor(null, NullLogger.Instance), TimeProvider.System)
        {
            // The sensors sampled as in the app, so their strip and the workers' processor time count too.
            TelemetrySampler = Ardentix.Sensors.TelemetrySampler.ForMachine(Environment.GetEnvironmentVariable),
        };
        var app = new Scene();
        services.RegisterInto(app);
        MainScene main = MainSceneBuilder.Build(app, services.SceneOptions());
        // A first start takes the defaults, which bring the tour: this person has taken it already.
        Ardentix.Settings.SettingsStore.Of(app).IsTutorialDisabled = 1;
        main.Canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        var appLoop = new FrameLoop(app);
        app.InputSource = host.Input;
        empty.InputSource = host.Input;
        var cpu = app.Find("Canvas/Screens/CPU")!.GetComponent<MainScreenCPU>()!;
        var graph = cpu._graphController.GraphCPU;

        // Round 1: the empty window.
        var emptyRun = new Phase(emptyLoop, WarmupFrames, MeasuredFrames);
        host.Run(emptyRun.Frame, static () => 0, static () => { });

        // Round 2: the app on the CPU screen before a run, to tell the screen's cost from the run's.
        var idleRun = new Phase(appLoop, WarmupFrames, MeasuredFrames / 2);
        host.Run(idleRun.Frame, static () => 0, static () => { });

        // Round 3: the CPU monitor. Started on its first frame; measured once the preparing phase is over.
        var monitorRun = new Phase(appLoop, WarmupFrames, MeasuredFrames)
        {
            BeforeFrame = frame =>
            {
                if (frame == 1)
                {
                    cpu.OnStartMonitoringButton();
                }
            },
            // A quick run only goes through the path: it measures as soon as the load runs.
            Ready = () => !main.UIController.IsPreparingPanelEnabled && cpu.IsRunningCPU && (BenchOptions.Quick
                || (graph.Bars.Count >= 39 && graph.FakeTextAnimator.QueuedCount >= FakeTextAnimator.MaxCharInQueue - FakeTextAnimator.TrimCount)),
        };
        host.Run(monitorRun.Frame, static () => 0, static () => { });
        cpu.OnStopMonitoringButton();
        services.Shutdown(app);

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"empty_window_frame_ms={emptyRun.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_screen_idle_frame_ms={idleRun.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_frame_ms={monitorRun.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_frame_thread_bytes_per_frame={monitorRun.ThreadBytesPerFrame:F2}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_bars={graph.Bars.Count}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_activity_chars={graph.FakeTextAnimator.QueuedCount}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_bytes_per_frame={monitorRun.BytesPerFrame:F2}"));
        Console.WriteLine(string.Create(c, $"frame_ms_ratio={monitorRun.FrameMilliseconds / emptyRun.FrameMilliseconds:F2}"));
        return 0;
    }

    /// <summary>Runs a scene's frames in the window: waits until it is ready, warms up, then measures.</summary>
    private sealed class Phase(FrameLoop loop, int warmupFrames, int measuredFrames)
    {
        private long _frame;
        private long _readyAt = -1;
        private long _startTicks;
        private long _startBytes;
        private long _startThreadBytes;

        public Action<long>? BeforeFrame { get; init; }

        public Func<bool> Ready { get; init; } = static () => true;

        public double FrameMilliseconds { get; private set; }

        public double BytesPerFrame { get; private set; }

        public double ThreadBytesPerFrame { get; private set; }

        public bool Frame(double delta, IDrawSink sink)
        {
            _frame++;
            BeforeFrame?.Invoke(_frame);
            loop.RunFrame(delta, sink);
            if (_readyAt < 0)
            {
                if (Ready())
                {
                    _readyAt = _frame;
                }

                return true;
            }

            long measuredSoFar = _frame - _readyAt - warmupFrames;
            if (measuredSoFar == 0)
            {
                _startBytes = GC.GetTotalAllocatedBytes(precise: true);
                _startThreadBytes = GC.GetAllocatedBytesForCurrentThread();
                _startTicks = Stopwatch.GetTimestamp();
            }
            else if (measuredSoFar == measuredFrames)
            {
                FrameMilliseconds = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds / measuredFrames;
                BytesPerFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - _startBytes) / measuredFrames;
                ThreadBytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _startThreadBytes) / measuredFrames;
                return false;
            }

            return true;
        }
    }
}
