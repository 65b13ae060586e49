using System.CommandLine;
using Ardentix.Metrics;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix serve --metrics ADDRESS:PORT`: samples the sensors every second without a load and
/// serves them for Prometheus until Ctrl+C or SIGTERM.
/// </summary>
public static class ServeCommand
{
    public static Command Build(CliEnvironment environment)
    {
        var metrics = MetricsOption();
        metrics.Required = true;
        var command = new Command("serve", "Sample the sensors every second without a load and serve them at http://ADDRESS:PORT/metrics for Prometheus, until Ctrl+C or SIGTERM.") { metrics };
        command.SetAction((parsed, token) => RunAsync(environment, parsed.GetValue(metrics)!, token));
        return command;
    }

    public const string MetricsOptionName = "--metrics";

    /// <summary>The --metrics option: a strictly parsed ADDRESS:PORT.</summary>
    public static Option<MetricsAddress?> MetricsOption() => new(MetricsOptionName)
    {
        Description = "Serve metrics for Prometheus at http://ADDRESS:PORT/metrics (ADDRESS: an IP literal or localhost; nothing listens without this option)",
        HelpName = "ADDRESS:PORT",
        CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
            if (MetricsAddress.TryParse(text, out MetricsAddress? address, out string problem))
                return address;
            result.AddError($"{problem}; '{text}' is not.");
            return null;
        },
    };

    /// <summary>
    /// Starts the endpoint where <paramref name="address"/> asks for one (<paramref name="server"/>
    /// stays null without); false where it was asked for and could not start, the reason told on
    /// <paramref name="error"/>.
    /// </summary>
    internal static bool TryServe(MetricsAddress? address, CliEnvironment environment, TextWriter error, out MetricsServer? server)
    {
        server = address is null ? null : MetricsServer.Start(address, environment.Variables, error);
        return address is null || server is not null;
    }

    public static async Task<int> RunAsync(CliEnvironment environment, MetricsAddress address, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(address);
        CliServices.RemoveLeftovers(environment);

        MetricsServer? server = MetricsServer.Start(address, environment.Variables, environment.Error);
        if (server is null)
            return CliExitCode.Failure;
        await using (server)
        {
            try
            {
                await Task.Delay(Timeout.InfiniteTimeSpan, environment.Time, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return CliExitCode.Interrupted;
            }
        }
        return CliExitCode.Success;
    }
}
