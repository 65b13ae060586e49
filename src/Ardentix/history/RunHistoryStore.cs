using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ardentix.History;

/// <summary>
/// Every run the machine made, in a SQLite file of its own in the data folder (apart from the
/// local leaderboard, so that a damaged history never costs the leaderboard and the other way
/// round). A file that is not a database, or that a newer version of the app wrote, is kept aside
/// under a numbered name and a fresh one is started. Only the newest runs are kept.
/// </summary>
public sealed class RunHistoryStore
{
    public const string FileName = "history.sqlite";
    public const int DefaultMaxRuns = 500;

    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly int _maxRuns;
    private readonly Lock _openLock = new();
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
        }.ToString();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>Saves <paramref name="run"/> with all its points and drops the oldest runs past the limit, in one transaction; the new id.</summary>
    public long Save(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using SqliteConnection connection = Open();
        using SqliteTransaction transaction = connection.BeginTransaction();
        long id = InsertRun(connection, transaction, run);
        InsertPoints(connection, transaction, id, run.Points);
        DropOldest(connection, transaction);
        transaction.Commit();
        return id;
    }

    /// <summary>The newest runs first, without their points; of one kind when <paramref name="kind"/> is given.</summary>
    public IReadOnlyList<RunRecord> List(int limit = int.MaxValue, RunKind? kind = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 0);
        using SqliteConnection connection = Open();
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
    public RunRecord? Load(long id)
    {
        using SqliteConnection connection = Open();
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
        p.AddWithValue("$threads", (object?)run.Settings.Threads ?? DBNull.Value);
        p.AddWithValue("$sampling", (object?)Finite(run.Settings.SamplingTime) ?? DBNull.Value);
        p.AddWithValue("$preparing", (object?)run.Settings.PreparingTime ?? DBNull.Value);
        p.AddWithValue("$particles", (object?)run.Settings.ParticleCount ?? DBNull.Value);
        p.AddWithValue("$fileMb", (object?)run.Settings.FileSizeMB ?? DBNull.Value);
        p.AddWithValue("$fileCount", (object?)run.Settings.FileCount ?? DBNull.Value);
        p.AddWithValue("$score", (object?)Finite(run.Score) ?? DBNull.Value);
        p.AddWithValue("$max", (object?)Finite(run.Max) ?? DBNull.Value);
        p.AddWithValue("$mean", (object?)Finite(run.MeanPercent) ?? DBNull.Value);
        p.AddWithValue("$lowest", (object?)run.LowestPercent ?? DBNull.Value);
        p.AddWithValue("$stability", (object?)Finite(run.Stability) ?? DBNull.Value);
        p.AddWithValue("$write", (object?)Finite(run.WriteMBps) ?? DBNull.Value);
        p.AddWithValue("$read", (object?)Finite(run.ReadMBps) ?? DBNull.Value);
        p.AddWithValue("$text", run.ResultText);
        p.AddWithValue("$device", JsonSerializer.Serialize(run.Device, RunHistoryJsonContext.Default.RunDevice));
        p.AddWithValue("$count", run.Points.Count);
        p.AddWithValue("$power", (object?)run.Settings.PowerSource ?? DBNull.Value);
        p.AddWithValue("$mode", (object?)run.Settings.Mode ?? DBNull.Value);
        p.AddWithValue("$below", (object?)run.Settings.BelowPercent ?? DBNull.Value);
        p.AddWithValue("$jobs", run.Jobs.Count == 0 ? DBNull.Value : JsonSerializer.Serialize([.. run.Jobs], RunHistoryJsonContext.Default.ListRunJob));
        p.AddWithValue("$throttled", (object?)Finite(run.ThrottledPercent) ?? DBNull.Value);
        p.AddWithValue("$throttledSeconds", (object?)run.ThrottledSeconds ?? DBNull.Value);
        p.AddWithValue("$settling", (object?)run.SettlingSeconds ?? DBNull.Value);
        p.AddWithValue("$judged", (object?)run.JudgedSeconds ?? DBNull.Value);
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
            percent.Value = (object?)point.Percent ?? DBNull.Value;
            telemetry.Value = (object?)point.Telemetry ?? DBNull.Value;
            throttled.Value = point.Throttled is bool verdict ? (verdict ? 1 : 0) : DBNull.Value;
            read.Value = (object?)Finite(point.ReadMBps) ?? DBNull.Value;
            command.ExecuteNonQuery();
        }
    }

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

    private SqliteConnection Open()
    {
        lock (_openLock)
        {
            if (!_ready)
            {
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
            if (version <= RunHistorySchema.CurrentVersion)
            {
                RunHistorySchema.Migrate(connection, version);
                return;
            }

            problem = $"it was written by a newer version of Ardentix (schema {version}, this one knows {RunHistorySchema.CurrentVersion})";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // SQLITE_CORRUPT or SQLITE_NOTADB.
            problem = "it is not a readable database (" + e.Message + ")";
        }

        string aside = KeepAside();
        _logger.LogWarning("Run history: {File} was kept aside as {Aside} and a new history started, because {Problem}", FilePath, aside, problem);
        using var fresh = new SqliteConnection(_connectionString);
        fresh.Open();
        RunHistorySchema.Migrate(fresh, 0);
    }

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
            foreach (string suffix in (string[])["-wal", "-shm", "-journal"])
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix, overwrite: true);
                }
            }

            return aside;
        }
    }
}
