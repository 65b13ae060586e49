using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Diagnostics;
using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Sensors;
using Microsoft.Extensions.Logging;

namespace Ardentix.Shell;

/// <summary>
/// The app's composition root: the platform services every component reaches through
/// <see cref="Scene.Services"/>, made once at start-up and ended at a clean quit.
/// </summary>
public sealed class AppServices(AppPaths paths, ILoggerFactory loggerFactory, IPreferences preferences, IDeviceFacts deviceFacts,
    RealtimeDatabase database, IUrlOpener urlOpener, IScreenSleep screenSleep, TimeProvider time,
    string? remoteDatabase = null) : IDisposable
{
    private readonly ILogger _logger = loggerFactory.CreateLogger("Ardentix");
    private History.RunHistory? _history;
    private SaveFailures? _saveFailures;
    private DeviceScanSources? _deviceScan;
    private bool _deviceScanGiven;

    public AppPaths Paths { get; } = paths;

    public ILoggerFactory LoggerFactory { get; } = loggerFactory;

    public IPreferences Preferences { get; } = preferences;

    /// <summary>Failed saves of <see cref="Preferences"/>, for the window to tell once.</summary>
    public SaveFailures SaveFailures => _saveFailures ??= new SaveFailures(PreferencesFile);

    public IDeviceFacts DeviceFacts { get; } = deviceFacts;

    public RealtimeDatabase Database { get; } = database;

    public IUrlOpener UrlOpener { get; } = urlOpener;

    public IScreenSleep ScreenSleep { get; } = screenSleep;

    public TimeProvider Time { get; } = time;

    /// <summary>The hosted leaderboard database's address when one is configured; null for the embedded one.</summary>
    public string? RemoteDatabase { get; } = remoteDatabase;

    /// <summary>The echo-request primitive of the latency probe; without one the probe sends nothing.</summary>
    public IPinger? Pinger { get; init; }

    /// <summary>The ping target that wins over the layout's.</summary>
    public PingTarget PingTarget { get; init; } = PingTarget.FromEnvironment(Environment.GetEnvironmentVariable);

    public IRuntimePermissions Permissions { get; init; } = GrantedPermissions.Instance;

    /// <summary>The local notifications; scenes made without the desktop's keep theirs in memory.</summary>
    public INotifications Notifications { get; init; } = new HeldNotifications();

    /// <summary>The battery's power-supply entries.</summary>
    public LinuxPowerSupply PowerSupply { get; init; } = LinuxPowerSupply.ThisMachine;

    /// <summary>What the device screen reads: by default <see cref="DeviceFacts"/>, <see cref="PowerSupply"/> and this machine's files; null for a session without them.</summary>
    public DeviceScanSources? DeviceScan
    {
        get => _deviceScanGiven ? _deviceScan : DeviceScanSources.ForThisMachine(DeviceFacts, PowerSupply);
        init
        {
            _deviceScan = value;
            _deviceScanGiven = true;
        }
    }

    /// <summary>Opens exported files with the desktop's handler; scenes made without the desktop's open nothing.</summary>
    public IFileOpener? FileOpener { get; init; }

    /// <summary>Where exported runs go: the desktop's documents folder unless set.</summary>
    public string? ExportFolder { get; init; }

    /// <summary>The sensors the CPU screen's runs read per point; scenes made without one keep no telemetry.</summary>
    public Sensors.TelemetrySampler? TelemetrySampler { get; init; }

    /// <summary>This machine's saved runs, in the data folder.</summary>
    public History.RunHistory History => _history ??= new History.RunHistory(
        NewHistoryStore(LoggerFactory.CreateLogger<History.RunHistoryStore>()), LoggerFactory.CreateLogger<History.RunHistory>())
    {
        ExportFolder = ExportFolder ?? Ardentix.History.DocumentsFolder.Resolve(Environment.GetEnvironmentVariable),
    };

    /// <summary>The web search engine of the search buttons.</summary>
    public WebSearch WebSearch { get; init; } = WebSearch.Default;

    /// <summary>
    /// The services of a desktop session, in the folders and with the database the environment
    /// names; the console shows the log's warnings and errors, or every line when <paramref name="verbose"/>.
    /// They log to <paramref name="logging"/> (which they then own) when given.
    /// </summary>
    public static AppServices CreateDesktop(AppPaths paths, Func<string, string?> environment, bool verbose = false, ILoggerFactory? logging = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(environment);
        logging ??= AppLogging.Create(paths.DataDir, verbose: verbose);
        ILogger logger = logging.CreateLogger("Ardentix");
        StartupCleanup.Run(paths, logger);
        var preferences = Leaderboard.UsersStatistics.KeepBestOnSave(new JsonFilePreferences(paths.ConfigDir, logging.CreateLogger<JsonFilePreferences>()));
        var device = new LinuxDeviceFacts("/", paths.DataDir, logging.CreateLogger<LinuxDeviceFacts>());
        RealtimeDatabase database = DatabaseBackendFactory.CreateDatabase(environment, paths.DataDir, logging);
        var opener = new DesktopUrlOpener(logging.CreateLogger<DesktopUrlOpener>());
        var sleep = ScreenSaverInhibitor.ForSessionBus(environment, logging.CreateLogger<ScreenSaverInhibitor>());
        logger.LogInformation("Config folder {0}, data folder {1}", paths.ConfigDir, paths.DataDir);
        DesktopNotifications notifications = DesktopNotifications.ForDesktop(paths, environment, logging, TimeProvider.System);
        // Reminders that fell due while no timer could show them are shown now, before the
        // start replaces them.
        notifications.ShowDue();
        WebSearch search = WebSearch.FromEnvironment(environment, out string? refused);
        if (refused is not null)
            logger.LogWarning("{0} is not an https address, searching with {1}: {2}", WebSearch.Variable, search.BaseAddress, refused);
        return new AppServices(paths, logging, preferences, device, database, opener, sleep, TimeProvider.System,
            RemoteDatabaseAddress(environment(DatabaseBackendFactory.UrlVariable)))
        {
            Pinger = new DesktopPinger(),
            PingTarget = PingTarget.FromEnvironment(environment),
            Notifications = notifications,
            WebSearch = search,
            FileOpener = new DesktopFileOpener(logging.CreateLogger<DesktopFileOpener>()),
            TelemetrySampler = Sensors.TelemetrySampler.ForMachine(environment),
        };
    }

    /// <summary>Makes every service reachable from the scene's components.</summary>
    public void RegisterInto(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Services.Register(Paths);
        scene.Services.Register(LoggerFactory);
        scene.Services.Register(Preferences);
        scene.Services.Register(SaveFailures);
        scene.Services.Register(DeviceFacts);
        scene.Services.Register(Database);
        scene.Services.Register(UrlOpener);
        scene.Services.Register(ScreenSleep);
        scene.Services.Register(Time);
        if (Pinger is not null)
            scene.Services.Register(Pinger);
        scene.Services.Register(PingTarget);
        scene.Services.Register(Permissions);
        scene.Services.Register(Notifications);
        scene.Services.Register(PowerSupply);
        scene.Services.Register(WebSearch);
        scene.Services.Register(History);
        if (FileOpener is not null)
            scene.Services.Register(FileOpener);
        if (TelemetrySampler is not null)
            scene.Services.Register(TelemetrySampler);
        if (DeviceScan is { } deviceScan)
            scene.Services.Register(deviceScan);
    }

    /// <summary>The layout choices of the main scene that follow from these services.</summary>
    public MainSceneOptions SceneOptions(bool showLogs = false) => new()
    {
        ShowLogs = showLogs,
        PrivacyText = PrivacyNotice.Text(
            PreferencesFile,
            Paths.DataDir,
            RemoteDatabase,
            RemoteDatabase is null ? Path.Combine(Paths.DataDir, SqliteDatabaseBackend.FileName) : null),
    };

    /// <summary>
    /// A clean quit: the scene's objects are hidden and destroyed (so they can save), then the
    /// preferences are written to disk.
    /// </summary>
    public void Shutdown(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Unload();
        try
        {
            Preferences.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Preferences could not be saved at quit: {0}", e.Message);
        }
    }

    public void Dispose()
    {
        Database.Dispose();
        TelemetrySampler?.Dispose();
        (ScreenSleep as IDisposable)?.Dispose();
        (Notifications as IDisposable)?.Dispose();
        LoggerFactory.Dispose();
    }

    // Where the desktop's preferences are saved.
    private string PreferencesFile => Path.Combine(Paths.ConfigDir, JsonFilePreferences.FileName);

    private History.RunHistoryStore NewHistoryStore(ILogger logger) =>
        new(Paths.DataDir, logger, Ardentix.History.RunHistoryLimit.Read(Preferences, logger));

    // Only the scheme, host and port are shown: a user part, path or query may carry a credential.
    internal static string? RemoteDatabaseAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
            return null;
        return uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);
    }
}
