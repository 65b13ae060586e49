using System.Net.Sockets;
using Ardentix.Runs;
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

    /// <summary>The longest a command waits after its run for a scraper to read its last figures.</summary>
    public static readonly TimeSpan LastScrapeWait = TimeSpan.FromSeconds(2);

    private readonly TelemetrySampler _sampler;
    private readonly MetricsEndpoint _endpoint;

    private MetricsServer(CollectorRegistry registry, TelemetrySampler sampler, MetricsEndpoint endpoint)
    {
        Registry = registry;
        _sampler = sampler;
        _endpoint = endpoint;
    }

    public CollectorRegistry Registry { get; }

    /// <summary>The bound address (with the port the system chose when asked for port 0).</summary>
    public System.Net.IPEndPoint EndPoint => _endpoint.EndPoint;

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

    /// <summary>
    /// After a run: waits for one more scrape, at most <paramref name="longest"/>, so a scraper a
    /// second apart reads the run's last figures before the endpoint closes. At once when nothing
    /// has scraped yet or <paramref name="token"/> is cancelled (Ctrl+C ends the command at once).
    /// </summary>
    public async Task AwaitOneMoreScrapeAsync(TimeSpan longest, TimeProvider time, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(time);
        long seen = _endpoint.Scrapes;
        if (seen == 0)
            return;
        long start = time.GetTimestamp();
        try
        {
            while (_endpoint.Scrapes == seen && time.GetElapsedTime(start) < longest)
                await Task.Delay(TimeSpan.FromMilliseconds(20), time, token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Every run announced from now on is served, each replacing the one before.</summary>
    public void Follow(RunAnnouncer announcer)
    {
        ArgumentNullException.ThrowIfNull(announcer);
        announcer.Follow((run, details) => run.Attach(FollowRuns(details)));
    }

    public async ValueTask DisposeAsync()
    {
        await _endpoint.DisposeAsync();
        _sampler.Dispose();
    }
}
