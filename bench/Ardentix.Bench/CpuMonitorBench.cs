using System.Diagnostics;
using System.Globalization;
using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Metrics;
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
/// A last round goes on with the same run served at a loopback metrics endpoint and scraped once
/// a second from another thread: the frame thread, which only sets the run's gauges, must still
/// allocate nothing (the process-wide figure then holds the scrapes' own allocations).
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
        var cpu = app.Find("Canvas/Screens/CPU")!.GetComponent<CpuMonitorScreen>()!;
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
                || (graph.Bars.Count >= 39 && graph.ActivityTextAnimator.QueuedCount >= ActivityTextAnimator.MaxCharInQueue - ActivityTextAnimator.TrimCount)),
        };
        host.Run(monitorRun.Frame, static () => 0, static () => { });

        Phase scrapedRound;

        // Round 4: the same run served for Prometheus and scraped once a second from another
        // thread, as a scraper would; the frame thread only sets the run's gauges.
        using (var scraper = new Scraper())
        {
            scrapedRound = new Phase(appLoop, WarmupFrames, MeasuredFrames) { MinSeconds = BenchOptions.Pick(10, 3), ScrapeCount = () => scraper.Scrapes };
            scraper.Serve(cpu.Run!, cpu._processorController);
            host.Run(scrapedRound.Frame, static () => 0, static () => { });
        }

        cpu.OnStopMonitoringButton();
        services.Shutdown(app);

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"empty_window_frame_ms={emptyRun.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_screen_idle_frame_ms={idleRun.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_frame_ms={monitorRun.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_frame_thread_bytes_per_frame={monitorRun.ThreadBytesPerFrame:F2}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_bars={graph.Bars.Count}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_activity_chars={graph.ActivityTextAnimator.QueuedCount}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_bytes_per_frame={monitorRun.BytesPerFrame:F2}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_scraped_frame_ms={scrapedRound.FrameMilliseconds:F3}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_scrapes={scrapedRound.Scrapes}"));
        // Every allocation of the process while scraped, the scrapes' own (on their threads) included.
        Console.WriteLine(string.Create(c, $"cpu_monitor_scraped_process_bytes_per_frame={scrapedRound.BytesPerFrame:F2}"));
        Console.WriteLine(string.Create(c, $"cpu_monitor_scraped_frame_thread_bytes_per_frame={scrapedRound.ThreadBytesPerFrame:F2}"));
        Console.WriteLine(string.Create(c, $"frame_ms_ratio={monitorRun.FrameMilliseconds / emptyRun.FrameMilliseconds:F2}"));
        return 0;
    }

    /// <summary>The metrics endpoint on loopback, serving a run, and a client scraping it every second on a thread of its own; counts the scrapes that held the run's series.</summary>
    private sealed class Scraper : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private MetricsServer? _server;
        private Task? _scraping;
        private long _scrapes;

        public long Scrapes => Interlocked.Read(ref _scrapes);

        public void Serve(Ardentix.Runs.CpuMonitorRun run, Ardentix.Load.ProcessorController processor)
        {
            _server = MetricsServer.Start(new MetricsAddress(System.Net.IPAddress.Loopback, 0), Environment.GetEnvironmentVariable, TextWriter.Null)
                ?? throw new InvalidOperationException("the metrics endpoint could not listen on loopback");
            run.Attach(_server.FollowRuns(new Ardentix.Runs.RunDetails("trig", true, () => processor.ErrorTotal)));
            var address = new Uri($"http://127.0.0.1:{_server.EndPoint.Port}/metrics");
            CancellationToken stop = _stop.Token;
            _scraping = Task.Run(async () =>
            {
                using var http = new HttpClient();
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
                do
                {
                    string text = await http.GetStringAsync(address, stop);
                    // The first scrape can come before the run's next point.
                    if (text.Contains("\nardentix_speed_ratio ", StringComparison.Ordinal))
                        Interlocked.Increment(ref _scrapes);
                }
                while (await timer.WaitForNextTickAsync(stop));
            }, stop);
        }

        public void Dispose()
        {
            _stop.Cancel();
            try
            {
                _scraping?.GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _stop.Dispose();
        }
    }

    /// <summary>Runs a scene's frames in the window: waits until it is ready, warms up, then measures.</summary>
    private sealed class Phase(FrameLoop loop, int warmupFrames, int measuredFrames)
    {
        private long _frame;
        private long _readyAt = -1;
        private long _startTicks;
        private long _startBytes;
        private long _startThreadBytes;
        private long _startScrapes;

        public Action<long>? BeforeFrame { get; init; }

        public Func<bool> Ready { get; init; } = static () => true;

        /// <summary>The measurement goes on past its frames until this many seconds have passed.</summary>
        public double MinSeconds { get; init; }

        /// <summary>Scrapes answered with the run's series while measured, by <see cref="ScrapeCount"/>; 0 without it.</summary>
        public long Scrapes { get; private set; }

        /// <summary>Scrapes answered so far, for the round that scrapes.</summary>
        public Func<long>? ScrapeCount { get; init; }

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
                _startScrapes = ScrapeCount?.Invoke() ?? 0;
                _startBytes = GC.GetTotalAllocatedBytes(precise: true);
                _startThreadBytes = GC.GetAllocatedBytesForCurrentThread();
                _startTicks = Stopwatch.GetTimestamp();
            }
            else if (measuredSoFar >= measuredFrames && Stopwatch.GetElapsedTime(_startTicks).TotalSeconds >= MinSeconds)
            {
                FrameMilliseconds = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds / measuredSoFar;
                BytesPerFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - _startBytes) / measuredSoFar;
                ThreadBytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _startThreadBytes) / measuredSoFar;
                Scrapes = (ScrapeCount?.Invoke() ?? 0) - _startScrapes;
                return false;
            }

            return true;
        }
    }
}
