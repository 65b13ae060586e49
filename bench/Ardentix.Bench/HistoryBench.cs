/*
 * Compares the run history store with plain SQL for one large save and for listing many runs. Each
 * round starts with a new store and a new raw database, saves the full run into both under the
 * clock, adds small runs untimed, then times the two listings. RawCreate, RawSave and RawList are
 * the plain side and must run in that order, as each needs the tables or rows left by the one
 * before. Medians over the rounds are printed, and the temporary folder is deleted even when a
 * round throws.
 */
using System.Diagnostics;
using System.Globalization;
using Ardentix.History;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Bench;

/// <summary>
/// Saving an hour-long run (a point every half second, each with its sensor readings) and listing
/// 500 runs, through the history store and, side by side, as the same rows inserted and selected
/// with bare Microsoft.Data.Sqlite commands.
/// </summary>
internal static class HistoryBench
{
    public static int Run()
    {
        // 7200 points at half a second each make 3600 s, the full hour; the quick run's 720 make
        // six minutes.
        int points = BenchOptions.Pick(7200, 720);
        int runs = BenchOptions.Pick(500, 50);
        int rounds = BenchOptions.Pick(5, 2);
        string folder = Path.Combine(Path.GetTempPath(), "ardentix-bench-history-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            RunRecord run = HourRun(points);
            var storeSave = new List<double>();
            var rawSave = new List<double>();
            var storeList = new List<double>();
            var rawList = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                string storeFolder = Path.Combine(folder, "store" + round);
                var store = new RunHistoryStore(storeFolder, NullLogger.Instance, maxRuns: runs);
                store.List(1); // the file and its tables exist before the timing, as in the app
                string rawPath = Path.Combine(folder, $"raw{round}.sqlite");
                RawCreate(rawPath);

                // Alternate which side goes first so that the page cache favours neither.
                if (round % 2 == 0)
                {
                    storeSave.Add(Time(() => store.Save(run)));
                    rawSave.Add(Time(() => RawSave(rawPath, run)));
                }
                else
                {
                    rawSave.Add(Time(() => RawSave(rawPath, run)));
                    storeSave.Add(Time(() => store.Save(run)));
                }

                // The listing needs many runs but not many points, so the filler keeps only the
                // first 20. Counting starts at 1 because the full run is already saved: 1 + 499
                // gives the 500 runs listed, which is also the store's maxRuns.
                RunRecord small = run with { Points = run.Points.Take(20).ToArray() };
                for (int i = 1; i < runs; i++)
                {
                    store.Save(small);
                    RawSave(rawPath, small);
                }

                storeList.Add(Time(() => store.List(runs)));
                rawList.Add(Time(() => RawList(rawPath, runs)));
            }

            double save = BenchMath.Median(storeSave);
            double rawSaveMs = BenchMath.Median(rawSave);
            Console.WriteLine($"points={points}");
            Console.WriteLine($"runs_listed={runs}");
            Console.WriteLine(F("history_save_ms", save));
            Console.WriteLine(F("raw_save_ms", rawSaveMs));
            Console.WriteLine(F("history_list_ms", BenchMath.Median(storeList)));
            Console.WriteLine(F("raw_list_ms", BenchMath.Median(rawList)));
            // This divides one median by the other; it is not the median of per-round ratios.
            Console.WriteLine(F("history_save_ratio", save / rawSaveMs));
            return 0;
        }
        finally
        {
            // Pooled connections keep their database files open after disposal, and on Windows an
            // open file cannot be deleted, so the pools are emptied before the folder goes. The
            // raw side does not pool.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds the same run on each call: the remainders vary the readings without randomness, so
    /// value cycles over 2600 to 2696 and percent over 60 down to 48. Times start at 0.5 s, and the
    /// last one equals DurationSeconds.
    /// </summary>
    private static RunRecord HourRun(int points) => new()
    {
        Kind = RunKind.Cpu,
        End = RunEnd.Finished,
        Started = DateTimeOffset.UnixEpoch,
        DurationSeconds = points * 0.5,
        AppVersion = "bench",
        Settings = new RunSettings { Threads = 8, SamplingTime = 0.5, PreparingTime = 5, PowerSource = "mains" },
        Score = 6723,
        Max = 6723,
        Stability = 97.5,
        ResultText = "CPU: 60%",
        Device = new RunDevice { Model = "Bench", Processor = "Bench CPU", ProcessorCount = 8 },
        Points = [.. Enumerable.Range(0, points).Select(i => new RunPoint(0.5 * (i + 1), 2600 + (i % 97), 60 - (i % 13),
            $$"""{"cpuTimeLatency":{{2500 + (i % 89)}},"clockMHz":{{3000 - (i % 400)}},"clockPercentOfMax":{{80 + (i % 20)}},"temperatureC":{{60 + (i % 30)}},"powerW":{{15 + (i % 10)}},"throttleEvents":0,"othersCpuPercent":{{i % 7}},"stealPercent":0,"quotaThrottledPercent":null,"onBattery":false}"""))],
    };

    private static void RawCreate(string path)
    {
        using var connection = Open(path);
        using SqliteCommand command = connection.CreateCommand();
        // Both statements go in one command. WITHOUT ROWID keeps the points in the primary key's
        // own tree, ordered by run and index, instead of in a table plus a separate index.
        command.CommandText =
            "CREATE TABLE runs (id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT, started TEXT, threads INTEGER, sampling REAL, score REAL, stability REAL, device TEXT, point_count INTEGER);" +
            "CREATE TABLE points (run_id INTEGER, idx INTEGER, t REAL, value REAL, percent INTEGER, telemetry TEXT, PRIMARY KEY (run_id, idx)) WITHOUT ROWID;";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes the run's row and its points in one transaction, so SQLite commits once and not per
    /// point. Only the points and their count come from the run; the other columns are constants.
    /// </summary>
    private static void RawSave(string path, RunRecord run)
    {
        using var connection = Open(path);
        using SqliteTransaction transaction = connection.BeginTransaction();
        long id;
        using (SqliteCommand insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO runs (kind, started, threads, sampling, score, stability, device, point_count) VALUES ('Cpu', '1970-01-01T00:00:00Z', 8, 0.5, 6723, 97.5, '{}', $n) RETURNING id";
            insert.Parameters.AddWithValue("$n", run.Points.Count);
            // RETURNING hands back the new key from the insert itself, and the points below are
            // stored under it. SQLite integers arrive as long, so the unboxing cast must be to
            // long.
            id = (long)insert.ExecuteScalar()!;
        }

        using (SqliteCommand insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            // There is no column list, so the values must stay in the order in which RawCreate
            // declares the columns of points.
            insert.CommandText = "INSERT INTO points VALUES ($run, $idx, $t, $v, $p, $tel)";
            insert.Parameters.AddWithValue("$run", id);
            SqliteParameter idx = insert.Parameters.Add("$idx", SqliteType.Integer);
            SqliteParameter t = insert.Parameters.Add("$t", SqliteType.Real);
            SqliteParameter v = insert.Parameters.Add("$v", SqliteType.Real);
            SqliteParameter p = insert.Parameters.Add("$p", SqliteType.Integer);
            SqliteParameter tel = insert.Parameters.Add("$tel", SqliteType.Text);
            // The statement is compiled once; the loop then changes only the parameter values,
            // while $run stays fixed.
            insert.Prepare();
            for (int i = 0; i < run.Points.Count; i++)
            {
                idx.Value = i;
                t.Value = run.Points[i].T;
                v.Value = run.Points[i].Value;
                // A parameter whose value is a plain null is rejected by the provider, so a
                // missing percent or telemetry is passed as DBNull.
                p.Value = (object?)run.Points[i].Percent ?? DBNull.Value;
                tel.Value = (object?)run.Points[i].Telemetry ?? DBNull.Value;
                insert.ExecuteNonQuery();
            }
        }

        // Without this, disposing the transaction would roll back the run and its points.
        transaction.Commit();
    }

    /// <summary>
    /// Lists the newest runs first and returns how many rows were read, at most limit.
    /// </summary>
    private static int RawList(string path, int limit)
    {
        using var connection = Open(path);
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT id, kind, started, threads, sampling, score, stability, device, point_count FROM runs ORDER BY id DESC LIMIT $limit";
        select.Parameters.AddWithValue("$limit", limit);
        using SqliteDataReader reader = select.ExecuteReader();
        int rows = 0;
        while (reader.Read())
        {
            // Reading each column makes the timing include fetching and converting the values, not
            // just stepping through rows. The indexes follow the SELECT list, and the typed
            // getters throw on NULL, so RawSave has to fill all of these columns.
            _ = (reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetDouble(4), reader.GetDouble(5), reader.GetDouble(6), reader.GetString(7), reader.GetInt32(8));
            rows++;
        }

        return rows;
    }

    private static SqliteConnection Open(string path)
    {
        // With pooling off, each raw call pays for opening the file, and disposing the connection
        // really closes it. The caller owns the connection returned.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The block body returns nothing, so this call binds to the Action overload and does not
    /// recurse. The result is dropped.
    /// </summary>
    private static double Time<T>(Func<T> action) => Time(() => { _ = action(); });

    /// <summary>
    /// Prints at most three decimals with a point in any locale: 12.5 gives 12.5 and 0.0004 gives
    /// 0.
    /// </summary>
    private static string F(string key, double value) => key + "=" + value.ToString("0.###", CultureInfo.InvariantCulture);
}
