using System.Numerics;
using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Diagnostics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Sensors;
using Ardentix.Shell;
using Ardentix.Testing;

namespace Ardentix.Tests.Shell;

/// <summary>
/// The app's real scene in a headless host, over fakes for the desktop and the machine, with its
/// config and data folders in a temp folder. <see cref="Relaunch"/> starts the app again on the
/// same folders. Unless asked for, the first-run tutorial counts as done, as for a person who
/// has used the app before.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly bool _tutorial;
    private bool _quit;

    /// <param name="tutorial">Leaves the tutorial as the store has it, so that it shows at a first start.</param>
    public AppHarness(string? folder = null, bool showLogs = false, Action<IPreferences>? seed = null, IDatabaseBackend? backend = null,
        IRuntimePermissions? permissions = null, bool deviceScan = true, bool tutorial = false,
        Ardentix.Sensors.TelemetrySampler? telemetry = null)
    {
        _tutorial = tutorial;
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("ardentix-app-").FullName;
        var paths = new AppPaths(Path.Combine(Folder, "config"), Path.Combine(Folder, "data"));
        Directory.CreateDirectory(paths.DataDir);
        Microsoft.Extensions.Logging.ILoggerFactory logging = Log.CreateLoggerFactory();
        var preferences = new JsonFilePreferences(paths.ConfigDir, Log.CreateLogger("Preferences"));
        seed?.Invoke(preferences);
        Device = new FixedDeviceFacts
        {
            ProcessorCount = 8,
            ProcessorType = "Test CPU",
            ProcessorFrequency = 3200,
            SystemMemorySize = 16384,
            DeviceModel = "Test Model",
            DeviceName = "test-host",
            DeviceUniqueIdentifier = "0123456789abcdef0123456789abcdef",
            GraphicsDeviceName = "Test GPU",
        };
        var database = new RealtimeDatabase(backend ?? new SqliteDatabaseBackend(paths.DataDir), logging);
        // The machine's /sys and /proc are a fixture folder, empty unless a test writes into it.
        SystemRoot = Path.Combine(Folder, "system");
        Directory.CreateDirectory(SystemRoot);
        var power = new LinuxPowerSupply(SystemRoot);
        Services = new AppServices(paths, logging, preferences, Device, database, Opener, Sleep, TimeProvider.System)
        {
            Pinger = Pinger,
            PingTarget = new PingTarget("127.0.0.1"),
            Permissions = permissions ?? GrantedPermissions.Instance,
            PowerSupply = power,
            ExportFolder = Path.Combine(Folder, "documents"),
            FileOpener = Files,
            TelemetrySampler = telemetry,
            DeviceScan = deviceScan
                ? new DeviceScanSources(Device, power, new LinuxNetworkStatus(SystemRoot, _ => "192.168.1.20"), new LinuxBluetooth(SystemRoot))
                : null,
        };
        Services.RegisterInto(Host.Scene);
        Main = MainSceneBuilder.Build(Host.Scene, Services.SceneOptions(showLogs));
        if (!tutorial)
            Settings.IsTutorialDisabled = 1;
    }

    public string Folder { get; }

    /// <summary>The folder that stands for "/" to the battery, network and device-scanner readers.</summary>
    public string SystemRoot { get; }

    /// <summary>Answers every ping at once; nothing goes on the network.</summary>
    public Ardentix.Tests.Diagnostics.RecordingPinger Pinger { get; } = new();

    public HeadlessHost Host { get; } = new();

    public Scene Scene => Host.Scene;

    public CapturedLog Log { get; } = new();

    public RecordingUrlOpener Opener { get; } = new();

    public RecordingScreenSleep Sleep { get; } = new();

    /// <summary>Records the exported files the app hands to the desktop; opens nothing.</summary>
    public RecordingFileOpener Files { get; } = new();

    public FixedDeviceFacts Device { get; }

    public AppServices Services { get; }

    public MainScene Main { get; }

    public IPreferences Preferences => Services.Preferences;

    /// <summary>This app's settings store.</summary>
    public Ardentix.Settings.SettingsStore Settings => Ardentix.Settings.SettingsStore.Of(Scene);

    /// <summary>The screen objects that are showing, by name.</summary>
    public IReadOnlyList<string> VisibleScreens()
    {
        var names = new List<string>();
        foreach (SceneObject screen in Main.Screens.Object.Children)
        {
            foreach (SceneObject o in new[] { screen }.Concat(screen.Children))
            {
                if (o.ActiveInHierarchy && o.FindChild("Title") is not null)
                    names.Add(o.Name);
            }
        }
        return names;
    }

    /// <summary>Clicks the middle of a control through the input system and lets the frames pass.</summary>
    public void Click(Component control) => Click(control.Object);

    public void Click(SceneObject o)
    {
        UIRect rect = o.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{o.Name}' has no rectangle.");
        Click(rect.WorldRect.Center);
    }

    public void Click(Vector2 point)
    {
        Host.Click(point);
        Host.StepFrames(3);
    }

    public void ClickTab(TabStrip.MenuToggles tab) => Click(Main.Tabs.Tabs[(int)tab]);

    /// <summary>
    /// Starts the CPU screen's run and steps it past the preparing phase (5 s) and the first fill
    /// of the chart and the activity text, a new sample from <paramref name="sampler"/> every 30
    /// frames; then quiets the ping probe, whose check and log line once a second are its own,
    /// not the screen's frames.
    /// </summary>
    public void StartCpuRunPastItsFirstChart(TelemetrySampler sampler)
    {
        ArgumentNullException.ThrowIfNull(sampler);
        Host.StepFrames(2);
        Click(Main.Screens._cpuMonitorScreen._startMonitoringButton);
        for (int step = 0; step < 200; step++)
        {
            sampler.Sample();
            Host.StepFrames(30);
        }

        Scene.Root.GetComponentInChildren<PingProbe>(includeHidden: true)!._pingInterval = float.MaxValue;
    }

    /// <summary>The same app started again on the same folders, after a clean quit of this one.</summary>
    public AppHarness Relaunch()
    {
        Quit();
        return new AppHarness(Folder, tutorial: _tutorial);
    }

    /// <summary>What the window host does at a clean quit.</summary>
    public void Quit()
    {
        if (_quit)
            return;
        _quit = true;
        Services.Shutdown(Scene);
    }

    public void Dispose()
    {
        // A clean quit first, as the window host does, then the services close.
        Quit();
        Services.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
