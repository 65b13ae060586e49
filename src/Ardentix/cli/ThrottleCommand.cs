/*
 * Defines the throttle command and carries out its run from parsed options to exit code. Build
 * turns the arguments into ThrottleRunOptions and calls RunAsync, which prepares the load, the
 * optional metrics server and the clock, then leaves the counting to ThrottleRun. The
 * ThrottleRunResult that comes back feeds the summary, the JSON document, the history record and
 * the exit code. The result is printed before it is kept, and the metrics server is held open
 * after both.
 */
using System.CommandLine;
using System.Text.Json;
using Ardentix.History;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix throttle`: the throttling test panel's run without a window. Every processor under
/// load, one check a second, and at the end the share of the judged seconds that ran below the
/// chosen share of the machine's performance, and how many seconds were settling. Saves nothing
/// but the run in the history; Ctrl+C ends it early and its result is still printed.
/// </summary>
public static class ThrottleCommand
{
    public const int DefaultMinutes = 5;
    public const int DefaultBelowPercent = 30;
    /// <summary>
    /// Seven days, 604,800 s. Divided by 60 it also caps --minutes at 10,080, so both options share
    /// one ceiling and minutes × 60 cannot overflow an int.
    /// </summary>
    private const int MaxSeconds = 7 * 24 * 3600;

    internal static Command Build(CliEnvironment environment)
    {
        // The default appears here only as help text; a missing value stays null and is filled in
        // by the action.
        var minutes = CliApp.Whole("--minutes", "M", $"Length of the run in whole minutes [default: {DefaultMinutes}]", 1, MaxSeconds / 60,
            $"--minutes must be a whole number from 1 to {MaxSeconds / 60}");
        // The range is tested before the cast, so the int always fits. "10m" gives 600, while 90.5
        // seconds fails the Math.Floor comparison and yields null, which stands for a bad value.
        var seconds = CliApp.Number<int?>("--seconds", "DURATION", "Length of the run in whole seconds, or as 90s, 10m, 1h",
            text => CliDuration.TryParseSeconds(text, out double s) && s >= 1 && s <= MaxSeconds && s == Math.Floor(s) ? (int)s : null,
            $"--seconds must be a whole number of seconds from 1 to {MaxSeconds} (90, 90s, 10m)");
        // Why every second counts from 67: at 66 the limit is 100 ÷ (3 × 0.34) = 98.0 % of the
        // settled speed, at 67 it is 100 ÷ (3 × 0.33) = 101.0 %, above the settled speed itself.
        var below = CliApp.Whole("--below", "PERCENT",
            $"A second counts as throttled when the machine runs below PERCENT of its performance, that is when less than PERCENT % headroom is left on the 3 × reference scale: below 100 ÷ (3 × (1 − PERCENT ÷ 100)) % of its settled speed (30 → 47.6 %, 20 → 41.7 %, 15 → 39.2 %; from 67 every second counts); the panel offers 30, 20, 15 and 70 [default: {DefaultBelowPercent}]", 1, 100,
            "--below must be a whole percentage from 1 to 100");
        var json = new Option<bool>("--json") { Description = "Print one JSON document at the end: throttledPercent (% of the judged seconds), belowPercent (headroom level, %), belowSpeedPercent (the speed it stands for, % of the settled speed), reference in units of 0.1 µs, the ...Seconds fields and samplingTime in seconds" };
        var metrics = ServeCommand.MetricsOption();
        var load = CpuLoadOptions.Load();
        var stopOnError = CpuLoadOptions.StopOnError();
        var command = new Command("throttle", "The throttling test: every processor under load, one check a second; the share of seconds below --below of the machine's performance, after the first seconds it needs to settle. Saves nothing but the run in the history.")
        {
            minutes, seconds, below, json, load, stopOnError, metrics,
        };
        // Without this check the action would take --seconds and silently drop --minutes.
        command.Validators.Add(result =>
        {
            if (result.GetResult(minutes) is not null && result.GetResult(seconds) is not null)
            {
                result.AddError("--minutes and --seconds cannot be used together.");
            }
        });
        command.SetAction(async (parsed, token) =>
        {
            // --seconds wins, then minutes × 60: --minutes 10 gives 600 s, and neither option
            // gives 5 × 60 = 300 s.
            int length = parsed.GetValue(seconds) ?? ((parsed.GetValue(minutes) ?? DefaultMinutes) * 60);
            using CliServices services = CliServices.Create(environment);
            var options = new ThrottleRunOptions(length, parsed.GetValue(below) ?? DefaultBelowPercent)
            {
                Load = parsed.GetValue(load) ?? Runs.CpuLoadKind.Trig,
                StopOnError = parsed.GetValue(stopOnError),
                Faults = environment.Faults,
            };
            // Awaited rather than returned as a task, because the services created above are
            // disposed when this lambda ends and the run needs them until then.
            return await RunAsync(environment, services, options, parsed.GetValue(json), token, parsed.GetValue(metrics));
        });
        CommandDocs.Of(command)
            .Exits(CliExitCode.Done, CliExitCode.Failed, CliExitCode.BadArguments, CliExitCode.WrongResults, CliExitCode.Stopped)
            .Example("ardentix throttle --minutes 10 --below 20", "ten minutes under load, counting the seconds below 20 %");
        return command;
    }

    public static async Task<int> RunAsync(CliEnvironment environment, CliServices services, ThrottleRunOptions options, bool json,
        CancellationToken cancellationToken, Metrics.MetricsAddress? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        int seconds = options.Seconds;
        int belowPercent = options.BelowPercent;
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(services);
        TextWriter output = environment.Out;
        // Progress goes to the error stream's terminal: the output holds the result alone.
        var progress = new ProgressLine(environment.ErrorIsTerminal ? environment.Error : null);
        // One instance serves the whole run because it remembers the last text. At 65.0 s of 300
        // it shows 235 s left; at 65.4 s the 234.6 left round up to 235 again, so the text is
        // reused unless the speed changed.
        var detail = new ThrottleProgressDetail();

        (float samplingTime, _) = Ardentix.Settings.StoredRunSettings.Read(new ScratchPreferences(services.StoredPreferences), services.Logging.CreateLogger("Ardentix"));
        Runs.ICpuLoad inner = CpuCommand.NewLoad(environment, services, options.Load, options.Faults);
        // Taken from the inner load, since the logging wrapper below is a different type and the
        // cast would give null. With null workers no batch errors are counted and StopOnError has
        // no effect.
        var workers = inner as Runs.CpuWorkers;
        Runs.ICpuLoad load = new Runs.LoggedCpuLoad(inner, services.Logging.CreateLogger("ProcessorController"));
        if (!json)
        {
            output.WriteLine($"Throttling test: {services.DeviceFacts.ProcessorCount} {CliFormat.Workers(services.DeviceFacts.ProcessorCount)} for {CliFormat.Number(seconds)} s, a second throttled below {belowPercent}% of the machine's performance ({Runs.LoadReference.BelowSpeedText(belowPercent)}), {CpuLoadOptions.Describe(options.Load)} load");
        }

        // Tried before any load starts, so a server that cannot be opened ends the command with
        // nothing run. The server can also be null on success, hence the null checks further down.
        if (!ServeCommand.TryServe(metrics, environment, environment.Error, out Metrics.MetricsServer? server))
            return CliExitCode.Failure;
        // Disposed when the method exits, which is after the wait for a last scrape; await using
        // accepts null.
        await using Metrics.MetricsServer? served = server;

        IFrameClock clock = CpuCommand.NewClock(environment);
        // Taken before the load starts, as the history record carries the start of the run, not
        // its end.
        DateTimeOffset started = environment.Time.GetLocalNow();
        ThrottleRunResult result;
        try
        {
            // Being cut short comes back as flags on the result, not as an exception; there is no
            // catch here, so anything thrown passes through the finally to the caller. The
            // observer is null without a server, and its error delegate reads the running total
            // each time it is called.
            result = await ThrottleRun.RunAsync(load, options, samplingTime, clock, (elapsed, total, speed) => progress.Show("Load", elapsed, total, detail.Text(elapsed, seconds, speed)), workers, cancellationToken,
                server?.FollowRuns(new Runs.RunDetails(Runs.CpuLoadKinds.Name(options.Load), false, workers is null ? null : () => workers.Errors.Total)));
        }
        finally
        {
            (clock as IDisposable)?.Dispose();
        }

        // Wipes the progress line before the result is printed, since both may share one terminal.
        progress.Clear();
        string summary = Summary(result);
        // The summary spans several lines; joining them with spaces keeps the log entry on one.
        services.Logging.CreateLogger("Ardentix").LogWarning("Throttling test: {0}", summary.Replace('\n', ' '));
        output.WriteLine(json ? ToJson(result) : summary);
        // Flushed now because the steps below can take time, and a reader of the output should not
        // have to wait for them.
        output.Flush();
        // Kept before the scrape wait, so cancelling that wait cannot lose the record.
        KeepInHistory(services, result, started, summary, environment.Error);
        if (server is not null)
        {
            await server.AwaitOneMoreScrapeAsync(Metrics.MetricsServer.LastScrapeWait, environment.Time, cancellationToken);
        }
        // Stopping on an error also marks the run as interrupted, so that case is excluded here
        // and goes on to the error check. Ctrl+C after two wrong results still returns
        // Interrupted, not ComputationErrors.
        if (result.Interrupted && !result.StoppedOnError)
        {
            return CliExitCode.Interrupted;
        }

        // Reached by complete runs and by those stopped on an error; a complete run with wrong
        // results therefore does not count as a success.
        if (result.Errors.Cause is string cause)
        {
            environment.Error.WriteLine($"{result.Errors.Total} wrong batch results: {cause}.");
            return CliExitCode.ComputationErrors;
        }

        return result.Interrupted ? CliExitCode.Interrupted : CliExitCode.Success;
    }

    /// <summary>The run as one JSON object.</summary>
    public static string ToJson(ThrottleRunResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Runs.JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            // Falls back to 0 when no second was judged, so a reader needs judgedSeconds to tell
            // "nothing throttled" from "nothing judged".
            json.WriteNumber("throttledPercent", Runs.RunFigures.PrintedShare(result.ThrottledPercent));
            json.WriteNumber("settlingSeconds", result.SettlingSeconds);
            json.WriteNumber("seconds", result.Seconds);
            json.WriteNumber("belowPercent", result.BelowPercent);
            Runs.JsonWriting.NumberOrNull(json, "belowSpeedPercent", Runs.LoadReference.BelowSpeedPercent(result.BelowPercent), 1);
            json.WriteNumber("throttledSeconds", result.ThrottledSeconds);
            // Differs from seconds when the run was cut short: stopped after 120 checks of 300, it
            // gives 300 here and 120 there.
            json.WriteNumber("secondsAsked", result.SecondsAsked);
            json.WriteNumber("threads", result.ProcessorCount);
            json.WriteNumber("samplingTime", result.SamplingTime);
            json.WriteNumber("reference", result.Reference);
            // Checks less the settling ones: 300 checks with 12 settling give 288, the base of
            // throttledPercent.
            json.WriteNumber("judgedSeconds", result.Seconds - result.SettlingSeconds);
            WriteFigures(json, result.Run.Figures);
            // Also true for a run that stopped on an error; stoppedOnError below tells the two
            // apart.
            json.WriteBoolean("interrupted", result.Interrupted);
            json.WriteString("load", Runs.CpuLoadKinds.Name(result.Load));
            CpuLoadOptions.WriteErrors(json, result.Errors);
            json.WriteBoolean("stoppedOnError", result.StoppedOnError);
            // Present only when there is a cause; errorsWhy is never written as null.
            if (result.Errors.Cause is string cause)
            {
                json.WriteString("errorsWhy", cause);
            }

            json.WriteEndObject();
        });
    }

    /// <summary>
    /// The one text used for the terminal, the log and the history, so a change to its wording
    /// shows in all three.
    /// </summary>
    private static string Summary(ThrottleRunResult result)
    {
        // Begins with a line break because Judged ends without one.
        string errors = $"\nErrors:    {CpuLoadOptions.ErrorsText(result.Errors)}{(result.StoppedOnError ? " (stopped at the first)" : string.Empty)}"
            + (result.Errors.Cause is string cause ? $"\nWhy:       {cause}" : string.Empty);
        return Judged(result) + errors;
    }

    private static string Judged(ThrottleRunResult result)
    {
        // Zero when every check fell into the settling time, for example 8 checks with 8 settling,
        // and also when the run ended before its first check. A share would have no base then, so
        // a sentence is returned instead.
        int judged = result.Seconds - result.SettlingSeconds;
        if (judged <= 0)
        {
            return $"No second could be judged: the load was still settling after {CliFormat.Number(result.Seconds)} s{(result.Interrupted ? " (interrupted)" : string.Empty)}.";
        }

        return $"Throttled: {CliFormat.Percent(result.ThrottledPercent, "0.##")} of {CliFormat.Number(judged)} judged seconds below {result.BelowPercent}% of the machine's performance\n"
            + $"Level:     {Runs.LoadReference.BelowSpeedText(result.BelowPercent)}\n"
            + $"Settling:  {CliFormat.Number(result.SettlingSeconds)} s (not judged)\n"
            + $"Seconds:   {CliFormat.Number(result.Seconds)}{(result.Interrupted ? " (interrupted)" : string.Empty)}";
    }

    // The figures every other document of a run gives, rounded as they round them.
    private static void WriteFigures(Utf8JsonWriter json, Runs.RunFigures figures)
    {
        // Mean and stability ask for two decimals; the lowest figure is passed without a digit
        // count.
        Runs.JsonWriting.NumberOrNull(json, "meanPercent", figures.MeanHeadroomPercent, 2);
        Runs.JsonWriting.NumberOrNull(json, "lowestPercent", figures.LowestHeadroomPercent);
        Runs.JsonWriting.NumberOrNull(json, "stability", figures.StabilityPercent, 2);
    }

    private static void KeepInHistory(CliServices services, ThrottleRunResult result, DateTimeOffset started, string summary, TextWriter error)
    {
        // A run without a single check leaves no record. One whose checks were all settling is
        // still kept.
        if (result.Seconds == 0)
        {
            return;
        }

        // The same record the test panel keeps: one builder for both.
        var settings = new RunSettings
        {
            BelowPercent = result.BelowPercent,
            Threads = result.ProcessorCount,
            SamplingTime = result.SamplingTime,
            PowerSource = RunContext.PowerSourceOf(services.Battery()),
            Mode = Runs.CpuLoadKinds.Name(result.Load),
        };
        // Hands over the underlying run rather than only the totals, together with the summary
        // already printed, so the record and the terminal show the same words.
        CliRunHistory.Keep(services, RunRecords.Of(result.Run, started, settings, summary, RunDevice.From(services.DeviceFacts)), error);
    }
}
