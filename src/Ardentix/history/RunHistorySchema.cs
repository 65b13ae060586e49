using Microsoft.Data.Sqlite;

namespace Ardentix.History;

/// <summary>
/// The history file's tables, by version (SQLite's user_version). Each step takes a file from one
/// version to the next, so a file written by any earlier version opens with its runs intact.
/// </summary>
internal static class RunHistorySchema
{
    public const int CurrentVersion = 4;

    // Version 1 kept runs and points; version 2 adds each point's sensor readings and the power
    // source, storage mode and throttling threshold a run had, which runs are compared by; version
    // 3 adds a storage run's jobs (JSON, the keys of `storage --json`).
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE runs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL,
            end_state TEXT NOT NULL,
            started_utc TEXT NOT NULL,
            offset_minutes INTEGER NOT NULL,
            duration REAL NOT NULL,
            app_version TEXT NOT NULL,
            threads INTEGER, sampling REAL, preparing INTEGER, particles INTEGER, file_mb INTEGER, file_count INTEGER,
            score REAL, max REAL, mean_percent REAL, lowest_percent INTEGER, stability REAL,
            write_mbps REAL, read_mbps REAL,
            result_text TEXT NOT NULL,
            device TEXT NOT NULL,
            point_count INTEGER NOT NULL);
        CREATE TABLE points (
            run_id INTEGER NOT NULL REFERENCES runs(id) ON DELETE CASCADE,
            idx INTEGER NOT NULL,
            t REAL NOT NULL,
            value REAL NOT NULL,
            percent INTEGER,
            PRIMARY KEY (run_id, idx)) WITHOUT ROWID;
        """,
        """
        ALTER TABLE points ADD COLUMN telemetry TEXT;
        ALTER TABLE runs ADD COLUMN power_source TEXT;
        ALTER TABLE runs ADD COLUMN mode TEXT;
        ALTER TABLE runs ADD COLUMN below_percent INTEGER;
        """,
        """
        ALTER TABLE runs ADD COLUMN jobs TEXT;
        """,
        // Version 4 keeps a throttling test's own result (its share and seconds) and each check's
        // verdict, and a storage file's read speed beside its write speed. Earlier runs keep
        // NULL there: nothing of theirs is lost or guessed.
        """
        ALTER TABLE runs ADD COLUMN throttled_percent REAL;
        ALTER TABLE runs ADD COLUMN throttled_seconds INTEGER;
        ALTER TABLE runs ADD COLUMN settling_seconds INTEGER;
        ALTER TABLE runs ADD COLUMN judged_seconds INTEGER;
        ALTER TABLE points ADD COLUMN throttled INTEGER;
        ALTER TABLE points ADD COLUMN read_mbps REAL;
        """,
    ];

    /// <summary>The file's version: 0 for a new file.</summary>
    public static int VersionOf(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Brings the file from <paramref name="from"/> up to <paramref name="to"/>, each step in its own transaction.</summary>
    public static void Migrate(SqliteConnection connection, int from, int to = CurrentVersion)
    {
        for (int version = from; version < to; version++)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = Steps[version] + $"PRAGMA user_version = {version + 1};";
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }
}
