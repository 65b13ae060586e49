using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Leaderboard;
using Ardentix.Load;
using Ardentix.Screens;
using Ardentix.Settings;
using Ardentix.Shell;

namespace Ardentix.Cli;

/// <summary>
/// The scene of a CPU run without a window: the settings store, the leaderboard record and its
/// writer, the sample processing over a recording CPU graph, the load controller, and the CPU
/// screen itself with the few controls and the shell part (its preparing panel) that it works
/// through. No probe, no screen-sleep blocker, no other screen, nothing drawn. The scene's
/// services must be registered first.
/// </summary>
public sealed record CpuRunScene(
    SettingsStore Settings,
    GraphController Graphs,
    ProcessorController Processor,
    UsersStatistics Statistics,
    LeaderboardFirebase Leaderboard,
    PointRecordingGraph CpuGraph,
    UIController Ui,
    MainScreenCPU Screen,
    CpuTelemetry Telemetry)
{
    /// <summary>True while the screen's preparing phase runs (its panel is up).</summary>
    public bool IsPreparing => Ui.IsPreparingPanelEnabled;

    public static CpuRunScene Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using (scene.BeginBuild())
        {
            SettingsStore settings = scene.CreateObject("Settings").AddComponent<SettingsStore>();
            SceneObject app = scene.CreateObject("App");
            SceneObject leaderboardObject = scene.CreateObject("Leaderboard", app);
            LeaderboardFirebase leaderboard = leaderboardObject.AddComponent<LeaderboardFirebase>();
            leaderboard._leadeboardCanvas = scene.CreateObject("LeaderboardCanvas", leaderboardObject, active: false);
            UsersStatistics statistics = app.AddComponent<UsersStatistics>();
            statistics._leaderboardFirebase = leaderboard;

            SceneObject cpuGraphObject = scene.CreateObject("CPUGraph", app);
            PointRecordingGraph cpuGraph = cpuGraphObject.AddComponent<PointRecordingGraph>();
            cpuGraph.FakeTextAnimator = scene.CreateObject("ActivityText", cpuGraphObject).AddComponent<SilentTextAnimator>();
            SilentGraph gpuGraph = scene.CreateObject("GPUGraph", app).AddComponent<SilentGraph>();

            GraphController graphs = LoadLayout.Build(app, cpuGraph, gpuGraph, out ProcessorController processor);
            CpuTelemetry telemetry = app.AddComponent<CpuTelemetry>();
            telemetry.Processor = processor;
            telemetry.Graphs = graphs;
            telemetry.SettingsStore = settings;

            SceneObject shell = scene.CreateObject("Shell");
            UIController ui = shell.AddComponent<UIController>();
            ui._prepearingPanel = scene.CreateObject("PreparingPanel", shell, active: false);
            ui._closePanel = scene.CreateObject("ClosePanel", shell, active: false);
            ui._Logs = UIFactory.CreateLabel(shell, "Logs", string.Empty);
            ui._usersStatistics = statistics;

            SceneObject screenObject = scene.CreateObject("CPU");
            MainScreenCPU screen = screenObject.AddComponent<MainScreenCPU>();
            screen._threadSlider = UIFactory.CreateSlider(screenObject, "ThreadSlider", 1, 1, 1, wholeNumbers: true);
            screen._countThreadSliderText = UIFactory.CreateLabel(screenObject, "ThreadCount", "1");
            screen._countThreadText = [UIFactory.CreateLabel(screenObject, "MinThreads", "1"), UIFactory.CreateLabel(screenObject, "MaxThreads", "1")];
            screen._startMonitoringButton = UIFactory.CreateButton(screenObject, "StartMonitoring", "Start");
            screen._stopMonitoringButton = UIFactory.CreateButton(screenObject, "StopMonitoring", "Stop");
            screen._stopMonitoringButton.Object.SetActive(false);
            MainScreenCPULayout.Connect(screen, ui, graphs, processor);

            cpuGraph.IsSettled = () => graphs.IsSettledCPU;
            var parts = new CpuRunScene(settings, graphs, processor, statistics, leaderboard, cpuGraph, ui, screen, telemetry);
            screen.Init();
            return parts;
        }
    }

    /// <summary>Presses start with the slider at <paramref name="threads"/>; call after the first frame, when the slider knows the processor count.</summary>
    public void Start(int threads)
    {
        Screen._threadSlider.SetValueWithoutNotify(threads);
        Screen.OnStartMonitoringButton();
    }

    /// <summary>Presses stop.</summary>
    public void Stop() => Screen.OnStopMonitoringButton();
}
