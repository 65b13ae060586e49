/*
 * Turns the program's arguments into either a request for the window or one command run in the
 * console. WindowRequest parses first and returns null for whatever the window does not own;
 * RunInConsole then sends the same arguments through RunAsync, which parses them again, runs the
 * chosen action and maps its outcome to an exit code. Both build their tree with BuildCommands,
 * whose actions capture the CliEnvironment they are given. The Build methods declare options,
 * checks on combinations and an action, and leave the work to the command classes. Refused values
 * become parse errors, so no action starts with them.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using Ardentix.History;

namespace Ardentix.Cli;

/// <summary>
/// The command line: `ardentix cpu`, `ardentix throttle`, `ardentix storage`, `ardentix leaderboard` and `ardentix
/// device` run without a window; without a command the window opens. Bad arguments (an unknown command or option too)
/// exit with 2 and say why, never opening the window; Ctrl+C ends a run early and its summary is
/// still printed.
/// </summary>
public static class CliApp
{
    /// <summary>
    /// What the window run asks for, or null when <paramref name="args"/> are for the command
    /// line: a command, help, the version, or arguments it must refuse.
    /// </summary>
    public static WindowRequest? WindowRequest(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // This tree is only parsed, never invoked, so no command starts here. RunAsync builds a
        // tree of its own when the arguments turn out to be for the command line.
        RootCommand root = BuildCommands(CliEnvironment.ForProcess());
        ParseResult parsed = root.Parse(args);
        // The parser sets Action to that of the matched command or of an option that carries its
        // own, such as help. Only arguments made up of plain root options leave the root's action
        // in place, so the comparison by reference singles out a window run: "--size 1000x700"
        // passes, while "cpu", "--help" and "--print-man-page" give null.
        if (parsed.Errors.Count > 0 || !ReferenceEquals(parsed.Action, root.Action))
        {
            return null;
        }

        // Only these two values are taken from this parse. The other window options are declared
        // as plain strings and flags and are not checked here; Program hands the same arguments to
        // RaylibHostOptions for them. An absent --verbose reads as false and an absent --metrics
        // as null.
        return new WindowRequest
        {
            Verbose = parsed.GetValue<bool>(VerboseOption),
            Metrics = parsed.GetValue<Metrics.MetricsAddress?>(ServeCommand.MetricsOptionName),
        };
    }

    /// <summary>Runs in this process's console, under the one rule on signals of <see cref="CliSignals"/>.</summary>
    /// <param name="exit">Ends the process, when a command outlives the signal that interrupted it.</param>
    public static int RunInConsole(string[] args, Action<int> exit)
    {
        // The signal handling must live as long as the run does: its token reaches the command,
        // and it is disposed only after the blocking call below has returned.
        using var signals = new CliSignals(exit);
        // Main is synchronous, so this blocks until the command ends. GetResult rethrows a failure
        // as it was thrown, not wrapped in an AggregateException.
        return RunAsync(args, CliEnvironment.ForProcess(), signals.Token).GetAwaiter().GetResult();
    }

    /// <summary>Parses <paramref name="args"/> and runs the command; the process exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, CliEnvironment environment, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        RootCommand root = BuildCommands(environment);
        ParseResult parsed = root.Parse(args);
        // Errors are checked before anything is invoked, so the actions can rely on each value and
        // combination having passed its parser and validators.
        if (parsed.Errors.Count > 0)
        {
            CliUsageErrors.Write(parsed, environment.Error);
            return CliExitCode.Usage;
        }

        // Set before the invocation, because the actions build their services from this
        // environment. The option is recursive, so it counts after a command too, as in "ardentix
        // cpu --verbose".
        environment.Verbose = parsed.GetValue<bool>(VerboseOption);
        // Output goes to the environment's writers, so a caller that supplies its own captures
        // what is written through the invocation. With the library's default exception handler
        // off, exceptions reach the catch blocks below and get this program's exit codes.
        var invocation = new InvocationConfiguration
        {
            Output = environment.Out,
            Error = environment.Error,
            // Ctrl+C is ours: the run must end cleanly and print what it measured.
            ProcessTerminationTimeout = null,
            EnableDefaultExceptionHandler = false,
        };
        int code;
        try
        {
            // The filter on the first catch matters: a cancellation counts as an interruption only
            // when this token was cancelled. An OperationCanceledException from elsewhere, say an
            // inner timeout, falls through to the general catch and ends as a failure.
            code = await parsed.InvokeAsync(invocation, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            code = CliExitCode.Interrupted;
        }
        catch (Exception e)
        {
            // A failure ends the command with its reason, never with a stack trace.
            environment.Error.WriteLine("ardentix: " + e.Message);
            code = CliExitCode.Failure;
        }

        // Every invoked command passes through here, including one that noticed the cancellation
        // and returned normally, so the token's state is weighed along with the command's own
        // code.
        return CliSignals.ExitCode(code, cancellationToken);
    }

    /// <summary>The whole command line: the window's options on the root and every command.</summary>
    internal static RootCommand BuildCommands(CliEnvironment environment)
    {
        // The options that have an Action of their own run it in place of the root's, which is
        // also what keeps them from being taken for a window run. --frames and --size are strings
        // here, so "--frames abc" parses without an error in this tree.
        var root = new RootCommand("Ardentix loads the processor and the graphics unit on demand and shows how the machine holds up. " +
            "Without a command the window opens; the commands below run without one.")
        {
            new Option<bool>("--gallery") { Description = "Open the widget gallery instead of the app" },
            new Option<string>("--screenshot") { Description = "Save the window to this PNG file after --frames frames, then quit", HelpName = "FILE" },
            new Option<string>("--frames") { Description = "With --screenshot: the frames to draw first [default: 30]; alone: quit after this many frames", HelpName = "N" },
            new Option<string>("--size") { Description = "Open the window at this size; it is at least 960x600, and a smaller size opens at that [default: 1280x800]", HelpName = "WIDTHxHEIGHT" },
            new Option<bool>(VerboseOption)
            {
                Description = "Show every log line on the error stream, not only warnings and errors (the log file keeps them all)",
                Recursive = true,
            },
            WindowMetricsOption(),
            new Option<bool>(ManPageOption) { Hidden = true, Action = new PrintManPage() },
            new Option<bool>(RemoveReminderTimers.OptionName)
            {
                Description = "Stop and delete the reminder timers the app set in your systemd user folder, then exit (before removing the package)",
                Action = new RemoveReminderTimers(environment),
            },
        };
        foreach (Command command in CommandTable(environment))
        {
            root.Subcommands.Add(command);
        }

        // The root needs an action of its own, since WindowRequest recognises a window run by
        // comparing against it. RunAsync reaches it when it is called with window options alone.
        root.SetAction(parsed =>
        {
            // Only reached in-process: the program itself opens the window for these arguments.
            parsed.InvocationConfiguration.Error.WriteLine("ardentix: no command given; see 'ardentix --help'.");
            return CliExitCode.Usage;
        });
        CommandDocs.Of(root)
            .Exits(CliExitCode.Done, (CliExitCode.Failure, "the window could not open, or the screenshot could not be saved"),
                (CliExitCode.Usage, "bad arguments: an unknown command or option, a bad value, or no display for the window"))
            .Example("ardentix", "open the window")
            .Example("ardentix --screenshot shot.png --frames 60", "draw 60 frames, save the window as shot.png and quit")
            .Example("ardentix --metrics 127.0.0.1:9464", "open the window and serve its runs' series for Prometheus");
        // Comes last, when the tree already holds every command, option and documented example.
        // Add new ones above this line.
        CliHelp.Apply(root);
        return root;
    }

    // Every command registers here and nowhere else: parsing, help, the suggestions for a
    // mistyped name and the manual page all read this table.
    private static Command[] CommandTable(CliEnvironment environment) =>
    [
        BuildCpu(environment),
        ThrottleCommand.Build(environment),
        BuildLeaderboard(environment),
        BuildDevice(environment),
        BuildHistory(environment),
        StorageCommand.Build(environment),
        BuildSensors(environment),
        ServeCommand.Build(environment),
    ];

    /// <summary>
    /// Starts from the serve command's option, so the name and the address parsing are the same for
    /// the window and the commands; only the help text is replaced.
    /// </summary>
    private static Option<Metrics.MetricsAddress?> WindowMetricsOption()
    {
        var metrics = ServeCommand.MetricsOption();
        metrics.Description = "Serve the window's runs and the sensors for Prometheus at http://ADDRESS:PORT/metrics while the window is open (ADDRESS: an IP literal or localhost; nothing listens without this option)";
        return metrics;
    }

    /// <summary>
    /// Used both to declare the option and to look its value up by name in WindowRequest and
    /// RunAsync, so the two cannot drift apart.
    /// </summary>
    private const string VerboseOption = "--verbose";
    private const string ManPageOption = "--print-man-page";

    /// <summary>
    /// Generates the manual page from the same tree that parses the arguments. It hangs on a hidden
    /// option, so invoking that option prints the page and no command runs.
    /// </summary>
    private sealed class PrintManPage : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // The invocation's output is the environment's writer set in RunAsync, so the page can
            // be redirected or captured like a command's output.
            ManPage.Write(parseResult.RootCommandResult.Command, parseResult.InvocationConfiguration.Output);
            return CliExitCode.Success;
        }
    }

    /// <summary>
    /// Declares the cpu command in three steps: the options, each with its own range check; a
    /// validator for options that exclude or need each other; and an action that gathers the values
    /// into CpuRunOptions and picks the single or the repeated run. An option that was not given
    /// stays null, which is how "use the default or stored setting" is told apart from a value.
    /// </summary>
    private static Command BuildCpu(CliEnvironment environment)
    {
        var threads = Count("--threads", "Workers after the preparing phase, from 1 to the processor count [default: all processors]");
        // Text goes through CliDuration first: "10m" becomes 600 and is accepted, "0" is refused
        // by the lower bound, and "169h" becomes 608400, above the 604800 allowed. The message
        // shows the limit as 604800 / 3600 = 168 h.
        var seconds = Number<double?>("--seconds", "DURATION", "Load after the preparing phase, in seconds or as 90s, 10m, 1h [default: 60]",
            text => CliDuration.TryParseSeconds(text, out double s) && s > 0 && s <= MaxSeconds ? s : null,
            $"--seconds must be a duration above 0 and at most {MaxSeconds / 3600} h (90, 90s, 10m, 1h)");
        // The whole-number test applies to the converted seconds, not to the text typed: "1.5m" is
        // 90 and passes, "1.5" is refused. "2h" is 7200 and exceeds the limit of 3600.
        var preparing = Number<int?>("--preparing", "DURATION",
            "The preparing phase on all processors, which gives the score, in whole seconds or as 30s, 1m [default: the stored setting]",
            text => CliDuration.TryParseSeconds(text, out double p) && p >= 1 && p <= MaxPreparing && p == Math.Floor(p) ? (int)p : null,
            $"--preparing must be a whole number of seconds from 1 to {MaxPreparing} (5, 5s, 2m)");
        var sampling = Number<float?>("--sampling", "DURATION", "Time between two points, in seconds or as 0.5s, 1m [default: the stored setting]",
            // Against the bounds in double: 0.05 as a float is a little above 0.05 and would refuse the shortest time offered.
            text => CliDuration.TryParseSeconds(text, out double s) && s >= MinSampling - SamplingSlack && s <= MaxSampling + SamplingSlack ? (float)s : null,
            $"--sampling must be a duration from {CliFormat.Number(MinSampling)} s to {CliFormat.Number(MaxSampling)} s");
        // AllowDecimalPoint alone rules out signs, exponents, spaces and group separators: "97.5"
        // is read, while "-1", "1e1" and "97%" are refused. NaN fails the comparison with 0.
        var failBelow = Number<double?>("--fail-below", "PERCENT",
            $"Exit with {CliExitCode.BelowFailMark} when the stability ends below PERCENT (97 is the usual pass mark)",
            text => double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double p) && p > 0 && p <= 100 ? p : null,
            "--fail-below must be a percentage above 0 and at most 100");
        var json = new Option<bool>("--json") { Description = "Print one JSON document at the end; " + Runs.LatencyUnit.FieldsHelp };
        var csv = new Option<bool>("--csv")
        {
            Description = "Print the points as CSV as they come, after a header line of the columns: "
                + (CpuCsvOutput.Header + "," + CpuCsvOutput.TelemetryHeader).Replace(",", ", ", StringComparison.Ordinal)
                + "; t in s, latency in 0.1 µs, percent of headroom; the telemetry columns carry their unit in their name (MHz, C, W, Percent)",
        };
        var submit = new Option<bool>("--submit") { Description = "Hand the score to the leaderboard record and keep it as this device's best" };
        var load = CpuLoadOptions.Load();
        var stopOnError = CpuLoadOptions.StopOnError();
        var metrics = ServeCommand.MetricsOption();
        // The mere presence of this option selects the repeated run, so "--runs 1" still goes to
        // CpuRepeatCommand and not to the single run.
        var runs = Whole("--runs", "N",
            $"Repeat the preparing phase (the score) N times, a pause between runs, adding runs up to 3 × N while the scores vary more than --max-cv; print each score, the median and the coefficient of variation; --submit offers the median only", 1, CpuRepeatCommand.MostRuns,
            $"--runs must be a whole number from 1 to {CpuRepeatCommand.MostRuns}");
        // Stays null when absent, so the validator can tell that it was typed without --runs, and
        // the default is not filled in here.
        var maxCv = Number<double?>("--max-cv", "PERCENT",
            $"With --runs: the coefficient of variation the scores must stay within [default: {CliFormat.Number(CpuRepeatCommand.DefaultMaxCvPercent)}]",
            text => double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double p) && p > 0 && p <= 100 ? p : null,
            "--max-cv must be a percentage above 0 and at most 100");

        var command = new Command("cpu", "Prepare on all processors (the score), then load the processor and print each point: seconds, latency (in units of 0.1 µs, as the score), percentage of the maximum; a summary with the stability at the end. Keeps the run in the history; settings and the leaderboard stay as they were unless --submit.")
        {
            threads, seconds, preparing, sampling, failBelow, json, csv, submit, load, stopOnError, metrics, runs, maxCv,
        };
        // Validators run as part of parsing. What they report joins parsed.Errors, so a bad
        // combination ends with the usage code before any service is created. The checks do not
        // stop at the first problem: one command line can collect several errors.
        command.Validators.Add(result =>
        {
            if (result.GetValue(json) && result.GetValue(csv))
            {
                result.AddError("--json and --csv cannot be used together.");
            }

            if (result.GetValue(runs) is not null)
            {
                // Collects the names of options that make no sense for repeated scores. Value
                // options count when they appear at all, --csv only when true, and the load only
                // when it makes no score, so naming the trig load is fine. With "--runs 5
                // --threads 4 --csv" the list is "--threads, --csv", and both are named in one
                // message.
                string[] apart = [.. new (Option Option, bool Given)[]
                {
                    (threads, result.GetResult(threads) is not null), (seconds, result.GetResult(seconds) is not null),
                    (failBelow, result.GetResult(failBelow) is not null), (csv, result.GetValue(csv)), (metrics, result.GetResult(metrics) is not null),
                    (load, result.GetValue(load) is Runs.CpuLoadKind chosen && !Runs.CpuLoadKinds.MakesScore(chosen)),
                }.Where(o => o.Given).Select(o => o.Option.Name)];
                if (apart.Length > 0)
                {
                    result.AddError($"--runs repeats the preparing phase, which makes the score, and nothing else: {string.Join(", ", apart)} cannot be used with it.");
                }
            }
            else if (result.GetResult(maxCv) is not null)
            {
                // Asks whether the option was typed, not what it holds: it has no default value
                // here, so a result exists only when the user gave it.
                result.AddError("--max-cv needs --runs: it is the variation allowed between repeated runs.");
            }

            // An omitted load is null and fails the pattern, so --submit alone passes; the action
            // below then uses the trig load, which makes a score.
            if (result.GetValue(submit) && result.GetValue(load) is Runs.CpuLoadKind kind && !Runs.CpuLoadKinds.MakesScore(kind))
            {
                result.AddError($"--submit needs the trig load: only it makes a score, and the {Runs.CpuLoadKinds.Name(kind)} load makes none.");
            }
        });
        CommandDocs.Of(command)
            .Exits(CliExitCode.Done, CliExitCode.Failed, CliExitCode.BadArguments,
                (CliExitCode.BelowFailMark, "the stability ended below --fail-below"), CliExitCode.WrongResults, CliExitCode.VariedScores, CliExitCode.Stopped)
            .Example("ardentix cpu --seconds 5m --threads 4", "prepare on all processors, then load 4 of them for five minutes")
            .Example("ardentix cpu --json --fail-below 97", "one JSON document at the end; exit 3 when the stability ends below 97 %")
            .Example("ardentix cpu --csv > points.csv", "every point as a CSV line, for a spreadsheet")
            .Example("ardentix cpu --runs 5 --max-cv 1", "the score five times (more while they vary by over 1 %), their median and coefficient of variation; exit 5 when they still vary");
        command.SetAction(async (parsed, token) =>
        {
            // Only the duration and the load get their defaults here. Preparing time, sampling
            // time, threads and the variation limit are passed on as null when not given, and the
            // code that receives them must handle that.
            var options = new CpuRunOptions
            {
                Threads = parsed.GetValue(threads),
                Seconds = parsed.GetValue(seconds) ?? CpuRunOptions.DefaultSeconds,
                PreparingTime = parsed.GetValue(preparing),
                SamplingTime = parsed.GetValue(sampling),
                Submit = parsed.GetValue(submit),
                FailBelow = parsed.GetValue(failBelow),
                Load = parsed.GetValue(load) ?? Runs.CpuLoadKind.Trig,
                StopOnError = parsed.GetValue(stopOnError),
                Runs = parsed.GetValue(runs),
                MaxCvPercent = parsed.GetValue(maxCv),
                Faults = environment.Faults,
            };
            // The order of this test does not decide between --json and --csv, since the validator
            // has already refused both together.
            CpuOutputFormat format = parsed.GetValue(json) ? CpuOutputFormat.Json : parsed.GetValue(csv) ? CpuOutputFormat.Csv : CpuOutputFormat.Text;
            using CliServices services = CliServices.Create(environment);
            if (options.Runs is not null)
            {
                // The await is needed, not just a returned task: the services are disposed when
                // this lambda ends, and the run must be over by then. Passing only a JSON flag
                // loses nothing, because --runs excludes --csv and --metrics.
                return await CpuRepeatCommand.RunAsync(environment, services, options, format == CpuOutputFormat.Json, token);
            }

            return await CpuCommand.RunAsync(environment, services, options, format, token, parsed.GetValue(metrics));
        });
        return command;
    }

    /// <summary>
    /// Opens its database for this one query. The row to mark is found by the device's unique
    /// identifier, taken from the same services.
    /// </summary>
    private static Command BuildLeaderboard(CliEnvironment environment)
    {
        var top = Count("--top", $"Rows to show, best first [default: {LeaderboardCommand.DefaultTop}]");
        var json = new Option<bool>("--json") { Description = "Print the rows as one JSON document" };
        var command = new Command("leaderboard", "The leaderboard: every device's best score, best (lowest) first, this device's row marked with *.") { top, json };
        CommandDocs.Of(command).Example("ardentix leaderboard --top 5", "the five best devices");
        command.SetAction(async (parsed, token) =>
        {
            using CliServices services = CliServices.Create(environment);
            using Database.RealtimeDatabase database = services.OpenDatabase();
            // Awaited so that the database, and after it the services it came from, are disposed
            // only once the rows are printed.
            return await LeaderboardCommand.RunAsync(database, services.DeviceFacts.DeviceUniqueIdentifier, environment.Out, environment.Error,
                parsed.GetValue(top) ?? LeaderboardCommand.DefaultTop, parsed.GetValue(json), token);
        });
        return command;
    }

    private static Command BuildDevice(CliEnvironment environment)
    {
        var json = new Option<bool>("--json") { Description = "Print the facts as one JSON document: processorFrequency in MHz, systemMemorySize in MB, batteryLevel in %, batteryTemperature in °C (each battery value null without a battery), powerSource mains, battery or unknown; opengl: what the driver reports, sizes in px and memory in MB, each null where the driver gives none (all null without a display)" };
        var command = new Command("device", "The device facts the leaderboard record and the device screen use.") { json };
        CommandDocs.Of(command).Example("ardentix device --json", "the facts as one JSON document");
        // Prefers the environment's own probe for the graphics limits when one is set; otherwise
        // it asks the driver without opening a window. Either way the limits may be null, and the
        // reason travels along to the output.
        command.SetAction(parsed =>
        {
            using CliServices services = CliServices.Create(environment);
            (Engine.GraphicsLimits? limits, string reason) = environment.GraphicsLimits is { } probe
                ? probe()
                : (Engine.Raylib.GraphicsLimitsReader.ReadWithoutWindow(out string why), why);
            // Fills the graphics name from the driver only when the device facts have none, and
            // before the facts are printed. A name already found is kept, and null limits or an
            // empty renderer change nothing.
            if (limits is { Renderer.Length: > 0 } && services.DeviceFacts.GraphicsDeviceName.Length == 0)
                services.DeviceFacts.GraphicsDeviceName = limits.Renderer;
            return DeviceCommand.Run(services.DeviceFacts, services.Battery(), environment.Out, parsed.GetValue(json), limits, reason);
        });
        return command;
    }

    /// <summary>
    /// The command has an action of its own and two subcommands: "ardentix history" lists the runs,
    /// while "history show 12" and "history export 12 --png run12.png" act on one of them by id.
    /// </summary>
    private static Command BuildHistory(CliEnvironment environment)
    {
        var limit = Count("--limit", $"Runs to list, newest first [default: {HistoryCommand.DefaultLimit}]");
        var json = new Option<bool>("--json") { Description = "Print one JSON document; a CPU or throttling run's score is in units of 0.1 µs, stability and shares in %, times in seconds" };
        var command = new Command("history", "This machine's saved runs (CPU, GPU, throttling and storage tests), newest first.") { limit, json };
        CommandDocs.Of(command).Example("ardentix history --limit 5", "the five newest runs with their ids");
        command.SetAction(parsed =>
        {
            using CliServices services = CliServices.Create(environment);
            return HistoryCommand.List(services.History, environment.Out, parsed.GetValue(limit) ?? HistoryCommand.DefaultLimit, parsed.GetValue(json));
        });

        var id = new Argument<long>("ID") { Description = "The run's id, as 'ardentix history' lists it" };
        var showJson = new Option<bool>("--json") { Description = "Print the run as one JSON document, points included; a CPU run's value and score are in units of 0.1 µs" };
        var csv = new Option<bool>("--csv") { Description = "Print the run's points as CSV (t,latency,percent): t in s, latency in 0.1 µs, percent of headroom" };
        var show = new Command("show", "One saved run whole: its settings, results and every point.") { id, showJson, csv };
        // Keeps the two formats apart, so the action's choice between them below cannot hide one
        // that was asked for.
        show.Validators.Add(result =>
        {
            if (result.GetValue(showJson) && result.GetValue(csv))
            {
                result.AddError("--json and --csv cannot be used together.");
            }
        });
        CommandDocs.Of(show)
            .Exits(CliExitCode.Done, (CliExitCode.Failure, "no saved run has that id, or the history could not be read"), CliExitCode.BadArguments, CliExitCode.Stopped)
            .Example("ardentix history show 12 --csv", "the points of run 12 as CSV");
        show.SetAction(parsed =>
        {
            using CliServices services = CliServices.Create(environment);
            CpuOutputFormat format = parsed.GetValue(showJson) ? CpuOutputFormat.Json : parsed.GetValue(csv) ? CpuOutputFormat.Csv : CpuOutputFormat.Text;
            return HistoryCommand.Show(services.History, parsed.GetValue(id), environment.Out, environment.Error, format);
        });
        command.Subcommands.Add(show);

        var exportId = new Argument<long>("ID") { Description = "The run's id, as 'ardentix history' lists it" };
        // Required makes a missing --png a parse error, which is why the action can treat the
        // value as not null.
        var png = new Option<string>("--png") { Description = "Draw the whole-run chart (1600×900) into this PNG file, in a folder that exists; needs a display", HelpName = "FILE", Required = true };
        var export = new Command("export", "One saved run's whole-run chart as a picture.") { exportId, png };
        CommandDocs.Of(export)
            .Exits(CliExitCode.Done, (CliExitCode.Failure, "no saved run has that id, the folder of FILE does not exist, no display to draw on, or the file could not be written"), CliExitCode.BadArguments, CliExitCode.Stopped)
            .Example("ardentix history export 12 --png run12.png", "the whole-run chart of run 12 as run12.png");
        export.SetAction((parsed, token) =>
        {
            using CliServices services = CliServices.Create(environment);
            // Export is synchronous and has finished before its result is wrapped in a task, so
            // the services are not disposed under it. The task form is used because that overload
            // supplies the cancellation token. The environment's own renderer takes precedence;
            // without one the chart is drawn off screen at the size WholeRunPicture defines.
            return Task.FromResult(HistoryCommand.Export(services.History, parsed.GetValue(exportId), parsed.GetValue(png)!,
                environment.RenderPicture ?? ((scene, path) => Engine.Raylib.OffscreenPictureRenderer.RenderWithoutWindow(scene, WholeRunPicture.Width, WholeRunPicture.Height, path)),
                environment.Out, environment.Error, token));
        });
        command.Subcommands.Add(export);
        return command;
    }

    private static Command BuildSensors(CliEnvironment environment)
    {
        var json = new Option<bool>("--json") { Description = "Print the sources as JSON (one document per reading with --watch)" };
        // Null means a single reading. The lower bound is 0.1 s, so "0.05" is refused, and the
        // upper one is the same week that limits --seconds.
        var watch = Number<double?>("--watch", "DURATION", "Read again every DURATION (seconds, or as 2s, 1m) until Ctrl+C or SIGTERM",
            text => CliDuration.TryParseSeconds(text, out double s) && s >= MinWatch && s <= MaxSeconds ? s : null,
            $"--watch must be a duration from {CliFormat.Number(MinWatch)} s to {MaxSeconds} s (2, 2s, 1m)");
        var metrics = ServeCommand.MetricsOption();
        metrics.Description += "; with --watch only";
        var command = new Command("sensors", "Every telemetry source (clocks, temperatures, throttle counters, power, GPU, contention, power source): its file, its value, and why each missing one is missing. With --watch each reading starts with the time it was taken.") { json, watch, metrics };
        // Without this check --metrics would be accepted for a run that reads once and ends.
        command.Validators.Add(result =>
        {
            if (result.GetResult(metrics) is not null && result.GetResult(watch) is null)
            {
                result.AddError("--metrics needs --watch: a single reading ends before anything could scrape it.");
            }
        });
        CommandDocs.Of(command)
            .Example("ardentix sensors --watch 2s", "read every source every two seconds until Ctrl+C")
            .Example("ardentix sensors --watch 10s --metrics 127.0.0.1:9464", "print a reading every ten seconds and serve the sensors for Prometheus meanwhile");
        // Unlike the other commands built here, this one creates no CliServices itself: it hands
        // over the environment and the token that ends a watch.
        command.SetAction((parsed, token) => SensorsCommand.RunAsync(environment, parsed.GetValue(json), parsed.GetValue(watch), token, parsed.GetValue(metrics)));
        return command;
    }

    /// <summary>An option of one number, read in the invariant culture; a value <paramref name="parse"/> refuses is a usage error.</summary>
    internal static Option<T> Number<T>(string name, string helpName, string description, Func<string, T> parse, string problem)
    {
        // Refusal is signalled by null, so T must be a type that can hold it, such as int? or
        // double?. With a plain int the null test below could never be true and nothing would be
        // refused.
        return new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                // The parser receives one text in every case: the value itself when there is
                // exactly one, otherwise an empty text.
                string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                T value = parse(text);
                if (value is null)
                {
                    // The problem text is a clause that this ending completes, so phrase it as "X
                    // must be ...". For "--max-cv 0" the user reads "--max-cv must be a percentage
                    // above 0 and at most 100; '0' is not."
                    result.AddError($"{problem}; '{text}' is not.");
                }

                // A refused value is returned as null together with its error. The error is what
                // stops the run; null by itself would look like an option that was not given.
                return value;
            },
        };
    }

    /// <summary>An option of a whole number N of at least 1: workers, rows, runs.</summary>
    private static Option<int?> Count(string name, string description) =>
        Whole(name, "N", description, 1, int.MaxValue, $"{name} must be a whole number of at least 1");

    /// <summary>An option of one whole number from <paramref name="min"/> to <paramref name="max"/>, read in the invariant culture.</summary>
    internal static Option<int?> Whole(string name, string helpName, string description, int min, int max, string problem) =>
        Number<int?>(name, helpName, description,
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null, problem);

    /// <summary>
    /// Seven days in seconds, 604800; the upper bound of both --seconds and --watch.
    /// </summary>
    private const double MaxSeconds = 7 * 24 * 3600;
    /// <summary>
    /// One hour, in seconds.
    /// </summary>
    private const int MaxPreparing = 3600;
    private const double MinSampling = 0.05;
    /// <summary>
    /// Tolerance in seconds at both ends of the sampling range, so that a tiny rounding error from
    /// converting minutes or hours cannot push a value equal to a bound outside it.
    /// </summary>
    private const double SamplingSlack = 1e-9;
    private const double MinWatch = 0.1;
    /// <summary>
    /// In seconds, so "1m" is the longest sampling time accepted and "2m" is refused.
    /// </summary>
    private const double MaxSampling = 60;
}
