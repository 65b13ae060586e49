/*
 * Runs the `cpu` command through a CliHarness and checks what it leaves behind: the exit code,
 * standard output and error, the logged worker starts and stops, the preferences file and the
 * leaderboard record. A run has two phases, a preparing phase that makes the score and a load
 * phase that makes the points, and most tests cut both to a second or so. Time comes from the
 * harness's stepping clock unless a test sets its own clock, or null for real time. LoadLines
 * reads the phases back from the log, and PointLine recognises a printed point. The tests sit in a
 * collection that does not run in parallel, because other work on the processors would disturb the
 * timing.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ardentix.Cli;
using Ardentix.Database;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public sealed partial class CpuCommandTests
{
    /// <summary>
    /// Three seconds of load at 0.5 s give six points, and the two processors prepare although only
    /// one worker is asked for.
    /// </summary>
    [Fact]
    public async Task ARunPreparesOnEveryProcessorThenLoadsTheChosenWorkers()
    {
        using var cli = new CliHarness(processorCount: 2);
        int code = await cli.RunAsync("cpu", "--threads", "1", "--preparing", "2", "--seconds", "3", "--sampling", "0.5", "--json");

        Assert.Equal(CliExitCode.Success, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(1, root.GetProperty("threads").GetInt32());
        Assert.Equal(2, root.GetProperty("processorCount").GetInt32());
        Assert.Equal(0.5, root.GetProperty("samplingTime").GetDouble());
        Assert.Equal(2, root.GetProperty("preparingTime").GetInt32());
        Assert.False(root.GetProperty("interrupted").GetBoolean());
        Assert.False(root.GetProperty("submitted").GetBoolean());
        // The maximum that the percentages refer to is the score from the preparing phase, so the
        // two must be the same figure.
        Assert.Equal(root.GetProperty("score").GetDouble(), root.GetProperty("max").GetDouble());
        Assert.True(root.TryGetProperty("stability", out _));

        // One point per sampling interval of the load, none from the preparing phase.
        var points = root.GetProperty("points").EnumerateArray().ToList();
        // Times count from the start of the load, so the first point is at 0.5 and not at 2.5
        // after the preparing. Rounding to two decimals absorbs the error of adding up small clock
        // steps.
        Assert.Equal([0.5, 1.0, 1.5, 2.0, 2.5, 3.0], points.Select(p => Math.Round(p.GetProperty("t").GetDouble(), 2)));
        Assert.All(points, p => Assert.True(p.TryGetProperty("latency", out _) && p.TryGetProperty("percent", out _)));

        // The order matters here: the preparing workers, one per processor, must be stopped before
        // the load starts its own, or both sets would share the processors and lower the measured
        // speed.
        Assert.Equal(
            ["InitTask() task count: 2", "TestAllResource(), preparingDelay: 2", "StopAllTask()", "InitTask() task count: 1", "StopAllTask()"],
            LoadLines(cli));
    }

    /// <summary>
    /// Stored settings fill in what the command line leaves out, and options override them without
    /// being written back. The stored sampling time of 1 s applies, while --preparing 1 wins over
    /// the stored 7.
    /// </summary>
    [Fact]
    public async Task OptionsHoldForTheRunOnlyAndNothingIsSaved()
    {
        using var cli = new CliHarness();
        var stored = new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance);
        stored.SetInt("IsFirstStart", -1);
        stored.SetFloat("SamplingTime", 1);
        stored.SetInt("PreparingTime", 7);
        stored.SetInt(UsersStatistics.LeaderboardValueKey, 123456);
        stored.Flush();
        string file = Path.Combine(cli.ConfigDir, JsonFilePreferences.FileName);
        // Taken after Flush, so the later comparison is byte for byte against what really is on
        // disk, and even a rewrite with the same values in another layout would fail.
        byte[] before = File.ReadAllBytes(file);

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--json"));

        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(1, json.RootElement.GetProperty("samplingTime").GetDouble());
        Assert.Equal(1, json.RootElement.GetProperty("preparingTime").GetInt32());
        // Two seconds at the stored 1 s interval make two points; four would mean the stored
        // sampling time was ignored.
        Assert.Equal(2, json.RootElement.GetProperty("points").GetArrayLength());
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(File.Exists(Path.Combine(cli.DataDir, SqliteDatabaseBackend.FileName)), "no record reaches the leaderboard");
    }

    /// <summary>
    /// Covers the settings folder and the leaderboard database only. A plain run does still write
    /// its run history, which the locked history test below depends on.
    /// </summary>
    [Fact]
    public async Task AFirstRunOnAFreshMachineSavesNothingEither()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1", "--csv"));
        Assert.False(Directory.Exists(cli.ConfigDir));
        Assert.False(File.Exists(Path.Combine(cli.DataDir, SqliteDatabaseBackend.FileName)));

        string[] rows = cli.Out.ToString().TrimEnd().Split('\n');
        Assert.Equal(CpuCsvOutput.Header + "," + CpuCsvOutput.TelemetryHeader, rows[0]);
        // One header and two points: one second of load at the default interval of 0.5 s.
        Assert.Equal(3, rows.Length);
        // Three cells of the point itself (time, latency, percent) and ten of telemetry. Cells
        // without a reading still need their commas, or later columns would shift.
        Assert.All(rows.Skip(1), r => Assert.Equal(13, r.Split(',').Length));
        // The summary goes to standard error so that standard output stays pure CSV.
        Assert.Contains("Score:", cli.Error.ToString());
    }

    /// <summary>
    /// The seeded score of 2000000000 is far worse than a run can give, as lower is better, so the
    /// new score must replace it. The run has no display to read a graphics name from, so the name
    /// already in the record has to survive the update.
    /// </summary>
    [Fact]
    public async Task SubmitKeepsTheBestScoreAndWritesTheRecordKeepingTheKnownGraphicsName()
    {
        using var cli = new CliHarness();
        await cli.SeedAsync((CliHarness.ThisDevice, CliHarness.Record("Test Laptop", 2000000000, CliHarness.ThisDevice, graphics: "Radeon Test")));

        // Preparing and sampling times are left at their defaults on purpose: a run with other
        // values may not count as a standard run, and then nothing would be submitted.
        int code = await cli.RunAsync("cpu", "--seconds", "1", "--submit", "--json");

        Assert.Equal(CliExitCode.Success, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.True(json.RootElement.GetProperty("submitted").GetBoolean());
        // The best score is kept as an integer, so the fraction is cut off here before comparing:
        // 3000.7 would be stored as 3000.
        int score = (int)json.RootElement.GetProperty("score").GetDouble();
        Assert.Equal(score, json.RootElement.GetProperty("bestScore").GetInt32());

        var stored = new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance);
        Assert.Equal(score, stored.GetInt(UsersStatistics.LeaderboardValueKey));
        UserFirebaseData? record = await cli.OwnRecordAsync();
        Assert.NotNull(record);
        Assert.Equal(score, record.maxCUPValue);
        Assert.Equal("Radeon Test", record.graphicsDeviceName);
        // The test device runs at 4400 MHz, and a record carries half of any frequency above 4000.
        Assert.Equal(2200, record.processorFrequency);
    }

    /// <summary>
    /// Saving the history is a side effect of `cpu`, so a locked store costs only a warning and the
    /// exit code stays Success. For `history` the store is the whole job, so the same lock is a
    /// failure.
    /// </summary>
    [Fact]
    public async Task AHistoryLockedByAnotherProgramCostsTheRecordNotTheRunAndSaysSo()
    {
        using var cli = new CliHarness();
        // This first run creates the history database, so that there is a file to lock.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1"));
        // Pooling is off so that disposing the connection really closes the file. It is declared
        // after the harness and is therefore disposed before it, which ends the lock before the
        // harness goes.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(cli.DataDir, Ardentix.History.RunHistoryStore.FileName)};Pooling=False");
        other.Open();
        using (var exclusive = other.CreateCommand())
        {
            // The transaction belongs to the connection and not to the command, so the lock
            // outlives this block and holds until the connection is disposed.
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
        }

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1"));
        Assert.Contains("the run history is in use by another program", cli.Error.ToString());
        Assert.Contains("the run is not saved", cli.Error.ToString());

        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("history"));
        Assert.Contains("the run history is in use by another program", cli.Error.ToString());
    }

    [Fact]
    public async Task ASubmitThatFindsABetterScoreStoredKeepsItEverywhereAndSucceeds()
    {
        // Another run of this device stored 5 first (far better than any real run here).
        using var cli = new CliHarness();
        await cli.SeedAsync((CliHarness.ThisDevice, CliHarness.Record("Test Laptop", 5, CliHarness.ThisDevice)));

        int code = await cli.RunAsync("cpu", "--seconds", "1", "--submit");

        Assert.Equal(CliExitCode.Success, code);
        Assert.Contains("a better score (5) is already stored", cli.Out.ToString());
        // The local best score takes over the stored 5 too, although this run did not reach it, so
        // the preferences and the leaderboard agree.
        Assert.Equal(5, new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance).GetInt(UsersStatistics.LeaderboardValueKey));
        Assert.Equal(5, (await cli.OwnRecordAsync())!.maxCUPValue);
    }

    /// <summary>
    /// Both the preparing and the sampling time differ from the standard, and each must give its
    /// own reason. Refusing to submit is no error: the run itself succeeded, so the exit code is
    /// Success.
    /// </summary>
    [Fact]
    public async Task ARunThatIsNoStandardRunIsNeitherStoredNorSubmittedAndSaysWhy()
    {
        using var cli = new CliHarness();

        int code = await cli.RunAsync("cpu", "--preparing", "2", "--sampling", "1", "--seconds", "1", "--submit", "--json");

        Assert.Equal(CliExitCode.Success, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.False(json.RootElement.GetProperty("submitted").GetBoolean());
        JsonElement conditions = json.RootElement.GetProperty("conditions");
        Assert.False(conditions.GetProperty("comparable").GetBoolean());
        Assert.Equal(2, conditions.GetProperty("scoreVersion").GetInt32());
        string[] reasons = [.. conditions.GetProperty("reasons").EnumerateArray().Select(r => r.GetString()!)];
        Assert.Contains(reasons, r => r.StartsWith("a preparing time of 2 s", StringComparison.Ordinal));
        Assert.Contains(reasons, r => r.StartsWith("a sampling time of 1 s", StringComparison.Ordinal));
        // The message on standard error gives the same reason as the JSON, so somebody who reads
        // only the terminal learns it as well.
        Assert.Contains("not submitted: a preparing time of 2 s", cli.Error.ToString());
        Assert.Null(await cli.OwnRecordAsync());
        Assert.NotEqual(json.RootElement.GetProperty("score").GetInt32(),
            new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance).GetInt(UsersStatistics.LeaderboardValueKey));
    }

    /// <summary>
    /// A score made while a worker is missing would come from a lighter load than the one asked
    /// for, so the run gives none.
    /// </summary>
    [Fact]
    public async Task APreparingPhaseWhoseWorkersNeverAllRunMakesNoScoreAndExits1SayingWhy()
    {
        // Worker 1 gets no start delay at all and never runs, while worker 0 starts at once. One
        // of the two workers is then running, which is the 1 and 2 in the expected reason.
        using var cli = new CliHarness { CpuLoad = n => new Runs.ScriptedCpuLoad(n) { StartDelay = w => w == 1 ? null : 0 } };

        int code = await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1", "--submit", "--json");

        Assert.Equal(CliExitCode.Failure, code);
        string why = Ardentix.Runs.CpuMonitorRun.WorkersNotRunningReason(1, 2);
        // The whole of standard error is compared, so a second message, such as one about the
        // submit, would fail here.
        Assert.Equal(why, cli.Error.ToString().Trim());
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("score").ValueKind);
        Assert.Equal(why, json.RootElement.GetProperty("failure").GetString());
        Assert.Null(await cli.OwnRecordAsync());
    }

    /// <summary>
    /// The database is tried before the workers start, so that a user does not wait through a run
    /// whose result cannot be delivered. The empty list of load lines proves the order.
    /// </summary>
    [Fact]
    public async Task SubmitWithADatabaseThatCannotBeReachedFailsBeforeRunning()
    {
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_DATABASE_URL", "http://127.0.0.1:1/");
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1", "--submit"));
        Assert.Contains("cannot be reached", cli.Error.ToString());
        Assert.Empty(LoadLines(cli));
    }

    /// <summary>
    /// The preparing phase is complete when the interrupt comes, so there is a score, and the
    /// points gathered so far are still printed.
    /// </summary>
    [Fact]
    public async Task CtrlCDuringTheLoadStopsTheWorkersAndStillGivesValidJson()
    {
        using var cli = new CliHarness();
        using var interrupt = new CancellationTokenSource();
        // 20 frames of preparing, then about one second of load.
        cli.Clock = () => new CancellingClock(0.05, cancelAfterFrames: 41, interrupt);

        int code = await cli.RunAsync(interrupt.Token, "cpu", "--preparing", "1", "--seconds", "60", "--sampling", "0.5", "--json");

        Assert.Equal(CliExitCode.Interrupted, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.True(root.GetProperty("interrupted").GetBoolean());
        Assert.Equal(JsonValueKind.Number, root.GetProperty("score").ValueKind);
        // Cancelling at frame 41 leaves 21 frames of 0.05 s after the preparing, about 1.05 s of
        // load or two intervals of 0.5 s. The range allows one point either way.
        Assert.InRange(root.GetProperty("points").GetArrayLength(), 1, 3);
        // The last logged line must be a stop, or the workers would go on loading the processors
        // after the command has returned.
        Assert.Equal("StopAllTask()", LoadLines(cli)[^1]);
    }

    /// <summary>
    /// Five frames of 0.05 s are 0.25 s, well inside the 5 s of preparing, so no score exists yet
    /// and the JSON must say null and not 0.
    /// </summary>
    [Fact]
    public async Task CtrlCDuringThePreparingPhasePrintsASummaryWithoutAScore()
    {
        using var cli = new CliHarness();
        using var interrupt = new CancellationTokenSource();
        cli.Clock = () => new CancellingClock(0.05, cancelAfterFrames: 5, interrupt);

        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(interrupt.Token, "cpu", "--preparing", "5", "--json"));
        using (var json = JsonDocument.Parse(cli.Out.ToString()))
        {
            Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("score").ValueKind);
            Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("stability").ValueKind);
            Assert.Equal(0, json.RootElement.GetProperty("points").GetArrayLength());
        }

        Assert.Equal("StopAllTask()", LoadLines(cli)[^1]);

        // A cancelled source cannot be used again, so the text run needs a new one.
        using var again = new CancellationTokenSource();
        cli.Clock = () => new CancellingClock(0.05, cancelAfterFrames: 5, again);
        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(again.Token, "cpu", "--preparing", "5"));
        Assert.Contains("Interrupted", cli.Out.ToString());
        Assert.Contains("Summary", cli.Out.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TextPrintsEachPointAndASummaryWithAProgressLineOnlyOnATerminal(bool terminal)
    {
        using var cli = new CliHarness();
        cli.Terminal = terminal;
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--sampling", "0.5"));

        string text = cli.Out.ToString();
        // The carriage return redraws the progress line in place. In redirected output it would
        // only leave clutter, so it must be absent there.
        Assert.Equal(terminal, text.Contains('\r'));
        Assert.Equal(terminal, text.Contains("Preparing ["));
        // Redrawn progress shares a line with what follows it; turning each carriage return into a
        // line break lets the anchored pattern see the points by themselves.
        string[] lines = text.Replace("\r", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // "t latency cpu"; on the stepping clock the workers may have timed nothing yet, so the
        // maximum can be 0 and the percentage "-".
        Assert.Equal(4, lines.Count(l => PointLine().IsMatch(l)));
        foreach (string label in (string[])["Score:", "Max:", "CPU mean:", "CPU lowest:", "Stability:"])
        {
            Assert.Contains(lines, l => l.StartsWith(label, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The one test in this class that runs on real time from start to end. Four seconds give eight
    /// intervals of 0.5 s, enough for the six that settle the history, with points to spare for the
    /// stability.
    /// </summary>
    [Fact]
    public async Task AShortRunOnTheRealClockMeasuresRealLatencies()
    {
        using var cli = new CliHarness(processorCount: 2);
        cli.Clock = null;
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "4", "--sampling", "0.5", "--json"));

        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        double score = root.GetProperty("score").GetDouble();
        Assert.True(score > 0, "three times the smoothed latency of real batches");
        var points = root.GetProperty("points").EnumerateArray().ToList();
        // Eight on an idle machine; a busy one may end the run a sampling interval late with one fewer.
        Assert.InRange(points.Count, 7, 8);
        Assert.All(points, p =>
        {
            Assert.True(p.GetProperty("latency").GetDouble() > 0);
            Assert.Equal(JsonValueKind.Number, p.GetProperty("percent").ValueKind);
        });
        Assert.InRange(root.GetProperty("stability").GetDouble(), 0.001, 100);
        Assert.InRange(root.GetProperty("elapsed").GetDouble(), 3.9, 5.5);

        // The first points still average the preparing phase; once six intervals of this load
        // fill the history, the points are settled and only they make the stability.
        Assert.False(points[0].GetProperty("settled").GetBoolean());
        Assert.True(points[^1].GetProperty("settled").GetBoolean());
    }

    /// <summary>
    /// A plain file in the place of the settings folder makes that folder impossible to create or
    /// read, whatever rights the test runs with.
    /// </summary>
    [Fact]
    public async Task AFailureExits1WithTheReasonAndNoStackTrace()
    {
        using var cli = new CliHarness();
        // The parent has to exist before the blocking file can be written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(cli.ConfigDir)!);
        File.WriteAllText(cli.ConfigDir, "a file where the config folder should be");

        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("cpu", "--seconds", "1", "--preparing", "1", "--submit"));
        string error = cli.Error.ToString();
        Assert.StartsWith("ardentix: ", error);
        Assert.Contains(cli.ConfigDir, error);
        // Frames of a .NET stack trace start with this text, so its absence shows that only the
        // message was printed.
        Assert.DoesNotContain("   at ", error);
    }

    /// <summary>
    /// Matches a trimmed line such as "0.5  3000  98%" or "1.0  0  -": a time with one decimal, a
    /// latency with at most one, then a whole percentage or a dash. Summary lines start with a
    /// label and so do not match.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d\s+\d+(\.\d)?\s+(-|-?\d+%)$")]
    private static partial Regex PointLine();

    /// <summary>
    /// Picks the worker starts, stops and preparing messages out of the information log in the
    /// order they were logged, so tests can compare the sequence of phases.
    /// </summary>
    private static List<string> LoadLines(CliHarness cli) =>
        cli.Log.Messages(LogLevel.Information)
            .Where(m => m.StartsWith("InitTask()", StringComparison.Ordinal) || m.StartsWith("StopAllTask()", StringComparison.Ordinal) || m.StartsWith("TestAllResource()", StringComparison.Ordinal))
            .ToList();
}
