using System.CommandLine;
using System.Net.Sockets;
using Ardentix.Metrics;
using Ardentix.Sensors;
using Prometheus;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix serve --metrics ADDRESS:PORT`: samples the sensors every second without a load and
/// serves them for Prometheus until Ctrl+C or SIGTERM.
/// </summary>
public static class ServeCommand
{
    public static readonly TimeSpan SamplingInterval = TimeSpan.FromSeconds(1);

    public static Command Build(CliEnvironment environment)
    {
        var metrics = MetricsOption();
        metrics.Required = true;
        var command = new Command("serve", "Sample the sensors every second without a load and serve them at http://ADDRESS:PORT/metrics for Prometheus, until Ctrl+C or SIGTERM.") { metrics };
        command.SetAction((parsed, token) => RunAsync(environment, parsed.GetValue(metrics)!, token));
        return command;
    }

    /// <summary>The --metrics option: a strictly parsed ADDRESS:PORT.</summary>
    public static Option<MetricsAddress?> MetricsOption() => new("--metrics")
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

    public static async Task<int> RunAsync(CliEnvironment environment, MetricsAddress address, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(address);
        CliServices.RemoveLeftovers(environment);

        using TelemetrySampler sampler = TelemetrySampler.ForMachine(environment.Variables);
        CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
        BuildInfoMetric.Register(registry);
        var telemetry = new TelemetryMetrics(registry);
        // Each scrape reads the newest sample, so the figures are at most one interval old.
        registry.AddBeforeCollectCallback(() =>
        {
            if (sampler.TryGetLatest(out TelemetrySample sample))
                telemetry.Update(sample);
        });
        MetricsEndpoint endpoint;
        try
        {
            endpoint = MetricsEndpoint.Start(registry, address.EndPoint);
        }
        catch (SocketException e)
        {
            environment.Error.WriteLine($"ardentix: cannot listen on {address}: {e.Message}");
            return CliExitCode.Failure;
        }
        await using (endpoint)
        {
            if (!address.IsLoopback)
                environment.Error.WriteLine($"ardentix: warning: metrics are served on {address}, which other machines can reach; the endpoint has no authentication.");
            environment.Error.WriteLine($"ardentix: serving metrics at http://{address}/metrics; Ctrl+C or SIGTERM stops.");
            environment.Error.Flush();
            sampler.Start(SamplingInterval);
            try
            {
                await Task.Delay(Timeout.InfiniteTimeSpan, environment.Time, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return CliExitCode.Interrupted;
            }
            finally
            {
                sampler.Stop();
            }
        }
        return CliExitCode.Success;
    }
}
