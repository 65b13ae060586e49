using System.Numerics;
using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Leaderboard;
using Ardentix.Load;
using Ardentix.Platform;
using Ardentix.Screens;
using Ardentix.Settings;
using Ardentix.Shell;
using Ardentix.Testing;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Screens;

/// <summary>
/// The CPU screen as the app lays it out, in a headless host at the reference size: the settings
/// store, the shell's controller with its preparing panel, the sample processing, the load, the
/// leaderboard submitter (over a database that is not there), the CPU screen and a GPU graph.
/// </summary>
public sealed class CpuScreenScene : IDisposable
{
    /// <summary>Frames of 50 ms: the 0.2 s scroll check is 4 frames, a 0.5 s sample 10.</summary>
    public const double Frame = 0.05;

    public CpuScreenScene(int processorCount = 8, int preparingTime = 5, float samplingTime = 0.5f, int compression = -1)
    {
        Preferences.SetInt("IsFirstStart", -1);
        Preferences.SetFloat("SamplingTime", samplingTime);
        Preferences.SetInt("PreparingTime", preparingTime);
        Preferences.SetInt("EnabledCompression", compression);
        var services = Host.Scene.Services;
        services.Register<IPreferences>(Preferences);
        services.Register(Log.CreateLoggerFactory());
        services.Register<IDeviceFacts>(new FixedDeviceFacts { ProcessorCount = processorCount, DeviceUniqueIdentifier = "test" });
        services.Register(Database);
        Host.Scene.WindowSize = new Vector2(1280, 800);

        var scene = Host.Scene;
        using (scene.BeginBuild())
        {
            Settings = scene.CreateObject("Settings").AddComponent<SettingsStore>();
            var app = scene.CreateObject("App");
            var leaderboard = scene.CreateObject("Leaderboard", app);
            var leaderboardFirebase = leaderboard.AddComponent<LeaderboardPanel>();
            leaderboardFirebase._leaderboardCanvas = scene.CreateObject("LeaderboardCanvas", leaderboard, active: false);
            Statistics = app.AddComponent<UsersStatistics>();
            Statistics._leaderboardPanel = leaderboardFirebase;

            var canvas = UIFactory.CreateCanvas(scene);
            Canvas = canvas;
            var area = UIFactory.CreateRect(canvas.Object, "Screens").Stretch(new UIPadding(0, 56, 0, 0));
            Screen = CpuMonitorLayout.Build(area.Object, active: true, out var cpuGraph);
            CpuGraph = cpuGraph;
            var gpuScreen = UIFactory.CreateRect(area.Object, "GPU", active: false).Stretch();
            GpuGraph = GraphLayout.Build<GPUGraph>(gpuScreen.Object, "GPUGraph",
                GraphLayout.BuildResults<ResultsGPU>(gpuScreen.Object));

            Ui = canvas.Object.AddComponent<UIController>();
            PreparingPanel = UIFactory.CreateRect(canvas.Object, "Preparing", active: false).Stretch().Object;
            PreparingPanel.AddComponent<ModalBlocker>();
            Ui._preparingPanel = PreparingPanel;
            Ui._closePanel = UIFactory.CreateRect(canvas.Object, "Close", active: false).Object;
            Ui._Logs = UIFactory.CreateLabel(canvas.Object, "Logs", string.Empty);
            Ui._usersStatistics = Statistics;

            Graphs = LoadLayout.Build(app, cpuGraph, GpuGraph, out ProcessorController processor);
            Processor = processor;
            CpuMonitorLayout.Connect(Screen, Ui.Preparing, Statistics, Graphs, Processor);
            Actions = app.AddComponent<FrameActions>();
        }

        Screen.Init();
        Step();
    }

    public HeadlessHost Host { get; } = new();

    public VolatilePreferences Preferences { get; } = new();

    public CapturedLog Log { get; } = new();

    public RealtimeDatabase Database { get; } = new(new UnavailableDatabaseBackend("no database in tests"));

    public SettingsStore Settings { get; }

    public UICanvas Canvas { get; }

    public UIController Ui { get; }

    public SceneObject PreparingPanel { get; }

    public UsersStatistics Statistics { get; }

    public GraphController Graphs { get; }

    public ProcessorController Processor { get; }

    public CpuMonitorScreen Screen { get; }

    public CPUGraph CpuGraph { get; }

    public GPUGraph GpuGraph { get; }

    /// <summary>Runs code inside the next frame, where the app's own calls happen.</summary>
    public FrameActions Actions { get; }

    public ActivityTextAnimator Animator => CpuGraph.ActivityTextAnimator;

    public Slider ThreadSlider => Screen._threadSlider;

    public Button StartButton => Screen._startMonitoringButton;

    public Button StopButton => Screen._stopMonitoringButton;

    public int StoredBest => Preferences.GetInt(UsersStatistics.LeaderboardValueKey);

    /// <summary>The information lines of the load and the screen, in order (the settings' own lines left out).</summary>
    public IReadOnlyList<string> RunLog => Log.Messages(LogLevel.Information)
        .Where(m => !m.StartsWith("LoadValues()", StringComparison.Ordinal) && !m.StartsWith("LoadDefaultValues()", StringComparison.Ordinal))
        .ToList();

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds, Frame);

    /// <summary>Clicks a control through the real pointer path.</summary>
    public void Click(UIRect rect)
    {
        Host.Click(rect.WorldRect.Center);
        Step(2);
    }

    public void Dispose()
    {
        Host.Scene.Unload();
        Database.Dispose();
    }
}

internal static class AnimatorText
{
    /// <summary>What the activity text's label shows now.</summary>
    public static string GetComponentText(this Ardentix.Graph.ActivityTextAnimator animator) =>
        animator.Object.GetComponent<Ardentix.Engine.UI.Label>()!.Text;
}
