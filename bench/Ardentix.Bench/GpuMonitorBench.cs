using System.Diagnostics;
using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.Raylib.Particles;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Screens;
using Ardentix.Shell;

namespace Ardentix.Bench;

/// <summary>
/// The whole app on its GPU screen, in one session per round:
/// 1. one particle at the 144 fps cap: the meter's maximum (<c>gpu_max_frame</c>) and the mean
///    of its readings over the frames counted by the stopwatch (<c>fps_meter_ratio</c>);
/// 2. 10 000 particles at the cap: the same ratio under load;
/// 3. 40 000 particles uncapped, past the first fill of the chart: the frame rate against the
///    particle body alone in a bare window of the same size drawing into the same rectangle
///    (<c>gpu_fps_ratio</c>), and the managed bytes the frame thread allocates per frame.
/// Both windows open without multisampling, so only the app's own work differs. Then, in the
/// bare window, the pixels the particle draw shades per frame at each count, as designed and as
/// the driver counted them. "--screenshot FILE" saves the app's last measured frame; "--quick"
/// runs one short round.
/// </summary>
internal static class GpuMonitorBench
{
    private const int Count = 40_000;
    private const int LoadedCount = 10_000;
    private const int Width = 1280;
    private const int Height = 800;

    public static int Run()
    {
        string? screenshot = BenchOptions.Screenshot;
        Phases phases = BenchOptions.Pick(Phases.Full, Phases.Quick);

        // This workplace never pings anything but loopback; the app's latency probe runs here too.
        Environment.SetEnvironmentVariable("ARDENTIX_PING_TARGET", "127.0.0.1");
        using var display = BenchDisplay.Ensure();
        using var home = new BenchHome("gpu");
        var c = CultureInfo.InvariantCulture;
        var rounds = new List<RoundResult>();
        RectF stage = default;
        for (int round = 0; round < phases.Rounds; round++)
        {
            var app = RunApp(home.Paths, round, phases, round == phases.Rounds - 1 ? screenshot : null);
            stage = app.Stage;
            double bare = MeasureBare(Count, stage, phases).Fps;
            Console.WriteLine(string.Create(c,
                $"round {round}: capped {app.Capped.CountedFps:F1} fps (meter {app.Capped.MeterMean:F1}), " +
                $"{LoadedCount} capped {app.Loaded.CountedFps:F1} fps (meter {app.Loaded.MeterMean:F1}), " +
                $"{Count} uncapped app {app.Uncapped.CountedFps:F1} fps (meter {app.Uncapped.MeterMean:F1}), bare {bare:F1} fps, " +
                $"app {app.BytesPerFrame:F2} bytes/frame, max frame {app.MaxFrame}"));
            rounds.Add(app with { BareFps = bare });
        }

        foreach (int count in new[] { 1, 1_000, LoadedCount, Count })
        {
            long shaded = MeasureBare(count, stage, phases with { MeasureSeconds = 1 }).ShadedPixels;
            Console.WriteLine(string.Create(c, $"gpu_{count}_design_pixels_per_frame={ParticleCost.DesignPixelsPerFrame(count)}"));
            Console.WriteLine(string.Create(c, $"gpu_{count}_shaded_pixels_per_frame={shaded}"));
        }

        double appFps = rounds.Average(r => r.Uncapped.CountedFps);
        double bareFps = rounds.Average(r => r.BareFps);
        Console.WriteLine(string.Create(c, $"gpu_app_fps={appFps:F1}"));
        Console.WriteLine(string.Create(c, $"gpu_bare_fps={bareFps:F1}"));
        Console.WriteLine(string.Create(c, $"gpu_fps_ratio={appFps / bareFps:F3}"));
        Console.WriteLine(string.Create(c, $"gpu_monitor_bytes_per_frame={rounds.Max(r => r.BytesPerFrame):F2}"));
        Console.WriteLine(string.Create(c, $"gpu_capped_fps={rounds.Average(r => r.Capped.CountedFps):F1}"));
        Console.WriteLine(string.Create(c, $"fps_meter_ratio_{LoadedCount}={rounds.Average(r => r.Loaded.Ratio):F4}"));
        Console.WriteLine(string.Create(c, $"fps_meter_ratio_{Count}_uncapped={rounds.Average(r => r.Uncapped.Ratio):F4}"));
        Console.WriteLine(string.Create(c, $"gpu_max_frame={rounds.Max(r => r.MaxFrame)}"));
        Console.WriteLine(string.Create(c, $"fps_meter_ratio={rounds.Average(r => r.Capped.Ratio):F4}"));
        return 0;
    }

    private static ParticleBaselineResult MeasureBare(int count, RectF stage, Phases phases)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return ParticleBaseline.Measure(count, stage, Width, Height, warmupFrames: BenchOptions.Pick(60, 5), frames: 100_000, maxSeconds: phases.MeasureSeconds);
            }
            catch (InvalidOperationException) when (attempt < BenchDisplay.WindowAttempts)
            {
                BenchDisplay.WaitBeforeRetry(attempt);
            }
        }
    }

    private static RoundResult RunApp(AppPaths basePaths, int round, Phases phases, string? screenshot)
    {
        var options = new RaylibHostOptions
        {
            Width = Width,
            Height = Height,
            Msaa = false,
        };
        using RaylibHost host = BenchDisplay.OpenWindow(options);
        var paths = new AppPaths(basePaths.ConfigDir + round, basePaths.DataDir + round);
        using AppServices services = AppServices.CreateDesktop(paths, Environment.GetEnvironmentVariable);
        BenchHome.PastFirstLaunch(services.Preferences);
        var scene = new Scene();
        services.RegisterInto(scene);
        MainScene main = MainSceneBuilder.Build(scene, services.SceneOptions());
        // The store takes its defaults at a first start: the benchmark's user has taken the tour.
        Ardentix.Settings.SettingsStore.Of(scene).IsTutorialDisabled = 1;
        main.Canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        MainScreenGPU gpu = main.Screens._mainScreenGPU;
        FPS_Meater meter = main.Canvas.Object.FindChild("FrameRateMeter")!.GetComponent<FPS_Meater>()!;
        ParticleEffect effect = gpu._vfxController._vfxGraphEffect;

        // Each phase settles, then is measured: the settling takes some seconds and, at a low
        // frame rate, enough frames for the meter's smoothing to forget the phase before.
        const int SettleFrames = 2 * FPS_Meater.SettleFrames;
        double changedAt = 0;
        long changedFrame = 4;
        double measuredFrom = 0;
        var capped = new Window();
        var loaded = new Window();
        var uncapped = new Window();
        int stage = 0;
        long startBytes = 0;
        long endBytes = 0;
        long uncappedFrames = 0;
        int maxFrame = 0;
        int previousReading = 0;
        bool measuredPlaying = false;
        host.Run(new FrameLoop(scene), () => services.Shutdown(scene), frame =>
        {
            double t = scene.Time.UnscaledTime;
            if (frame == 2)
            {
                // As the user would: open the tab, then (once it has set itself up) start with
                // the slider at its lowest.
                main.UIController.ToggleChanged(TabsCollection.MenuToggles.MainGPU);
                return;
            }

            if (frame == 4)
            {
                gpu._startMonitoringButton.Press();
                return;
            }

            if (frame < 4)
            {
                return;
            }

            bool settled = t >= changedAt + phases.SettleSeconds && frame - changedFrame >= SettleFrames;
            bool measured = t >= measuredFrom + phases.MeasureSeconds;
            switch (stage)
            {
                case 0 when settled:
                    capped.Start();
                    measuredFrom = t;
                    stage = 1;
                    break;
                case 1 when measured:
                    capped.Stop();
                    maxFrame = meter.MaxFrame;
                    gpu._vfxSlider.Value = LoadedCount;
                    (changedAt, changedFrame) = (t, frame);
                    stage = 2;
                    break;
                case 2 when settled:
                    loaded.Start();
                    measuredFrom = t;
                    stage = 3;
                    break;
                case 3 when measured:
                    loaded.Stop();
                    gpu._vfxSlider.Value = gpu._vfxSlider.MaxValue;
                    scene.Time.TargetFrameRate = -1;
                    (changedAt, changedFrame) = (t, frame);
                    stage = 4;
                    break;
                case 4 when settled && t >= phases.ChartFillSeconds:
                    uncapped.Start();
                    measuredFrom = t;
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                    stage = 5;
                    break;
                case 5 when measured:
                    endBytes = GC.GetAllocatedBytesForCurrentThread();
                    uncappedFrames = uncapped.Frames;
                    uncapped.Stop();
                    measuredPlaying = effect.IsPlaying && effect.Count == Count;
                    if (screenshot is not null)
                    {
                        RaylibHost.SaveScreenshot(screenshot);
                    }

                    scene.RequestQuit();
                    stage = 6;
                    break;
            }

            // The frame just run counts for the window measuring now; the reading the frame before
            // left stayed up for this frame's time.
            double shown = scene.Time.UnscaledDeltaTime;
            capped.Add(previousReading, shown);
            loaded.Add(previousReading, shown);
            uncapped.Add(previousReading, shown);
            previousReading = meter.Reading;
        });

        if (!measuredPlaying)
        {
            throw new InvalidOperationException("The GPU screen did not run the benchmark's particle count.");
        }

        RectF stageRect = effect.Object.GetComponent<UIRect>()!.WorldRect;
        return new RoundResult(capped.Result(), loaded.Result(), uncapped.Result(), (endBytes - startBytes) / (double)uncappedFrames, maxFrame, stageRect, 0);
    }

    private sealed record Phases(int Rounds, double SettleSeconds, double MeasureSeconds, double ChartFillSeconds)
    {
        // The chart fills at 40 points of the default half second: 20 s, then its bars come from the pool.
        public static Phases Full { get; } = new(3, 3, 10, 25);

        public static Phases Quick { get; } = new(1, 1, 1, 2);
    }

    private sealed record RoundResult(WindowResult Capped, WindowResult Loaded, WindowResult Uncapped, double BytesPerFrame, int MaxFrame, RectF Stage, double BareFps);

    private readonly record struct WindowResult(double CountedFps, double MeterMean)
    {
        public double Ratio => MeterMean / CountedFps;
    }

    // Frames counted between two stopwatch readings, and the meter's mean over them as a user
    // watching the label sees it: each reading weighted by how long it stayed up, until the next
    // frame replaced it. A plain mean over frames would give a run of fast frames more weight
    // than the same time of slow ones.
    private sealed class Window
    {
        private long _startTicks;
        private long _endTicks;
        private double _readingSeconds;
        private double _seconds;
        private bool _open;

        public long Frames { get; private set; }

        public void Start()
        {
            _startTicks = Stopwatch.GetTimestamp();
            _open = true;
        }

        public void Stop()
        {
            _endTicks = Stopwatch.GetTimestamp();
            _open = false;
        }

        public void Add(int shownReading, double shownSeconds)
        {
            if (_open)
            {
                Frames++;
                _readingSeconds += shownReading * shownSeconds;
                _seconds += shownSeconds;
            }
        }

        public WindowResult Result()
        {
            double seconds = Stopwatch.GetElapsedTime(_startTicks, _endTicks).TotalSeconds;
            return new WindowResult(Frames / seconds, _seconds > 0 ? _readingSeconds / _seconds : double.NaN);
        }
    }
}
