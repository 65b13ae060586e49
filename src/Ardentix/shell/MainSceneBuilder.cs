using Ardentix.DeviceInfo;
using Ardentix.Diagnostics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Leaderboard;
using Ardentix.Load;
using Ardentix.Screens;
using Ardentix.Settings;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>Layout choices of the main scene.</summary>
public sealed record MainSceneOptions
{
    /// <summary>Shows the diagnostics label with the device's facts.</summary>
    public bool ShowLogs { get; init; }

    /// <summary>The privacy notice's text; the app's services give the true one.</summary>
    public string PrivacyText { get; init; } = string.Empty;
}

/// <summary>
/// Builds the app's one scene: the tab bar over six screens (CPU showing at launch) and the
/// dialogs over them. The scene's services must be registered first.
/// </summary>
public static class MainSceneBuilder
{
    public static MainScene Build(Scene scene, MainSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        options ??= new MainSceneOptions();
        UITheme theme = UITheme.Current;
        using (scene.BeginBuild())
        {
            // The settings store comes first: every other part may read it from its own creation on.
            SceneObject app = scene.CreateObject("App");
            app.AddComponent<SettingsStore>();
            app.AddComponent<ScreenBlocker>();
            app.AddComponent<FirebaseController>();
            UsersStatistics statistics = app.AddComponent<UsersStatistics>();
            app.AddComponent<Notification>();

            SceneObject canvasObject = scene.CreateObject("Canvas");
            canvasObject.AddComponent<UIRect>();
            UICanvas canvas = canvasObject.AddComponent<UICanvas>();
            UIController ui = canvasObject.AddComponent<UIController>();
            canvasObject.AddComponent<SaveFailureNotice>();

            // Screens first, so the tab bar and the dialogs are drawn over them.
            SceneObject area = UIFactory.CreateRect(canvasObject, "Screens").Object;
            UIFactory.RectOf(area).Stretch(new UIPadding(0, ScreenFrame.TabBarHeight, 0, 0));
            CpuMonitorScreen cpu = CpuMonitorLayout.Build(area, active: true, out CPUGraph cpuGraph);
            GpuMonitorScreen gpu = GpuMonitorLayout.Build(area, active: false, out GPUGraph gpuGraph);
            LeaderboardPanel leaderboard = LeaderboardLayout.Build(area, ui.Preparing, active: false);
            TestsScreen tests = TestsScreenLayout.Build(area, active: false);
            DeviceInfoScreen device = DeviceInfoLayout.Build(area, active: false);
            DeviceSearchLayout.Build(device.Object, scene.Services.Get<IDeviceFacts>());
            SettingsScreen settings = SettingsScreenLayout.Build(area, active: false);
            ScreenSwitcher screens = area.AddComponent<ScreenSwitcher>();
            screens._cpuMonitorScreen = cpu;
            screens._gpuMonitorScreen = gpu;
            screens._settingsScreen = settings;
            screens._leaderboardPanel = leaderboard;
            screens._testsScreen = tests;
            screens._deviceInfo = device;
            statistics._leaderboardPanel = leaderboard;

            // The CPU load and the sample processing that feeds both graphs.
            GraphController graphs = LoadLayout.Build(app, cpuGraph, gpuGraph, out ProcessorController processor);
            CpuMonitorLayout.Connect(cpu, ui.Preparing, statistics, graphs, processor);
            // Each point of a CPU run keeps the sensors of its interval in the history.
            Ardentix.Load.CpuTelemetry telemetry = app.AddComponent<Ardentix.Load.CpuTelemetry>();
            telemetry.Processor = processor;
            cpu._telemetry = telemetry;
            cpu._telemetryStrip = Screens.TelemetryStripLayout.Build(cpuGraph, telemetry, graphs, cpu.Object.FindChild("Body/GraphCard/ResultsColumn")!);
            // Each monitor says when the other load runs.
            MonitorLayout.OtherLoadNote(cpu.Object, graphs, processor, onGpuScreen: false);
            MonitorLayout.OtherLoadNote(gpu.Object, graphs, processor, onGpuScreen: true);
            FramePacer pacer = app.AddComponent<FramePacer>();
            pacer._processor = processor;
            pacer._gpuScreen = gpu.Object;
            pacer._testsScreen = tests;
            Screens.TelemetryStripLayout.BuildGpuLine(gpuGraph);
            TestPanelsLayout.Connect(tests._throttlingPercentTestPanel, processor, processor.RunLoad);
            GpuMonitorLayout.Connect(gpu, graphs, canvasObject);
            Diagnostics.ProbesLayout.Build(app, cpu.Object, gpu.Object, device.Object);

            TabStrip tabs = TabBarLayout.Build(canvasObject, ui);

            Label logs = UIFactory.CreateLabel(canvasObject, "Logs", string.Empty, theme.FontSmall, theme.TextMuted, UIAlign.Start, UIAlign.End);
            UIFactory.RectOf(logs.Object).Stretch(UIPadding.All(theme.Padding));

            // Under the privacy notice: at a first start the notice is read first, then the tour.
            TutorialController tutorial = TutorialLayout.Build(canvasObject, cpu, cpuGraph, tabs.Object);

            SceneObject privacy = OverlaysLayout.BuildPrivacy(canvasObject, options.PrivacyText, out Button closePrivacy, out _);
            settings._privacyPanel = privacy;
            settings._closePrivacyButton = closePrivacy;
            Popup popup = OverlaysLayout.BuildPopup(canvasObject);
            // The panels that report into it find it in the services; it starts hidden, so it cannot register itself.
            scene.Services.Register(popup);
            SceneObject preparing = OverlaysLayout.BuildPreparing(canvasObject);
            // The quit confirmation stays reachable even over the preparing panel.
            ClosePanel close = OverlaysLayout.BuildClosePanel(canvasObject);

            ui._screens = screens;
            ui._closePanel = close.Object;
            ui._showLogs = options.ShowLogs;
            ui._Logs = logs;
            ui._usersStatistics = statistics;
            ui._popup = popup;
            ui._preparingPanel = preparing;

            // Created first, destroyed last: at a clean quit the screens' hidden handlers still
            // save through the settings store.
            app.SiblingIndex = int.MaxValue;

            // A screen's "Whole run" opens the run history on the tests tab, its tab lit as if clicked.
            if (scene.Services.TryGet<History.RunHistory>(out var history))
            {
                history.OpenRequested += id =>
                {
                    tabs.Tabs[(int)TabStrip.MenuToggles.Tests].IsOn = true;
                    tests._runHistoryPanel.Open(id);
                };
            }

            return new MainScene(canvas, ui, tabs, screens, settings, tests, popup, close, privacy, preparing, tutorial);
        }
    }
}
