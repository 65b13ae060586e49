using System.Diagnostics;
using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.Raylib.Particles;
using Ardentix.Engine.UI;
using Ardentix.Monitoring;
using Ardentix.Platform;
using Ardentix.Shell;

namespace Ardentix.Bench;

/// <summary>
/// The whole app on its GPU screen with 40 000 particles, uncapped, against the particle body
/// alone in a bare window of the same size drawing into the same rectangle, in alternating
/// rounds of one run. Both windows open without multisampling, so only the app's own work
/// differs. Prints the frame-rate ratio and the bytes the app's frame thread allocates per frame
/// once its chart has filled. "--screenshot FILE" saves the app's last measured frame.
/// </summary>
internal static class GpuMonitorBench
{
    private const int Count = 40_000;
    private const int Width = 1280;
    private const int Height = 800;
    private const int WarmupFrames = 300;
    private const int Frames = 900;

    // Past the first fill of the chart (40 points at the default half second), after which its
    // bars come from the pool and the frame is in its steady state.
    private const double AppWarmupSeconds = 25;
    private const int Rounds = 3;

    public static int Run(IReadOnlyList<string> args)
    {
        string? screenshot = null;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--screenshot")
            {
                screenshot = Path.GetFullPath(args[i + 1]);
            }
        }

        // This workplace never pings anything but loopback; the app's latency probe runs here too.
        Environment.SetEnvironmentVariable("ARDENTIX_PING_TARGET", "127.0.0.1");
        using var display = BenchDisplay.Ensure();
        DirectoryInfo temp = Directory.CreateTempSubdirectory("ardentix-gpu-bench-");
        try
        {
            var c = CultureInfo.InvariantCulture;
            double appTotal = 0;
            double bareTotal = 0;
            double bytesPerFrame = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var app = RunApp(temp.FullName, round, round == Rounds - 1 ? screenshot : null);
                double bare = MeasureBare(app.Stage);
                Console.WriteLine(string.Create(c, $"round {round}: app {app.Fps:F1} fps, bare {bare:F1} fps, app {app.BytesPerFrame:F2} bytes/frame"));
                appTotal += app.Fps;
                bareTotal += bare;
                bytesPerFrame = Math.Max(bytesPerFrame, app.BytesPerFrame);
            }

            Console.WriteLine(string.Create(c, $"gpu_app_fps={appTotal / Rounds:F1}"));
            Console.WriteLine(string.Create(c, $"gpu_bare_fps={bareTotal / Rounds:F1}"));
            Console.WriteLine(string.Create(c, $"gpu_fps_ratio={appTotal / bareTotal:F3}"));
            Console.WriteLine(string.Create(c, $"gpu_monitor_bytes_per_frame={bytesPerFrame:F2}"));
            return 0;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    // A virtual display may refuse a connection while it tidies up after the last window closed.
    private static double MeasureBare(RectF stage)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return ParticleBaseline.Measure(Count, stage, Width, Height, WarmupFrames, Frames).Fps;
            }
            catch (InvalidOperationException) when (attempt < 4)
            {
                Task.Delay(500).GetAwaiter().GetResult();
            }
        }
    }

    private static (double Fps, double BytesPerFrame, RectF Stage) RunApp(string root, int round, string? screenshot)
    {
        var options = new RaylibHostOptions
        {
            Width = Width,
            Height = Height,
            Msaa = false,
        };
        RaylibHost? opened = null;
        for (int attempt = 1; opened is null; attempt++)
        {
            opened = RaylibHost.Open(options, Console.Error);
            if (opened is null)
            {
                if (attempt == 4)
                {
                    throw new InvalidOperationException("The app's window did not open.");
                }

                Task.Delay(500).GetAwaiter().GetResult();
            }
        }

        using RaylibHost host = opened;
        var paths = new AppPaths(Path.Combine(root, "config" + round), Path.Combine(root, "data" + round));
        using AppServices services = AppServices.CreateDesktop(paths, Environment.GetEnvironmentVariable);
        // A returning user: no privacy notice over the screen.
        services.Preferences.SetInt(SettingsScreen.PrivacyKey, 1);
        var scene = new Scene();
        services.RegisterInto(scene);
        MainScene main = MainSceneBuilder.Build(scene, services.SceneOptions());
        // ... who has taken the tour.
        Ardentix.Configuration.Settings.Values.IsTutorialDisabled = 1;
        main.Canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        MainScreenGPU gpu = main.Screens._mainScreenGPU;

        long startFrame = -1;
        long startTicks = 0;
        long startBytes = 0;
        long endTicks = 0;
        long endBytes = 0;
        bool measuredPlaying = false;
        ParticleEffect effect = gpu._vfxController._vfxGraphEffect;
        host.Run(new FrameLoop(scene), () => services.Shutdown(scene), frame =>
        {
            if (frame == 2)
            {
                // As the user would: open the tab; once it has set itself up, slide to the top
                // and start. Then lift the 144 cap.
                main.UIController.ToggleChanged(TabsCollection.MenuToggles.MainGPU);
            }
            else if (frame == 4)
            {
                gpu._vfxSlider.Value = gpu._vfxSlider.MaxValue;
                gpu._startMonitoringButton.Press();
                scene.Time.TargetFrameRate = -1;
            }
            else if (startFrame < 0 && frame > 4 && scene.Time.UnscaledTime >= AppWarmupSeconds)
            {
                startFrame = frame;
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                startTicks = Stopwatch.GetTimestamp();
            }
            else if (startFrame >= 0 && frame == startFrame + Frames)
            {
                endTicks = Stopwatch.GetTimestamp();
                endBytes = GC.GetAllocatedBytesForCurrentThread();
                measuredPlaying = effect.IsPlaying && effect.Count == Count;
                if (screenshot is not null)
                {
                    RaylibHost.SaveScreenshot(screenshot);
                }

                scene.RequestQuit();
            }
        });

        if (!measuredPlaying)
        {
            throw new InvalidOperationException("The GPU screen did not run the benchmark's particle count.");
        }

        RectF stage = effect.Object.GetComponent<UIRect>()!.WorldRect;
        double seconds = Stopwatch.GetElapsedTime(startTicks, endTicks).TotalSeconds;
        return (Frames / seconds, (endBytes - startBytes) / (double)Frames, stage);
    }
}
