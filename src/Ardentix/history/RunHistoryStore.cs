using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ardentix.History;

/// <summary>
/// Every run the machine made, in a SQLite file of its own in the data folder (apart from the
/// local leaderboard, so that a damaged history never costs the leaderboard and the other way
/// round). A file that is not a database, that fails its check when opened, that turns out damaged
/// at any later moment, or that a newer version of the app wrote, is kept aside under a numbered
/// name and a fresh one is started, and the run being saved goes into the fresh one. A file that
/// another program holds locked is waited for at most <see cref="BusyTimeoutSeconds"/>; a run that
/// cannot be saved meanwhile waits in memory for the next access. Only the newest runs are kept.
/// </summary>
public sealed class RunHistoryStore
{
    public const string FileName = "history.sqlite";
    public const int DefaultMaxRuns = 500;

    /// <summary>The longest wait for a file another program holds locked.</summary>
    public const int BusyTimeoutSeconds = 2;

    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly int _maxRuns;
    private readonly Lock _openLock = new();
    private readonly List<RunRecord> _unsaved = [];

    // The ids of runs saved while their own Save call waits for them (another access may have
    // saved them first), and the lock that keeps two accesses from saving the same waiting run.
    private readonly Dictionary<RunRecord, long> _savedIds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RunRecord> _awaitingId = new(ReferenceEqualityComparer.Instance);
    private readonly Lock _saving = new();
    private bool _ready;

    public RunHistoryStore(string dataDirectory, ILogger logger, int maxRuns = DefaultMaxRuns)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRuns, 1);
        Directory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        _logger = logger;
        _maxRuns = maxRuns;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Each statement waits this long for a lock, not the 30 s default.
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>Runs that could not be saved yet (the file was in use), oldest first; each access tries them again.</summary>
    public int UnsavedCount
    {
        get
        {
            lock (_unsaved)
                return _unsaved.Count;
        }
    }

    /// <summary>
    /// Saves <paramref name="run"/> with all its points, after any run still waiting, and drops the
    /// oldest runs past the limit, in one transaction; the new id.
    /// </summary>
    /// <exception cref="RunHistoryInUseException">Another program holds the file; the run waits in memory for the next access.</exception>
    /// <exception cref="IOException">The file cannot be opened or the folder written.</exception>
    public long Save(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        lock (_unsaved)
        {
            _unsaved.Add(run);
            _awaitingId.Add(run);
        }
        try
        {
            Access(SaveUnsaved);
            lock (_unsaved)
                return _savedIds[run];
        }
        catch (Exception e) when (e is not RunHistoryInUseException)
        {
            // Only a file held elsewhere is waited out: a run that failed for another reason would
            // fail again and hold up every run after it.
            lock (_unsaved)
                _unsaved.Remove(run);
            throw;
        }
        finally
        {
            lock (_unsaved)
            {
                _awaitingId.Remove(run);
                _savedIds.Remove(run);
            }
        }
    }

    // Every waiting run, in order, in one transaction; they leave the queue once it has committed.
    private int SaveUnsaved(SqliteConnection connection)
    {
        lock (_saving)
        {
            RunRecord[] waiting;
            lock (_unsaved)
                waiting = [.. _unsaved];
            if (waiting.Length == 0)
                return 0;
            var ids = new long[waiting.Length];
            using (SqliteTransaction transaction = connection.BeginTransaction())
            {
                for (int i = 0; i < waiting.Length; i++)
                {
                    ids[i] = InsertRun(connection, transaction, waiting[i]);
                    InsertPoints(connection, transaction, ids[i], waiting[i].Points);
                }
                DropOldest(connection, transaction);
                transaction.Commit();
            }
            lock (_unsaved)
            {
                for (int i = 0; i < waiting.Length; i++)
                {
                    _unsaved.Remove(waiting[i]);
                    if (_awaitingId.Contains(waiting[i]))
                        _savedIds[waiting[i]] = ids[i];
                }
            }
            if (waiting.Length > 1)
                _logger.LogInformation("Run history: {Count} runs that had waited in memory were saved", waiting.Length - 1);
            return waiting.Length;
        }
    }

    /// <summary>The newest runs first, without their points; of one kind when <paramref name="kind"/> is given.</summary>
    public IReadOnlyList<RunRecord> List(int limit = int.MaxValue, RunKind? kind = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 0);
        return Access(connection =>
        {
            SaveUnsaved(connection);
            return ListRuns(connection, limit, kind);
        });
    }

    private List<RunRecord> ListRuns(SqliteConnection connection, int limit, RunKind? kind)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"SELECT {RunColumns} FROM runs {(kind is null ? "" : "WHERE kind = $kind")} ORDER BY id DESC LIMIT $limit";
        command.Parameters.AddWithValue("$limit", limit);
        if (kind is RunKind k)
        {
            command.Parameters.AddWithValue("$kind", k.ToString());
        }

        var runs = new List<RunRecord>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (ReadRun(reader) is RunRecord run)
            {
                runs.Add(run);
            }
        }

        return runs;
    }

    /// <summary>One run with all its points; null when there is none with that id.</summary>
    public RunRecord? Load(long id) => Access(connection => LoadRun(connection, id));

    private RunRecord? LoadRun(SqliteConnection connection, long id)
    {
        RunRecord? run;
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT {RunColumns} FROM runs WHERE id = $id";
            command.Parameters.AddWithValue("$id", id);
            using SqliteDataReader reader = command.ExecuteReader();
            run = reader.Read() ? ReadRun(reader) : null;
        }

        if (run is null)
        {
            return null;
        }

        var points = new List<RunPoint>(run.PointCount);
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT t, value, percent, telemetry, throttled, read_mbps FROM points WHERE run_id = $id ORDER BY idx";
            command.Parameters.AddWithValue("$id", id);
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                points.Add(new RunPoint(
                    reader.GetDouble(0),
                    reader.GetDouble(1),
                    reader.IsDBNull(2) ? null : reader.GetInt32(2),
                    reader.IsDBNull(3) ? null : reader.GetString(3))
                {
                    Throttled = reader.IsDBNull(4) ? null : reader.GetInt64(4) != 0,
                    ReadMBps = NullableDouble(reader, 5),
                });
            }
        }

        return run with { Points = points, PointCount = points.Count };
    }

    private const string RunColumns =
        "id, kind, end_state, started_utc, offset_minutes, duration, app_version, threads, sampling, preparing, particles, file_mb, file_count, " +
        "score, max, mean_percent, lowest_percent, stability, write_mbps, read_mbps, result_text, device, point_count, power_source, mode, below_percent, jobs, " +
        "throttled_percent, throttled_seconds, settling_seconds, judged_seconds";

    private static long InsertRun(SqliteConnection connection, SqliteTransaction transaction, RunRecord run)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            "INSERT INTO runs (kind, end_state, started_utc, offset_minutes, duration, app_version, threads, sampling, preparing, particles, file_mb, file_count, " +
            "score, max, mean_percent, lowest_percent, stability, write_mbps, read_mbps, result_text, device, point_count, power_source, mode, below_percent, jobs, " +
            "throttled_percent, throttled_seconds, settling_seconds, judged_seconds) VALUES " +
            "($kind, $end, $started, $offset, $duration, $version, $threads, $sampling, $preparing, $particles, $fileMb, $fileCount, " +
            "$score, $max, $mean, $lowest, $stability, $write, $read, $text, $device, $count, $power, $mode, $below, $jobs, $throttled, $throttledSeconds, $settling, $judged) RETURNING id";
        SqliteParameterCollection p = command.Parameters;
        p.AddWithValue("$kind", run.Kind.ToString());
        p.AddWithValue("$end", run.End.ToString());
        p.AddWithValue("$started", run.Started.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        p.AddWithValue("$offset", (int)run.Started.Offset.TotalMinutes);
        p.AddWithValue("$duration", Finite(run.DurationSeconds) ?? 0);
        p.AddWithValue("$version", run.AppVersion);
        p.AddWithValue("$threads", Stored(run.Settings.Threads));
        p.AddWithValue("$sampling", Stored(run.Settings.SamplingTime));
        p.AddWithValue("$preparing", Stored(run.Settings.PreparingTime));
        p.AddWithValue("$particles", Stored(run.Settings.ParticleCount));
        p.AddWithValue("$fileMb", Stored(run.Settings.FileSizeMB));
        p.AddWithValue("$fileCount", Stored(run.Settings.FileCount));
        p.AddWithValue("$score", Stored(run.Score));
        p.AddWithValue("$max", Stored(run.Max));
        p.AddWithValue("$mean", Stored(run.MeanPercent));
        p.AddWithValue("$lowest", Stored(run.LowestPercent));
        p.AddWithValue("$stability", Stored(run.Stability));
        p.AddWithValue("$write", Stored(run.WriteMBps));
        p.AddWithValue("$read", Stored(run.ReadMBps));
        p.AddWithValue("$text", run.ResultText);
        p.AddWithValue("$device", JsonSerializer.Serialize(run.Device, RunHistoryJsonContext.Default.RunDevice));
        p.AddWithValue("$count", run.Points.Count);
        p.AddWithValue("$power", Stored(run.Settings.PowerSource));
        p.AddWithValue("$mode", Stored(run.Settings.Mode));
        p.AddWithValue("$below", Stored(run.Settings.BelowPercent));
        p.AddWithValue("$jobs", run.Jobs.Count == 0 ? DBNull.Value : JsonSerializer.Serialize([.. run.Jobs], RunHistoryJsonContext.Default.ListRunJob));
        p.AddWithValue("$throttled", Stored(run.ThrottledPercent));
        p.AddWithValue("$throttledSeconds", Stored(run.ThrottledSeconds));
        p.AddWithValue("$settling", Stored(run.SettlingSeconds));
        p.AddWithValue("$judged", Stored(run.JudgedSeconds));
        return (long)command.ExecuteScalar()!;
    }

    private static void InsertPoints(SqliteConnection connection, SqliteTransaction transaction, long id, IReadOnlyList<RunPoint> points)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO points (run_id, idx, t, value, percent, telemetry, throttled, read_mbps) VALUES ($run, $idx, $t, $value, $percent, $telemetry, $throttled, $read)";
        command.Parameters.AddWithValue("$run", id);
        SqliteParameter idx = command.Parameters.Add("$idx", SqliteType.Integer);
        SqliteParameter t = command.Parameters.Add("$t", SqliteType.Real);
        SqliteParameter value = command.Parameters.Add("$value", SqliteType.Real);
        SqliteParameter percent = command.Parameters.Add("$percent", SqliteType.Integer);
        SqliteParameter telemetry = command.Parameters.Add("$telemetry", SqliteType.Text);
        SqliteParameter throttled = command.Parameters.Add("$throttled", SqliteType.Integer);
        SqliteParameter read = command.Parameters.Add("$read", SqliteType.Real);
        command.Prepare();
        for (int i = 0; i < points.Count; i++)
        {
            RunPoint point = points[i];
            idx.Value = i;
            t.Value = Finite(point.T) ?? 0;
            value.Value = Finite(point.Value) ?? 0;
            percent.Value = Stored(point.Percent);
            telemetry.Value = Stored(point.Telemetry);
            throttled.Value = point.Throttled is bool verdict ? (verdict ? 1 : 0) : DBNull.Value;
            read.Value = Stored(point.ReadMBps);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// LIMIT -1 means no limit and is there because SQLite accepts OFFSET only after a LIMIT. With
    /// 502 runs and 500 to keep, the subquery skips the newest 500 and yields the other 2. The
    /// points are deleted first because the same subquery would no longer find those runs once they
    /// were gone. Runs of all kinds count towards the one limit.
    /// </summary>
    private void DropOldest(SqliteConnection connection, SqliteTransaction transaction)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            "DELETE FROM points WHERE run_id IN (SELECT id FROM runs ORDER BY id DESC LIMIT -1 OFFSET $keep);" +
            "DELETE FROM runs WHERE id IN (SELECT id FROM runs ORDER BY id DESC LIMIT -1 OFFSET $keep);";
        command.Parameters.AddWithValue("$keep", _maxRuns);
        command.ExecuteNonQuery();
    }

    private RunRecord? ReadRun(SqliteDataReader reader)
    {
        try
        {
            var started = DateTime.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            var offset = TimeSpan.FromMinutes(reader.GetInt32(4));
            return new RunRecord
            {
                Id = reader.GetInt64(0),
                Kind = Enum.Parse<RunKind>(reader.GetString(1)),
                End = Enum.Parse<RunEnd>(reader.GetString(2)),
                Started = new DateTimeOffset(DateTime.SpecifyKind(started, DateTimeKind.Utc)).ToOffset(offset),
                DurationSeconds = reader.GetDouble(5),
                AppVersion = reader.GetString(6),
                Settings = new RunSettings
                {
                    Threads = NullableInt(reader, 7),
                    SamplingTime = NullableDouble(reader, 8),
                    PreparingTime = NullableInt(reader, 9),
                    ParticleCount = NullableInt(reader, 10),
                    FileSizeMB = NullableInt(reader, 11),
                    FileCount = NullableInt(reader, 12),
                    PowerSource = reader.IsDBNull(23) ? null : reader.GetString(23),
                    Mode = reader.IsDBNull(24) ? null : reader.GetString(24),
                    BelowPercent = NullableInt(reader, 25),
                },
                Score = NullableDouble(reader, 13),
                Max = NullableDouble(reader, 14),
                MeanPercent = NullableDouble(reader, 15),
                LowestPercent = NullableInt(reader, 16),
                Stability = NullableDouble(reader, 17),
                WriteMBps = NullableDouble(reader, 18),
                ReadMBps = NullableDouble(reader, 19),
                ResultText = reader.GetString(20),
                Device = JsonSerializer.Deserialize(reader.GetString(21), RunHistoryJsonContext.Default.RunDevice) ?? new RunDevice(),
                PointCount = reader.GetInt32(22),
                Jobs = reader.IsDBNull(26) ? [] : ReadJobs(reader.GetInt64(0), reader.GetString(26)),
                ThrottledPercent = reader.IsDBNull(27) ? null : (float)reader.GetDouble(27),
                ThrottledSeconds = NullableInt(reader, 28),
                SettlingSeconds = NullableInt(reader, 29),
                JudgedSeconds = NullableInt(reader, 30),
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or JsonException or OverflowException)
        {
            // One damaged row costs that run, not the whole list.
            _logger.LogWarning("Run history: run {Id} cannot be read and is left out: {Reason}", reader.IsDBNull(0) ? "?" : reader.GetValue(0), e.Message);
            return null;
        }
    }

    // The jobs are read back from a file anything may have written: what does not parse, or holds
    // a number that is not finite, costs the jobs (the run keeps its other figures).
    private IReadOnlyList<RunJob> ReadJobs(long id, string json)
    {
        try
        {
            List<RunJob> jobs = JsonSerializer.Deserialize(json, RunHistoryJsonContext.Default.ListRunJob) ?? [];
            if (jobs.Count <= MaxJobs && jobs.All(j => j is not null && double.IsFinite(j.MBps) && double.IsFinite(j.Iops) && j.LatencyUs is not null
                && double.IsFinite(j.LatencyUs.P50) && double.IsFinite(j.LatencyUs.P99) && double.IsFinite(j.LatencyUs.P999)))
            {
                return jobs;
            }
        }
        catch (JsonException)
        {
        }

        _logger.LogWarning("Run history: the storage jobs of run {Id} cannot be read and are left out", id);
        return [];
    }

    // More jobs than any run makes is a damaged row.
    private const int MaxJobs = 64;

    private static int? NullableInt(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetInt32(column);

    private static double? NullableDouble(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetDouble(column);

    // SQLite keeps NaN as NULL and refuses nothing else; a number that is not finite is not kept.
    private static double? Finite(double? value) => value is double v && double.IsFinite(v) ? v : null;

    // A missing value is NULL in the file.
    private static object Stored(double? value) => (object?)Finite(value) ?? DBNull.Value;

    private static object Stored(int? value) => (object?)value ?? DBNull.Value;

    private static object Stored(string? value) => (object?)value ?? DBNull.Value;

    // One access to the file: opened (and checked, the first time), used, closed. A file that
    // proves damaged is kept aside and the access made again on a fresh one, so the run being
    // saved is kept; a lock held elsewhere and a path that cannot be opened become messages that
    // name the history and its file.
    private T Access<T>(Func<SqliteConnection, T> use)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using SqliteConnection connection = Open();
                return use(connection);
            }
            catch (SqliteException e) when (IsBusy(e))
            {
                _logger.LogWarning("Run history: {File} is in use by another program (waited {Seconds} s); {Count} runs wait in memory",
                    FilePath, BusyTimeoutSeconds, UnsavedCount);
                throw new RunHistoryInUseException(FilePath, UnsavedCount, e);
            }
            catch (SqliteException e) when (IsDamage(e) && attempt == 1)
            {
                lock (_openLock)
                {
                    StartAfresh("it is damaged (" + e.Message + ")");
                    _ready = true;
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode is CantOpen or ReadOnly or IoError)
            {
                throw new IOException($"The run history {FilePath} cannot be opened or written: {e.Message}", e);
            }
        }
    }

    private const int Busy = 5;
    private const int Locked = 6;
    private const int ReadOnly = 8;
    private const int IoError = 10;
    private const int Corrupt = 11;
    private const int CantOpen = 14;
    private const int NotADatabase = 26;

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is Busy or Locked;

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is Corrupt or NotADatabase;

    /// <summary>
    /// Returns a new open connection that the caller has to dispose. The lock covers only the first
    /// preparation, so that two threads cannot migrate or move the file at once; later calls pass
    /// through it quickly.
    /// </summary>
    private SqliteConnection Open()
    {
        lock (_openLock)
        {
            if (!_ready)
            {
                // Directory alone would mean this class's string property, hence the full name. An
                // existing folder is left as it is.
                System.IO.Directory.CreateDirectory(Directory);
                PrepareFile();
                _ready = true;
            }
        }

        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    // Brings the file to the current version, or keeps it aside and starts afresh when it is
    // damaged or newer than this app knows.
    private void PrepareFile()
    {
        string? problem;
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            int version = RunHistorySchema.VersionOf(connection);
            problem = version > RunHistorySchema.CurrentVersion
                ? $"it was written by a newer version of Ardentix (schema {version}, this one knows {RunHistorySchema.CurrentVersion})"
                : Damage(connection);
            if (problem is null)
            {
                RunHistorySchema.Migrate(connection, version);
                return;
            }
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = "it is not a readable database (" + e.Message + ")";
        }

        StartAfresh(problem);
    }

    // What SQLite's own check finds wrong with the file's structure; null when nothing. Pages
    // damaged past the header show here, not when the file is opened.
    private static string? Damage(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(3)";
        using SqliteDataReader reader = command.ExecuteReader();
        var found = new List<string>();
        while (reader.Read())
            found.Add(reader.GetString(0));
        return found is ["ok"] ? null : "it is damaged (" + string.Join("; ", found) + ")";
    }

    private void StartAfresh(string problem)
    {
        string aside = KeepAside();
        _logger.LogWarning("Run history: {File} was kept aside as {Aside} and a new history started, because {Problem}", FilePath, aside, problem);
        using var fresh = new SqliteConnection(_connectionString);
        fresh.Open();
        RunHistorySchema.Migrate(fresh, 0);
    }

    /// <summary>
    /// Takes the first free number, so earlier files stay: with unreadable-1 present, this one
    /// becomes unreadable-2.
    /// </summary>
    private string KeepAside()
    {
        for (int n = 1; ; n++)
        {
            string aside = $"{FilePath}.unreadable-{n}";
            if (File.Exists(aside))
            {
                continue;
            }

            File.Move(FilePath, aside);
            // SQLite's side files go along with their database. Left behind, they would sit beside
            // the fresh file under the name SQLite looks for and could be taken as its own.
            foreach (string suffix in (string[])["-wal", "-shm", "-journal"])
            {
                if (File.Exists(FilePath + suffix))
                {
                    // Only the main file's new name was checked for being free, so a stray side
                    // file of that name is overwritten.
                    File.Move(FilePath + suffix, aside + suffix, overwrite: true);
                }
            }

            return aside;
        }
    }
}
