using Ardentix.Cli;
using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Diagnostics;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Testing;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Cli;

/// <summary>
/// Runs `ardentix …` in-process against temp config and data folders, fixed device facts and a
/// captured log, and keeps what it printed.
/// </summary>
public sealed class CliHarness : IDisposable
{
    public const string ThisDevice = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, string?> _variables = [];

    public CliHarness(int processorCount = 2)
    {
        Facts = new FixedDeviceFacts
        {
            ProcessorCount = processorCount,
            ProcessorType = "Test CPU",
            ProcessorFrequency = 4400,
            SystemMemorySize = 16000,
            DeviceModel = "Test Laptop",
            DeviceName = "testhost",
            DeviceUniqueIdentifier = ThisDevice,
        };
        _variables["ARDENTIX_CONFIG_DIR"] = ConfigDir;
        _variables["ARDENTIX_DATA_DIR"] = DataDir;
        _variables["ARDENTIX_PING_TARGET"] = "127.0.0.1";
        _variables["HOME"] = _folder.Path;
        _quietProc = Directory.CreateDirectory(Path.Combine(_folder.Path, "proc")).FullName;
    }

    public string ConfigDir => Path.Combine(_folder.Path, "config");

    public string DataDir => Path.Combine(_folder.Path, "data");

    public FixedDeviceFacts Facts { get; }

    public CapturedLog Log { get; } = new();

    public StringWriter Out { get; private set; } = new SharedStringWriter();

    public StringWriter Error { get; private set; } = new SharedStringWriter();

    /// <summary>Whether the output counts as a terminal.</summary>
    public bool Terminal { get; set; }

    /// <summary>The frame clock of CPU runs; null for the real one.</summary>
    public Func<IFrameClock>? Clock { get; set; } = () => new SteppingFrameClock(0.05);

    /// <summary>
    /// The CPU load of runs, by processor count. Null: on a test clock, batches of 100 µs on that
    /// clock (the machine's workers would time none in the few real milliseconds a run of test
    /// seconds lasts, and no batch timed is no score); on the real clock, the machine's workers.
    /// </summary>
    public Func<int, Ardentix.Runs.ICpuLoad>? CpuLoad { get; set; }

    /// <summary>The batch time (100 ns units) of the scripted load made n-th (from 0) for this harness; 1000 each by default.</summary>
    public Func<int, int>? BatchUnitsOfLoad { get; set; }

    private int _loadsMade;

    /// <summary>The machine's workers even on a test clock: their results are checked, and their batches take real time.</summary>
    public bool RealWorkers { get; set; }

    /// <summary>How `history export` draws its picture; null for the real renderer.</summary>
    public Func<Ardentix.Engine.Scene, string, string?>? RenderPicture { get; set; }

    /// <summary>What the graphics driver reports to `device`; none (no display) unless set.</summary>
    public Ardentix.Engine.GraphicsLimits? Graphics { get; set; }

    /// <summary>The storage test's file layer; null for the real one.</summary>
    public Func<StorageFileLayer>? StorageFiles { get; set; }

    /// <summary>The commands' clock (the storage test times its files by it); the real one unless set.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// The /proc CPU runs read: one of a machine where nothing else runs, as the share others take
    /// decides whether a run counts as standard, and the suite runs beside other work.
    /// </summary>
    private readonly string _quietProc;

    /// <summary>Wrong batch results on purpose for the CPU runs.</summary>
    internal Ardentix.Runs.FaultPlan? Faults { get; set; }

    public void SetVariable(string name, string? value) => _variables[name] = value;

    public async Task<int> RunAsync(CancellationToken cancellationToken, params string[] args)
    {
        Out = new SharedStringWriter();
        Error = new SharedStringWriter();
        TimedClock? timed = null;
        Func<IFrameClock>? clock = Clock is { } make ? () => timed = new TimedClock(make()) : null;
        Func<int, Ardentix.Runs.ICpuLoad>? load = CpuLoad
            ?? (clock is null || RealWorkers || Faults is not null ? null : n => ScriptedLoad(n, () => timed?.Seconds ?? 0));
        var environment = new CliEnvironment
        {
            Variables = name => _variables.GetValueOrDefault(name),
            Out = Out,
            Error = Error,
            OutIsTerminal = Terminal,
            ErrorIsTerminal = Terminal,
            FrameClock = clock,
            CpuLoad = load,
            StorageFiles = StorageFiles,
            Time = Time,
            RenderPicture = RenderPicture,
            DeviceFacts = (_, _) => Facts,
            Logging = _ => Log.CreateLoggerFactory(),
            Battery = () => default,
            GraphicsLimits = () => (Graphics, Graphics is null ? "no display in tests" : string.Empty),
            Faults = Faults,
            TelemetrySampler = () => new Ardentix.Sensors.TelemetrySampler(
                _variables.GetValueOrDefault(Ardentix.Sensors.TelemetrySampler.SysfsRootVariable) ?? "/sys", _quietProc, Facts.ProcessorCount),
        };
        return await CliApp.RunAsync(args, environment, cancellationToken);
    }

    public Task<int> RunAsync(params string[] args) => RunAsync(CancellationToken.None, args);

    private Runs.ScriptedCpuLoad ScriptedLoad(int processors, Func<double> clock)
    {
        int units = BatchUnitsOfLoad?.Invoke(_loadsMade) ?? 1000;
        _loadsMade++;
        return new Runs.ScriptedCpuLoad(processors) { Clock = clock, BatchUnits = _ => units };
    }

    /// <summary>Writes records straight into the embedded leaderboard database of the data folder.</summary>
    public async Task SeedAsync(params (string Key, string Json)[] records)
    {
        using var database = new RealtimeDatabase(new SqliteDatabaseBackend(DataDir));
        await database.CheckAndFixDependenciesAsync();
        foreach ((string key, string json) in records)
        {
            await database.RootReference.Child(LeaderboardPanel.RatingNode).Child(key).SetRawJsonValueAsync(json);
        }
    }

    /// <summary>This device's record in the embedded database, or null.</summary>
    public async Task<UserFirebaseData?> OwnRecordAsync()
    {
        using var database = new RealtimeDatabase(new SqliteDatabaseBackend(DataDir));
        await database.CheckAndFixDependenciesAsync();
        var snapshot = await database.RootReference.Child(LeaderboardPanel.RatingNode).Child(ThisDevice).GetValueAsync();
        return snapshot.GetRawJsonValue() is string json ? UserFirebaseData.FromJson(json) : null;
    }

    public static string Record(string model, double score, string userCode, string graphics = "GPU", int scoreVersion = ScoreVersion.Current) =>
        new UserFirebaseData(model, score, graphics, 8, "CPU", 3000, 16000, userCode) { scoreVersion = scoreVersion }.ToJson();

    public void Dispose() => _folder.Dispose();

    /// <summary>A frame clock's seconds so far, the sum of the deltas it handed out, as a run's scene counts them.</summary>
    private sealed class TimedClock(IFrameClock inner) : IFrameClock, IDisposable
    {
        public double Seconds { get; private set; }

        public async ValueTask<double?> NextFrameAsync(CancellationToken cancellationToken)
        {
            double? delta = await inner.NextFrameAsync(cancellationToken);
            Seconds += delta ?? 0;
            return delta;
        }

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}
