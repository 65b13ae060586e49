using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using System.Runtime.InteropServices;

namespace Ardentix.Cli;

/// <summary>
/// The command-line mode: `ardentix cpu`, `ardentix leaderboard` and `ardentix device` run
/// without a window. Bad arguments exit with 2 and say why; Ctrl+C ends a run early and its
/// summary is still printed.
/// </summary>
public static class CliApp
{
    private static readonly string[] Commands = ["cpu", "leaderboard", "device", "history", "--help", "-h", "-?", "--version"];

    /// <summary>True when the arguments ask for the command-line mode rather than the window.</summary>
    public static bool Handles(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Count > 0 && Commands.Contains(args[0], StringComparer.Ordinal);
    }

    /// <summary>Runs in this process's console: Ctrl+C and SIGTERM end the run gracefully; a second Ctrl+C ends the process.</summary>
    public static int RunInConsole(string[] args)
    {
        using var interrupt = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            if (!interrupt.IsCancellationRequested)
            {
                e.Cancel = true;
                interrupt.Cancel();
            }
        };
        Console.CancelKeyPress += onCancel;
        using PosixSignalRegistration onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            interrupt.Cancel();
        });
        try
        {
            return RunAsync(args, CliEnvironment.ForProcess(), interrupt.Token).GetAwaiter().GetResult();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Parses <paramref name="args"/> and runs the command; the process exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, CliEnvironment environment, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        RootCommand root = BuildCommands(environment);
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError problem in parsed.Errors)
            {
                environment.Error.WriteLine(problem.Message);
            }

            string command = parsed.CommandResult.Command is RootCommand ? "ardentix" : "ardentix " + parsed.CommandResult.Command.Name;
            environment.Error.WriteLine($"See '{command} --help'.");
            return CliExitCode.Usage;
        }

        var invocation = new InvocationConfiguration
        {
            Output = environment.Out,
            Error = environment.Error,
            // Ctrl+C is ours: the run must end cleanly and print what it measured.
            ProcessTerminationTimeout = null,
            EnableDefaultExceptionHandler = false,
        };
        try
        {
            return await parsed.InvokeAsync(invocation, cancellationToken);
        }
        catch (Exception e)
        {
            // A failure ends the command with its reason, never with a stack trace.
            environment.Error.WriteLine("ardentix: " + e.Message);
            return CliExitCode.Failure;
        }
    }

    private static RootCommand BuildCommands(CliEnvironment environment)
    {
        var root = new RootCommand("Ardentix without a window: the CPU run, the leaderboard and the device facts. Without a command the window opens.");
        root.Subcommands.Add(BuildCpu(environment));
        root.Subcommands.Add(BuildLeaderboard(environment));
        root.Subcommands.Add(BuildDevice(environment));
        root.Subcommands.Add(BuildHistory(environment));
        return root;
    }

    private static Command BuildCpu(CliEnvironment environment)
    {
        var threads = Number<int?>("--threads", "N",
            "Workers after the preparing phase, from 1 to the processor count [default: all processors]",
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null,
            "--threads must be a whole number of at least 1");
        var seconds = Number<double?>("--seconds", "S", "Seconds of load after the preparing phase [default: 60]",
            text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= MaxSeconds ? s : null,
            $"--seconds must be a number of seconds above 0 and at most {MaxSeconds}");
        var preparing = Number<int?>("--preparing", "S",
            "Seconds of the preparing phase on all processors, which gives the score [default: the stored setting]",
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p >= 1 && p <= MaxPreparing ? p : null,
            $"--preparing must be a whole number of seconds from 1 to {MaxPreparing}");
        var sampling = Number<float?>("--sampling", "S", "Seconds between two points [default: the stored setting]",
            text => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= MinSampling && s <= MaxSampling ? s : null,
            $"--sampling must be a number of seconds from {CliFormat.Number(MinSampling)} to {CliFormat.Number(MaxSampling)}");
        var json = new Option<bool>("--json") { Description = "Print one JSON document at the end" };
        var csv = new Option<bool>("--csv") { Description = "Print the points as CSV (t,latency,percent) as they come" };
        var submit = new Option<bool>("--submit") { Description = "Hand the score to the leaderboard record and keep it as this device's best" };

        var command = new Command("cpu", "Prepare on all processors (the score), then load the processor and print each point: seconds, latency, percentage of the maximum; a summary with the stability at the end. Saves nothing unless --submit.")
        {
            threads, seconds, preparing, sampling, json, csv, submit,
        };
        command.Validators.Add(result =>
        {
            if (result.GetValue(json) && result.GetValue(csv))
            {
                result.AddError("--json and --csv cannot be used together.");
            }
        });
        command.SetAction(async (parsed, token) =>
        {
            var options = new CpuRunOptions
            {
                Threads = parsed.GetValue(threads),
                Seconds = parsed.GetValue(seconds) ?? CpuRunOptions.DefaultSeconds,
                PreparingTime = parsed.GetValue(preparing),
                SamplingTime = parsed.GetValue(sampling),
                Submit = parsed.GetValue(submit),
            };
            CpuOutputFormat format = parsed.GetValue(json) ? CpuOutputFormat.Json : parsed.GetValue(csv) ? CpuOutputFormat.Csv : CpuOutputFormat.Text;
            using CliServices services = CliServices.Create(environment);
            return await CpuCommand.RunAsync(environment, services, options, format, token);
        });
        return command;
    }

    private static Command BuildLeaderboard(CliEnvironment environment)
    {
        var top = Number<int?>("--top", "N", $"Rows to show, best first [default: {LeaderboardCommand.DefaultTop}]",
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null,
            "--top must be a whole number of at least 1");
        var json = new Option<bool>("--json") { Description = "Print the rows as one JSON document" };
        var command = new Command("leaderboard", "The records of \"anti-rating\", best (lowest) score first, this device's row marked with *.") { top, json };
        command.SetAction(async (parsed, token) =>
        {
            using CliServices services = CliServices.Create(environment);
            using Platform.RealtimeDatabase database = services.OpenDatabase();
            return await LeaderboardCommand.RunAsync(database, services.DeviceFacts.DeviceUniqueIdentifier, environment.Out, environment.Error,
                parsed.GetValue(top) ?? LeaderboardCommand.DefaultTop, parsed.GetValue(json), token);
        });
        return command;
    }

    private static Command BuildDevice(CliEnvironment environment)
    {
        var json = new Option<bool>("--json") { Description = "Print the facts as one JSON document" };
        var command = new Command("device", "The device facts the leaderboard record and the device screen use.") { json };
        command.SetAction(parsed =>
        {
            using CliServices services = CliServices.Create(environment);
            return DeviceCommand.Run(services.DeviceFacts, environment.Out, parsed.GetValue(json));
        });
        return command;
    }

    private static Command BuildHistory(CliEnvironment environment)
    {
        var limit = Number<int?>("--limit", "N", $"Runs to list, newest first [default: {HistoryCommand.DefaultLimit}]",
            text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null,
            "--limit must be a whole number of at least 1");
        var json = new Option<bool>("--json") { Description = "Print one JSON document" };
        var command = new Command("history", "This machine's saved runs (CPU, GPU, throttling and storage tests), newest first.") { limit, json };
        command.SetAction(parsed =>
        {
            using CliServices services = CliServices.Create(environment);
            return HistoryCommand.List(services.History, environment.Out, parsed.GetValue(limit) ?? HistoryCommand.DefaultLimit, parsed.GetValue(json));
        });

        var id = new Argument<long>("ID") { Description = "The run's id, as 'ardentix history' lists it" };
        var showJson = new Option<bool>("--json") { Description = "Print the run as one JSON document, points included" };
        var csv = new Option<bool>("--csv") { Description = "Print the run's points as CSV (t,latency,percent)" };
        var show = new Command("show", "One saved run whole: its settings, results and every point.") { id, showJson, csv };
        show.Validators.Add(result =>
        {
            if (result.GetValue(showJson) && result.GetValue(csv))
            {
                result.AddError("--json and --csv cannot be used together.");
            }
        });
        show.SetAction(parsed =>
        {
            using CliServices services = CliServices.Create(environment);
            CpuOutputFormat format = parsed.GetValue(showJson) ? CpuOutputFormat.Json : parsed.GetValue(csv) ? CpuOutputFormat.Csv : CpuOutputFormat.Text;
            return HistoryCommand.Show(services.History, parsed.GetValue(id), environment.Out, environment.Error, format);
        });
        command.Subcommands.Add(show);
        return command;
    }

    /// <summary>An option of one number, read in the invariant culture; a value <paramref name="parse"/> refuses is a usage error.</summary>
    private static Option<T> Number<T>(string name, string helpName, string description, Func<string, T> parse, string problem)
    {
        return new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                T value = parse(text);
                if (value is null)
                {
                    result.AddError($"{problem}; '{text}' is not.");
                }

                return value;
            },
        };
    }

    private const double MaxSeconds = 7 * 24 * 3600;
    private const int MaxPreparing = 3600;
    private const float MinSampling = 0.05f;
    private const float MaxSampling = 60;
}
