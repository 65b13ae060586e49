using System.Net.Sockets;
using Ardentix.Sensors;
using Prometheus;

namespace Ardentix.Metrics;

/// <summary>
/// What --metrics starts: a registry with the build and the sensors (sampled every second on the
/// sampler's own thread) and the endpoint serving it. A run adds its own series to <see cref="Registry"/>.
/// </summary>
public sealed class MetricsServer : IAsyncDisposable
{
    public static readonly TimeSpan SamplingInterval = TimeSpan.FromSeconds(1);

    private readonly TelemetrySampler _sampler;
    private readonly MetricsEndpoint _endpoint;

    private MetricsServer(CollectorRegistry registry, TelemetrySampler sampler, MetricsEndpoint endpoint)
    {
        Registry = registry;
        _sampler = sampler;
        _endpoint = endpoint;
    }

    public CollectorRegistry Registry { get; }

    private RunMetrics? _runs;

    /// <summary>The runs' series, made at the first call; <paramref name="next"/> describes the run that starts next.</summary>
    public RunMetrics FollowRuns(RunDetails next)
    {
        ArgumentNullException.ThrowIfNull(next);
        _runs ??= new RunMetrics(Registry);
        _runs.Details = next;
        return _runs;
    }

    /// <summary>Starts serving at <paramref name="address"/>; null, with the reason on <paramref name="error"/>, when it cannot listen there.</summary>
    public static MetricsServer? Start(MetricsAddress address, Func<string, string?> variables, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(error);
        CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
        BuildInfoMetric.Register(registry);
        var telemetry = new TelemetryMetrics(registry);
        TelemetrySampler sampler = TelemetrySampler.ForMachine(variables);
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
            sampler.Dispose();
            error.WriteLine($"ardentix: cannot listen on {address}: {e.Message}");
            return null;
        }
        if (!address.IsLoopback)
            error.WriteLine($"ardentix: warning: metrics are served on {address}, which other machines can reach; the endpoint has no authentication.");
        error.WriteLine($"ardentix: serving metrics at http://{address}/metrics");
        error.Flush();
        sampler.Start(SamplingInterval);
        return new MetricsServer(registry, sampler, endpoint);
    }

    public async ValueTask DisposeAsync()
    {
        await _endpoint.DisposeAsync();
        _sampler.Dispose();
    }
}
