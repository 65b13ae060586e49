using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Platform;
using Ardentix.Sensors;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// The platform services one command uses, made from its environment (by <see cref="Create"/>,
/// which also clears what a killed run left) and ended with it.
/// </summary>
public sealed class CliServices : IDisposable
{
    private readonly CliEnvironment _environment;
    private JsonFilePreferences? _preferences;
    private History.RunHistoryStore? _history;

    // Private: only Create makes one, so no command skips the clean-up it does first.
    private CliServices(CliEnvironment environment, AppPaths paths, ILoggerFactory logging, IDeviceFacts deviceFacts)
    {
        _environment = environment;
        Paths = paths;
        Logging = logging;
        DeviceFacts = deviceFacts;
    }

    public AppPaths Paths { get; }

    public ILoggerFactory Logging { get; }

    public IDeviceFacts DeviceFacts { get; }

    /// <summary>The stored preferences file, opened on first use.</summary>
    public IPreferences StoredPreferences => _preferences ??= Leaderboard.UsersStatistics.KeepBestOnSave(new JsonFilePreferences(Paths.ConfigDir, Logging.CreateLogger<JsonFilePreferences>()));

    /// <exception cref="InvalidOperationException">No folder can be worked out (no home folder and no override).</exception>
    public static CliServices Create(CliEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        AppPaths paths = AppPaths.From(environment.Variables);
        ILoggerFactory logging = environment.Logging?.Invoke(paths) ?? AppLogging.Create(paths.DataDir, console: environment.Verbose, environment.Time, verbose: true);
        IDeviceFacts facts = environment.DeviceFacts?.Invoke(paths, logging)
            ?? new LinuxDeviceFacts("/", paths.DataDir, logging.CreateLogger<LinuxDeviceFacts>());
        // What a killed run left (a storage test file of up to a gigabyte) goes at the start of
        // every command, as at the window's start, not only at the next storage run.
        Shell.StartupCleanup.Run(paths, logging.CreateLogger("Ardentix"));
        return new CliServices(environment, paths, logging, facts);
    }

    /// <summary>The clean-up <see cref="Create"/> does, for a command that needs no other service; nothing without folders.</summary>
    public static void RemoveLeftovers(CliEnvironment environment)
    {
        try
        {
            using CliServices services = Create(environment);
        }
        catch (InvalidOperationException)
        {
            // No data folder can be worked out, so none holds anything of the app's.
        }
    }

    /// <summary>This machine's saved runs, in the data folder.</summary>
    public History.RunHistoryStore History => _history ??= NewHistory(Logging.CreateLogger<History.RunHistoryStore>());

    /// <summary>The battery as it is now; a fixed reading in tests.</summary>
    public BatteryReading Battery() => _environment.Battery?.Invoke() ?? LinuxPowerSupply.ThisMachine.ReadBattery();

    /// <summary>The leaderboard database the environment names (the embedded one by default).</summary>
    public RealtimeDatabase OpenDatabase() => DatabaseBackendFactory.CreateDatabase(_environment.Variables, Paths.DataDir, Logging);

    public void Dispose() => Logging.Dispose();

    private History.RunHistoryStore NewHistory(ILogger logger) =>
        new(Paths.DataDir, logger, Ardentix.History.RunHistoryLimit.Read(StoredPreferences, logger));
}
