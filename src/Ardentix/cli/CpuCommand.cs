using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>How a CPU run prints.</summary>
public enum CpuOutputFormat
{
    Text,
    Json,
    Csv,
}

/// <summary>
/// `ardentix cpu`: the CPU screen's run without a window, kept in the history. Without --submit
/// nothing else is saved: the stored settings are read, every change stays in memory, and the
/// record goes to a scratch database. With --submit the best score is stored and the record
/// written to the leaderboard.
/// </summary>
public static class CpuCommand
{
    public static async Task<int> RunAsync(CliEnvironment environment, CliServices services, CpuRunOptions options,
        CpuOutputFormat format, CancellationToken cancellationToken, Metrics.MetricsAddress? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        TextWriter error = environment.Error;
        IDeviceFacts facts = services.DeviceFacts;
        if (options.Threads is int threads && (threads < 1 || threads > facts.ProcessorCount))
        {
            error.WriteLine($"--threads must be from 1 to {facts.ProcessorCount} (the processor count); it is {threads}.");
            return CliExitCode.Usage;
        }

        IPreferences stored = services.StoredPreferences;
        IPreferences preferences = options.Submit ? stored : new ScratchPreferences(stored);
        using RealtimeDatabase database = options.Submit
            ? services.OpenDatabase()
            : new RealtimeDatabase(new ScratchDatabaseBackend(), services.Logging);
        if (options.Submit)
        {
            string? problem = await KeepGraphicsDeviceNameAsync(database, facts, cancellationToken);
            if (problem is not null)
            {
                error.WriteLine(problem);
                return cancellationToken.IsCancellationRequested ? CliExitCode.Interrupted : CliExitCode.Failure;
            }
        }

        Scene scene = NewScene(environment, services, preferences, database);
        using var sampler = NewSampler(environment);
        Runs.ICpuLoad load = NewLoad(environment, services, options);

        ICpuRunOutput output = format switch
        {
            CpuOutputFormat.Json => new CpuJsonOutput(environment.Out, error, environment.OutIsTerminal && environment.ErrorIsTerminal),
            CpuOutputFormat.Csv => new CpuCsvOutput(environment.Out, error, environment.OutIsTerminal && environment.ErrorIsTerminal),
            _ => new CpuTextOutput(environment.Out, environment.OutIsTerminal) { Load = options.Load },
        };

        // Bound only now, once nothing before the run can refuse it.
        if (!ServeCommand.TryServe(metrics, environment, error, out Metrics.MetricsServer? server))
        {
            return CliExitCode.Failure;
        }

        await using Metrics.MetricsServer? served = server;
        Metrics.RunMetrics? runMetrics = server?.FollowRuns(new Runs.RunDetails(Runs.CpuLoadKinds.Name(options.Load),
            Runs.CpuLoadKinds.MakesScore(options.Load), (load as Runs.CpuWorkers)?.Errors is { } errors ? () => errors.Total : null));

        IFrameClock clock = NewClock(environment);
        DateTimeOffset started = environment.Time.GetLocalNow();
        CpuRunResult result;
        try
        {
            result = await CpuRun.RunAsync(scene, options, clock, output, environment.Time, load, sampler, cancellationToken, runMetrics);
        }
        finally
        {
            (clock as IDisposable)?.Dispose();
        }

        string? failure = null;
        // No score is no result: the leaderboard refuses a score below 1 on its own.
        bool scoreless = result.Score is not null && !result.HasScore;
        if (!scoreless && options.Submit && result.NotSubmitted is string notSubmitted)
        {
            error.WriteLine("The score was " + notSubmitted + ".");
        }
        else if (!scoreless && options.Submit && result.Score is not null)
        {
            failure = await ConfirmSubmissionAsync(database, stored, facts, result, services.Logging.CreateLogger("Ardentix"), cancellationToken);
        }

        output.Finished(result);
        KeepInHistory(services, result, started, error);
        if (server is not null)
        {
            await server.AwaitOneMoreScrapeAsync(Metrics.MetricsServer.LastScrapeWait, environment.Time, cancellationToken);
        }
        if (failure is not null)
        {
            error.WriteLine(failure);
            services.Logging.CreateLogger("Ardentix").LogError("{Failure}", failure);
            return CliExitCode.Failure;
        }

        if (result.Interrupted)
        {
            return CliExitCode.Interrupted;
        }

        if (scoreless)
        {
            error.WriteLine(CpuRunResult.NoScoreLine);
            return CliExitCode.Failure;
        }

        // A preparing phase that could not measure (its workers never all ran, or timed nothing) made no score.
        if (result.Failure is string runFailure)
        {
            error.WriteLine(runFailure);
            return CliExitCode.Failure;
        }

        if (result.Errors.Cause is string cause)
        {
            error.WriteLine($"{result.Errors.Total} wrong batch results: {cause}.");
            return CliExitCode.ComputationErrors;
        }

        return options.FailBelow is double mark ? GateOnStability(result.Stability, mark, error) : CliExitCode.Success;
    }

    /// <summary>The scene of one run: the settings store and the leaderboard's writer, whose database answers on the frame thread.</summary>
    internal static Scene NewScene(CliEnvironment environment, CliServices services, IPreferences preferences, RealtimeDatabase database)
    {
        var scene = new Scene();
        scene.Services.Register(services.Paths);
        scene.Services.Register(services.Logging);
        scene.Services.Register(preferences);
        scene.Services.Register(services.DeviceFacts);
        scene.Services.Register(database);
        scene.Services.Register(environment.Time);
        return scene;
    }

    /// <summary>The machine's sensors, or the test's.</summary>
    internal static Sensors.TelemetrySampler NewSampler(CliEnvironment environment) =>
        environment.TelemetrySampler?.Invoke() ?? Sensors.TelemetrySampler.ForMachine(environment.Variables);

    /// <summary>The machine's workers (or the test's load), computing the asked load.</summary>
    internal static Runs.ICpuLoad NewLoad(CliEnvironment environment, CliServices services, CpuRunOptions options) =>
        NewLoad(environment, services, options.Load, options.Faults);

    /// <summary>The machine's workers (or the test's load), computing <paramref name="kind"/>; a throttling test's as a CPU run's.</summary>
    internal static Runs.ICpuLoad NewLoad(CliEnvironment environment, CliServices services, Runs.CpuLoadKind kind, Runs.FaultPlan? faults)
    {
        Runs.ICpuLoad load = environment.CpuLoad?.Invoke(services.DeviceFacts.ProcessorCount) ?? new Runs.CpuWorkers(services.DeviceFacts.ProcessorCount);
        if (load is Runs.CpuWorkers workers)
        {
            workers.LoadKind = kind;
            workers.Faults = faults;
            workers.Errors.Logger = services.Logging.CreateLogger("ProcessorController");
        }

        return load;
    }

    /// <summary>Frames at the rate the load controller asks of the window, so points fall as close to their sampling times as on the screen.</summary>
    internal static IFrameClock NewClock(CliEnvironment environment) =>
        environment.FrameClock?.Invoke() ?? new RealFrameClock(environment.Time, Load.ProcessorController.RequestedFrameRate);

    /// <summary>A script gates on the exit code; the error stream says why it is not 0.</summary>
    private static int GateOnStability(double? stability, double mark, TextWriter error)
    {
        if (stability is not double value)
        {
            error.WriteLine($"No stability to compare with --fail-below {CliFormat.Number(mark)}%: the run has no settled point (a point settles once its smoothing holds only the run's own load, about 3 s in).");
            return CliExitCode.Failure;
        }

        if (value < mark)
        {
            error.WriteLine($"Stability {CliFormat.Percent(value, "0.##")} is below --fail-below {CliFormat.Number(mark)}%.");
            return CliExitCode.BelowFailMark;
        }

        return CliExitCode.Success;
    }

    internal static void KeepInHistory(CliServices services, CpuRunResult result, DateTimeOffset started, TextWriter error)
    {
        if ((result.Points.Count == 0 && result.Score is null) || result.Run is null)
        {
            return;
        }

        var settings = new History.RunSettings
        {
            Threads = result.Threads,
            SamplingTime = result.SamplingTime,
            PreparingTime = result.PreparingTime,
            PowerSource = History.RunContext.PowerSourceOf(services.Battery()),
            Mode = Runs.CpuLoadKinds.Name(result.Load),
        };
        string text = string.Join('\n', ResultLines(result));
        History.RunRecord record = History.RunRecords.Of(result.Run, started, settings, text, History.RunDevice.From(services.DeviceFacts));
        // A signal that cut the record's write short interrupted the command, even though the load had ended.
        if (result.Interrupted && record.End == History.RunEnd.Finished)
        {
            record = record with { End = History.RunEnd.Interrupted };
        }

        // Another load's maximum is the graph's alone, no score.
        CliRunHistory.Keep(services, record with { Score = result.Score is null ? null : record.Score }, error);
    }

    private static IEnumerable<string> ResultLines(CpuRunResult result)
    {
        if (result.Score is double score)
        {
            yield return $"Score: {CliFormat.Number(score)}";
        }

        yield return $"Errors: {CpuLoadOptions.ErrorsText(result.Errors)}";
        if (result.Errors.Cause is string cause)
        {
            yield return cause;
        }
    }

    /// <summary>
    /// Without a window the graphics adapter's name is unknown. A submission replaces the device's
    /// whole record, so the name the window found before is carried over rather than wiped.
    /// Also proves the database answers before a run of a minute is spent. Null when all is well.
    /// </summary>
    internal static async Task<string?> KeepGraphicsDeviceNameAsync(RealtimeDatabase database, IDeviceFacts facts, CancellationToken cancellationToken)
    {
        try
        {
            await database.CheckAndFixDependenciesAsync().WaitAsync(cancellationToken);
            DataSnapshot own = await RecordReference(database, facts).GetValueAsync(cancellationToken);
            if (facts.GraphicsDeviceName.Length == 0 && own.GetRawJsonValue() is string json)
            {
                string? known = UserFirebaseData.FromJson(json).graphicsDeviceName;
                if (!string.IsNullOrEmpty(known))
                {
                    facts.GraphicsDeviceName = known;
                }
            }

            return null;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return "Interrupted before the run began.";
        }
        catch (System.Text.Json.JsonException)
        {
            // A damaged record of this device is about to be replaced anyway.
            return null;
        }
        catch (Exception e)
        {
            return "The leaderboard database cannot be reached, so nothing was run: " + e.Message;
        }
    }

    private static readonly TimeSpan WriteAfterSignal = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Saves the stored best (merged with what other processes stored meanwhile), then makes the
    /// record hold it with a conditional write, so a better score that another run stored first
    /// is kept in both places; the reason when either failed. After a signal the write gets a
    /// moment only, so that the command still ends at once.
    /// </summary>
    internal static async Task<string?> ConfirmSubmissionAsync(RealtimeDatabase database, IPreferences stored, IDeviceFacts facts, CpuRunResult result,
        ILogger logger, CancellationToken cancellationToken)
    {
        try
        {
            stored.Flush();
        }
        catch (Exception e)
        {
            return "The best score could not be saved: " + e.Message;
        }

        const string Unconfirmed = "Interrupted before the leaderboard record was confirmed: it may not have been written; the best score is kept on this machine.";
        if (result.RecordWriteUnfinished)
        {
            return Unconfirmed;
        }

        using var afterSignal = new CancellationTokenSource();
        if (cancellationToken.IsCancellationRequested)
        {
            afterSignal.CancelAfter(WriteAfterSignal);
        }

        CancellationToken writing = cancellationToken.IsCancellationRequested ? afterSignal.Token : cancellationToken;
        int best = stored.GetInt(UsersStatistics.LeaderboardValueKey);
        try
        {
            UserFirebaseData ours = UsersStatistics.BuildRecord(facts, best);
            if (result.Conditions is { } made && best == (int)(result.Score ?? 0))
                ours.WithConditions(made);
            // The run's own write (on the frame thread) has normally put the record there already:
            // reading it back confirms it, and only a record still missing or worse is written again.
            DatabaseReference reference = RecordReference(database, facts);
            string standing = (await reference.GetValueAsync(writing)).GetRawJsonValue() ?? "null";
            if (!(UsersStatistics.StandingScore(standing) <= best))
            {
                standing = await reference.UpdateRawJsonValueAsync(current => UsersStatistics.BetterOf(current, ours), writing);
            }

            if (UsersStatistics.StandingScore(standing) is not double recorded)
            {
                // What went and what came back, so the log shows whether the write was lost, refused or
                // changed on the way (the credential travels in the address, never in either).
                logger.LogError(
                    "Leaderboard read-back mismatch for {Path}: the best score is {Best}; written {Written}; read back {ReadBack}",
                    LeaderboardPanel.RatingNode + "/" + facts.DeviceUniqueIdentifier, best,
                    UntrustedText.Printable(ours.ToJson(), MaxLoggedRecord), UntrustedText.Printable(standing, MaxLoggedRecord));
                return $"The leaderboard record was not written: the database holds {UntrustedText.Printable(standing, 200)} where the record with the score {best} was written.";
            }

            if (recorded < best)
            {
                best = (int)recorded;
                stored.SetInt(UsersStatistics.LeaderboardValueKey, best);
                stored.Flush();
            }
        }
        catch (OperationCanceledException) when (writing.IsCancellationRequested)
        {
            result.Interrupted = true;
            return Unconfirmed;
        }
        catch (Exception e)
        {
            return "The leaderboard record could not be written: " + e.Message;
        }

        result.Submitted = true;
        result.BestScore = best;
        return null;
    }

    private const int MaxLoggedRecord = 2000;

    private static DatabaseReference RecordReference(RealtimeDatabase database, IDeviceFacts facts) =>
        database.RootReference.Child(LeaderboardPanel.RatingNode).Child(facts.DeviceUniqueIdentifier);
}
