/*
 * Checks the run history, a SQLite file in a given folder, from plain saving and loading to
 * damage, locks and paths that cannot be opened. Each test works in a temporary folder of its own
 * and often opens a second store or a raw connection on the same file, to see what is really on
 * disk or to spoil it. CpuRun supplies the records here and in other test classes. A file that
 * cannot be used is set aside under a new name, while a locked one is left in place and the run
 * waits in memory.
 */
using Ardentix.History;
using Ardentix.Platform;
using Ardentix.Tests.Platform;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.History;

public class RunHistoryStoreTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the log starts empty and can be checked
    /// for exact contents.
    /// </summary>
    private readonly CapturedLog _log = new();

    /// <summary>
    /// The offset of one hour is deliberate: the moment is 08:30 in UTC, so a lost offset would
    /// show up when the run is loaded.
    /// </summary>
    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 9, 30, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// Point i has time 0.5 * (i + 1), value 2600 + i and percent 60 - i. The first has no
    /// telemetry; the second is 1.0, 2601, 59 with a clock of 2999. Both kinds thus pass through
    /// the store, and a swapped order would be noticed.
    /// </summary>
    internal static RunRecord CpuRun(DateTimeOffset started, double stability = 99, int threads = 4, double sampling = 0.5, string? power = "mains", int points = 3) => new()
    {
        Kind = RunKind.Cpu,
        End = RunEnd.Stopped,
        Started = started,
        DurationSeconds = 61.5,
        AppVersion = "1.2.3",
        Settings = new RunSettings { Threads = threads, SamplingTime = sampling, PreparingTime = 5, PowerSource = power },
        Score = 6723,
        Max = 6723,
        MeanPercent = 61.25,
        LowestPercent = 58,
        Stability = stability,
        ResultText = "CPU: 60%\nLatency: 2663",
        Device = new RunDevice { Model = "Maker Laptop 14", Processor = "Some CPU", ProcessorCount = 8, MemoryMB = 16000 },
        Points = [.. Enumerable.Range(0, points).Select(i => new RunPoint(0.5 * (i + 1), 2600 + i, 60 - i, i == 0 ? null : $$"""{"clockMHz":{{3000 - i}}}"""))],
    };

    [Fact]
    public void ARunComesBackWholeAndListsWithoutItsPointsNewestFirst()
    {
        using var folder = new TempFolder();
        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());
        RunRecord first = CpuRun(March12);
        // Differs from the first run in kind, end and settings, and holds null, NaN and an empty
        // point list, the values most easily lost or garbled in a database.
        RunRecord second = CpuRun(March12.AddDays(1), stability: 97.5) with
        {
            Kind = RunKind.Storage,
            End = RunEnd.Failed,
            Settings = new RunSettings { FileSizeMB = 64, FileCount = 3, Mode = "direct" },
            Score = null,
            WriteMBps = 1603.4,
            ReadMBps = double.NaN,
            Points = [],
        };

        long id1 = store.Save(first);
        long id2 = store.Save(second);

        // Loaded through a second store, so the run must come from the file and not from anything
        // the first store holds.
        RunRecord back = new RunHistoryStore(folder.Path, _log.CreateLogger()).Load(id1)!;
        // The store fills in Id and PointCount. Record equality does not compare a list item by
        // item, so the expected record borrows the loaded points and the next line checks them one
        // by one.
        Assert.Equal(first with { Id = id1, PointCount = 3, Points = back.Points }, back);
        Assert.Equal(first.Points, back.Points);
        Assert.Equal(TimeSpan.FromHours(1), back.Started.Offset);

        IReadOnlyList<RunRecord> list = store.List();
        Assert.Equal([id2, id1], list.Select(r => r.Id));
        Assert.Empty(list[1].Points);
        // The count is still given when the points are left out, so a list can show it without
        // loading them.
        Assert.Equal(3, list[1].PointCount);
        Assert.Null(list[0].ReadMBps); // not a number is not kept
        Assert.Equal("direct", list[0].Settings.Mode);
        Assert.Equal([id1], store.List(kind: RunKind.Cpu).Select(r => r.Id));
        // An id that is not in the history gives null, not an exception.
        Assert.Null(store.Load(12345));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void OnlyTheNewestRunsAreKeptAndTheirPointsWithThem()
    {
        using var folder = new TempFolder();
        var store = new RunHistoryStore(folder.Path, _log.CreateLogger(), maxRuns: 3);
        // Five runs an hour apart against a limit of 3: the first two ids must go, and the other
        // three list in reverse.
        long[] ids = [.. Enumerable.Range(0, 5).Select(i => store.Save(CpuRun(March12.AddHours(i))))];

        Assert.Equal(ids[2..].Reverse(), store.List().Select(r => r.Id));
        using var connection = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        connection.Open();
        using SqliteCommand count = connection.CreateCommand();
        // Counts points whose run is gone. Leftovers would not show through the store, hence the
        // direct query.
        count.CommandText = "SELECT COUNT(*) FROM points WHERE run_id NOT IN (SELECT id FROM runs)";
        Assert.Equal(0L, count.ExecuteScalar());
    }

    [Fact]
    public void AFileOfTheFirstVersionOpensWithItsRuns()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, RunHistoryStore.FileName);
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            // Stopping at version 1 builds the file as the first schema had it; the store must
            // then upgrade it when it opens.
            RunHistorySchema.Migrate(connection, 0, to: 1);
            using SqliteCommand insert = connection.CreateCommand();
            // The first row of a fresh table gets id 1, which the point's run_id relies on.
            insert.CommandText =
                "INSERT INTO runs (kind, end_state, started_utc, offset_minutes, duration, app_version, threads, sampling, result_text, device, point_count, stability) " +
                "VALUES ('Cpu', 'Finished', '2026-03-12T08:30:00.0000000Z', 60, 10, '1.0.0', 2, 0.5, 'CPU: 70%', '{\"model\":\"Old\"}', 1, 88.5);" +
                "INSERT INTO points (run_id, idx, t, value, percent) VALUES (1, 0, 0.5, 2500, 70);";
            insert.ExecuteNonQuery();
        }

        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());
        RunRecord old = store.Load(1)!;

        Assert.Equal(new RunPoint(0.5, 2500, 70, null), Assert.Single(old.Points));
        Assert.Equal("Old", old.Device.Model);
        // 08:30 UTC with an offset of 60 minutes is 09:30 at +01:00, the same moment as March12.
        Assert.Equal(March12, old.Started);
        Assert.Null(old.Settings.PowerSource);
        // The old run has no power source, but a new one in the same file keeps its own, which
        // shows that the upgraded schema takes the newer fields.
        long id = store.Save(CpuRun(March12));
        Assert.Equal("mains", store.Load(id)!.Settings.PowerSource);
        Assert.Empty(_log.Lines);
    }

    // The jobs come back as saved; damaged ones (not JSON, a number that is not finite, far too
    // many) cost only the jobs, and the run keeps its other figures.
    [Theory]
    [InlineData(null)]
    [InlineData("[{\"name\":")]
    [InlineData("[{\"name\":\"SEQ1M Q8T1\",\"MBps\":\"fast\"}]")]
    [InlineData("[{\"name\":\"SEQ1M Q8T1\",\"MBps\":1e999}]")]
    [InlineData("{}")]
    [InlineData("many")]
    public void AStorageRunsJobsComeBackWholeAndDamagedOnesCostOnlyTheJobs(string? damage)
    {
        using var folder = new TempFolder();
        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());
        RunJob job = new()
        {
            Name = "RND4K Q32T1", Pattern = "rand", Block = 4096, QueueDepth = 32, Rw = "read", MBps = 512.25, Iops = 131136,
            LatencyUs = new RunJobLatency { P50 = 171, P99 = 828.5, P999 = 5751 },
        };
        // The second job differs from the first in direction and speed, so a mix-up or a dropped
        // entry would fail the comparison.
        RunRecord run = CpuRun(March12) with
        {
            Kind = RunKind.Storage, Settings = new RunSettings { FileSizeMB = 1024, Mode = "direct" }, Score = null, Stability = null,
            ReadMBps = 512.25, Points = [new RunPoint(1, 512.25, null)], Jobs = [job, job with { Rw = "write", MBps = 300 }],
        };
        long id = store.Save(run);
        if (damage is not null)
        {
            // The damage goes straight into the row behind the store's back, and a new store reads
            // it afterwards.
            using var connection = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            // No WHERE clause is needed, as the table holds a single run.
            command.CommandText = "UPDATE runs SET jobs = $jobs";
            // "many" stands for a valid array of 10,000 empty objects, refused for its length.
            // 1e999 is valid JSON too, but too large for a finite double.
            command.Parameters.AddWithValue("$jobs", damage == "many" ? "[" + string.Join(",", Enumerable.Repeat("{}", 10_000)) + "]" : damage);
            command.ExecuteNonQuery();
        }

        RunRecord back = new RunHistoryStore(folder.Path, _log.CreateLogger()).Load(id)!;

        Assert.Equal(damage is null ? run.Jobs : [], back.Jobs);
        Assert.Equal(512.25, back.ReadMBps);
        // The list reads the jobs as well, so it must survive the same damage as Load.
        Assert.Equal(damage is null ? run.Jobs : [], store.List().Single().Jobs);
        // The loss has to be logged, and undamaged jobs must not cause that message.
        Assert.Equal(damage is not null, _log.Lines.Any(l => l.Message.Contains("storage jobs of run", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("newer")]
    public void AnUnreadableOrNewerFileIsKeptAsideAndAFreshHistoryStarts(string kind)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, RunHistoryStore.FileName);
        // Two ways to be unusable: text that is no database at all, and a sound database whose
        // user_version of 99 is above what the store knows.
        if (kind == "garbage")
        {
            File.WriteAllText(path, new string('x', 5000));
        }
        else
        {
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }

        // Taken before the store touches the file, to prove below that the copy set aside is the
        // same byte for byte.
        byte[] before = File.ReadAllBytes(path);
        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());
        long id = store.Save(CpuRun(March12));

        Assert.NotNull(store.Load(id));
        Assert.Equal(before, File.ReadAllBytes(path + ".unreadable-1"));
        // A single warning is expected, naming both the new place of the file and the reason.
        string warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains("kept aside as " + path + ".unreadable-1", warning, StringComparison.Ordinal);
        Assert.Contains(kind == "garbage" ? "not a readable database" : "newer version", warning, StringComparison.Ordinal);
    }
}

/// <summary>
/// Covers files that go bad or become unreachable after they were in use: overwritten pages, a lock
/// held by another connection, and a path that is no ordinary file. The question throughout is what
/// becomes of the run being saved.
/// </summary>
public class RunHistoryStoreDamageTests
{
    private readonly CapturedLog _log = new();

    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 9, 30, 0, TimeSpan.FromHours(1));

    // A history of real size: enough runs and points to fill a few dozen pages.
    private static RunHistoryStore Filled(TempFolder folder, ILogger logger)
    {
        // 20 runs of 120 points make 2400 point rows, enough for the page count that
        // OverwriteTwoPages demands.
        var store = new RunHistoryStore(folder.Path, logger);
        for (int i = 0; i < 20; i++)
            store.Save(RunHistoryStoreTests.CpuRun(March12.AddDays(i), points: 120));
        return store;
    }

    // Two pages past the first (the header's) overwritten with noise, as a failing disk leaves them.
    private static void OverwriteTwoPages(string path, int seed)
    {
        // The seed fixes both the choice of pages and the noise, so a failing case can be
        // repeated.
        var random = new Random(seed);
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        const int page = 4096;
        int pages = (int)(file.Length / page);
        Assert.True(pages > 10, $"the history has only {pages} pages");
        // Indexes run from 1 to pages - 1, so page 0 is spared and the file still looks like a
        // database. Shuffling and taking two gives two different pages, which drawing two random
        // numbers would not ensure.
        foreach (int index in Enumerable.Range(1, pages - 1).OrderBy(_ => random.Next()).Take(2))
        {
            var noise = new byte[page];
            random.NextBytes(noise);
            file.Position = (long)index * page;
            file.Write(noise);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AFileDamagedPastItsHeaderIsKeptAsideWhenOpenedAndTheRunBeingSavedIsKept(int seed)
    {
        using var folder = new TempFolder();
        string path = Filled(folder, _log.CreateLogger()).FilePath;
        OverwriteTwoPages(path, seed);
        byte[] damaged = File.ReadAllBytes(path);
        // Drops whatever filling the history logged, so that the single warning expected below
        // comes from the reopened store.
        _log.Clear();

        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());
        long id = store.Save(RunHistoryStoreTests.CpuRun(March12.AddDays(30)));

        // The fresh file holds the new run alone; the 20 earlier ones stay in the file set aside
        // and are not carried over.
        Assert.Equal([id], store.List().Select(r => r.Id));
        Assert.Equal(damaged, File.ReadAllBytes(path + ".unreadable-1"));
        string warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains("kept aside as " + path + ".unreadable-1", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void DamageFoundAfterOpeningIsKeptAsideTooAndTheSaveGoesToTheFreshFile()
    {
        using var folder = new TempFolder();
        RunHistoryStore store = Filled(folder, _log.CreateLogger());
        Assert.Equal(20, store.List().Count); // opened and checked before the damage
        OverwriteTwoPages(store.FilePath, 7);

        // Whichever access meets the damage first, the run saved next is kept.
        _ = TryList(store);
        // 30 days after the first run is later than the other 19, so this run must come first in
        // the list below whatever else is in it.
        long id = store.Save(RunHistoryStoreTests.CpuRun(March12.AddDays(30)));

        Assert.Equal(id, store.List()[0].Id);
        Assert.True(File.Exists(store.FilePath + ".unreadable-1"));
        Assert.NotNull(store.Load(id));
    }

    /// <summary>
    /// Lets a read fail on damaged data without ending the test. Just SqliteException is caught, so
    /// any other error still fails it.
    /// </summary>
    private static IReadOnlyList<RunRecord>? TryList(RunHistoryStore store)
    {
        try
        {
            return store.List();
        }
        catch (SqliteException)
        {
            return null; // damage in a row's data, which no structural check sees, costs that read
        }
    }

    [Fact]
    public void ALockedFileIsWaitedForBrieflyThenNamedAndTheRunWaitsInMemoryForTheNextAccess()
    {
        using var folder = new TempFolder();
        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());
        // Creates the file first, so that the lock below meets an existing history.
        store.Save(RunHistoryStoreTests.CpuRun(March12));

        using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            other.Open();
            using (SqliteCommand exclusive = other.CreateCommand())
            {
                // The lock belongs to the connection's open transaction, not to this command, and
                // lasts until the connection is disposed.
                exclusive.CommandText = "BEGIN EXCLUSIVE";
                exclusive.ExecuteNonQuery();
            }

            // Save throws although the run is not lost: it is held in memory, and the message says
            // how many are waiting.
            var inUse = Assert.Throws<RunHistoryInUseException>(() => store.Save(RunHistoryStoreTests.CpuRun(March12.AddDays(1))));
            Assert.StartsWith("the run history is in use by another program (" + store.FilePath + ")", inUse.Message, StringComparison.Ordinal);
            Assert.Contains("1 run waits in memory", inUse.Message, StringComparison.Ordinal);
            Assert.Throws<RunHistoryInUseException>(() => store.List());
            // The failed List neither dropped the waiting run nor counted it twice.
            Assert.Equal(1, store.UnsavedCount);
        }

        // The other program let go: the waiting run is saved first, then the next one.
        long next = store.Save(RunHistoryStoreTests.CpuRun(March12.AddDays(2)));
        // Three runs are there after two successful saves, so the waiting one was written along
        // with the last.
        Assert.Equal([March12.AddDays(2), March12.AddDays(1), March12], store.List().Select(r => r.Started));
        Assert.Equal(next, store.List()[0].Id);
        Assert.Equal(0, store.UnsavedCount);
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("loop")]
    public void APathThatCannotBeOpenedIsNamedInTheMessage(string kind)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, RunHistoryStore.FileName);
        // Either a folder sits where the file should be, or two symbolic links point at each other
        // and the path never resolves.
        if (kind == "directory")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            File.CreateSymbolicLink(path, path + ".other");
            File.CreateSymbolicLink(path + ".other", path);
        }

        var store = new RunHistoryStore(folder.Path, _log.CreateLogger());

        // ThrowsAny also accepts types derived from IOException, where Throws would demand that
        // exact type.
        var error = Assert.ThrowsAny<IOException>(() => store.Save(RunHistoryStoreTests.CpuRun(March12)));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        // In contrast to a locked file, the run is not kept waiting in memory here.
        Assert.Equal(0, store.UnsavedCount);
    }
}
