/*
 * Runs the metrics endpoint on a real loopback socket and talks to it as a scraper would. Each
 * test starts its own endpoint on port 0, so the system picks a free port, and reads that port
 * back from the endpoint to build its requests. The tests cover the exported text, the routing of
 * paths and methods, the limit on the request head, and the thread on which requests are handled.
 * A synchronization context that counts its posts serves the last of these.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ardentix.Metrics;
using Ardentix.Sensors;
using Prometheus;

namespace Ardentix.Tests.Metrics;

public sealed class MetricsEndpointTests
{
    [Fact]
    public async Task ServesTheReadingsInBaseUnitsAndLeavesMissingSensorsOut()
    {
        // A registry of its own keeps series registered elsewhere in the process out of the
        // scraped text.
        CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
        BuildInfoMetric.Register(registry);
        var telemetry = new TelemetryMetrics(registry);
        // Readings come in display units and are served in base units: 2445.412 MHz becomes
        // 2445412000 Hz, and 25 percent becomes the ratio 0.25. The properties left unset are the
        // missing sensors checked below.
        var sample = new TelemetrySample { ClockMeanMHz = 2445.412, ClockLowestMHz = 800, TemperatureC = 64, OthersCpuPercent = 25 };
        telemetry.Update(sample);
        await using MetricsEndpoint endpoint = MetricsEndpoint.Start(registry, new IPEndPoint(IPAddress.Loopback, 0));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{endpoint.EndPoint.Port}/") };

        using HttpResponseMessage response = await http.GetAsync(new Uri("metrics", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        string[] lines = (await response.Content.ReadAsStringAsync()).Split('\n');
        Assert.Contains("# TYPE ardentix_cpu_clock_hertz gauge", lines);
        Assert.Contains("ardentix_cpu_clock_hertz{cpu=\"mean\"} 2445412000", lines);
        Assert.Contains("ardentix_cpu_clock_hertz{cpu=\"lowest\"} 800000000", lines);
        Assert.Contains("ardentix_temperature_celsius{sensor=\"cpu\"} 64", lines);
        Assert.Contains("ardentix_others_cpu_ratio 0.25", lines);
        Assert.Contains(lines, l => l.StartsWith("ardentix_build_info{version=\"", StringComparison.Ordinal) && l.EndsWith("\"} 1", StringComparison.Ordinal));
        // A reading that is null must give no sample line at all, since a 0 would look like a
        // measurement. The helper skips lines that start with #, so a metric's TYPE line may still
        // be there.
        Assert.Empty(Samples(lines, "ardentix_package_power_watts"));
        Assert.Empty(Samples(lines, "ardentix_steal_ratio"));
        Assert.Empty(Samples(lines, "ardentix_temperature_celsius{sensor=\"gpu\""));

        // A sensor that appears and then goes away again leaves no stale value behind.
        telemetry.Update(sample with { PackageWatts = 15.5, TemperatureC = null });
        string[] second = (await http.GetStringAsync(new Uri("metrics", UriKind.Relative))).Split('\n');
        Assert.Contains("ardentix_package_power_watts 15.5", second);
        Assert.Empty(Samples(second, "ardentix_temperature_celsius"));
        // The with expression above made a copy, so this sample still has no package power, and
        // updating with it must remove the 15.5 served before.
        telemetry.Update(sample);
        Assert.Empty(Samples((await http.GetStringAsync(new Uri("metrics", UriKind.Relative))).Split('\n'), "ardentix_package_power_watts"));
    }

    /// <summary>
    /// The path must match exactly once the query is cut off: /metricsx is not found, but
    /// /metrics?x=1 is served. Another method on the right path gets 405 and not 404.
    /// </summary>
    [Theory]
    [InlineData("GET", "/other", HttpStatusCode.NotFound)]
    [InlineData("GET", "/", HttpStatusCode.NotFound)]
    [InlineData("GET", "/metricsx", HttpStatusCode.NotFound)]
    [InlineData("POST", "/metrics", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "/metrics", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/metrics?x=1", HttpStatusCode.OK)]
    public async Task AnswersOnlyGetMetrics(string method, string path, HttpStatusCode expected)
    {
        await using MetricsEndpoint endpoint = MetricsEndpoint.Start(Prometheus.Metrics.NewCustomRegistry(), new IPEndPoint(IPAddress.Loopback, 0));
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri($"http://127.0.0.1:{endpoint.EndPoint.Port}{path}"));
        using HttpResponseMessage response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task RefusesAnOversizedHeadAndStillServesTheNextScrape()
    {
        await using MetricsEndpoint endpoint = MetricsEndpoint.Start(Prometheus.Metrics.NewCustomRegistry(), new IPEndPoint(IPAddress.Loopback, 0));
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, endpoint.EndPoint.Port);
            NetworkStream stream = client.GetStream();
            // Exactly the limit and no blank line yet: the endpoint has read it all when it answers.
            string head = "GET /metrics HTTP/1.1\r\nX-Filler: ";
            // PadRight counts the text already there, so the head is MaxHeadBytes long in total,
            // one byte per ASCII character. Sending more could leave unread bytes when the
            // endpoint closes, and the resulting reset could destroy the answer before it is read.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.PadRight(MetricsEndpoint.MaxHeadBytes, 'a')));
            using var reader = new StreamReader(stream, Encoding.ASCII);
            Assert.StartsWith("HTTP/1.1 431 ", await reader.ReadLineAsync().WaitAsync(RealTimePatience.Limit), StringComparison.Ordinal);
        }
        using var http = new HttpClient();
        using HttpResponseMessage response = await http.GetAsync(new Uri($"http://127.0.0.1:{endpoint.EndPoint.Port}/metrics"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task ScrapesRunOffTheThreadThatStartedTheEndpoint()
    {
        // Started from a frame thread, whose context would run every continuation posted to it.
        var frameThread = new CountingContext();
        SynchronizationContext? before = SynchronizationContext.Current;
        MetricsEndpoint endpoint;
        // The context is in place only while Start runs. Left in place, it would also receive the
        // continuations of this test's own awaits and spoil the count.
        SynchronizationContext.SetSynchronizationContext(frameThread);
        try
        {
            endpoint = MetricsEndpoint.Start(Prometheus.Metrics.NewCustomRegistry(), new IPEndPoint(IPAddress.Loopback, 0));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }
        await using (endpoint)
        {
            using var http = new HttpClient();
            for (int i = 0; i < 3; i++)
                await http.GetStringAsync(new Uri($"http://127.0.0.1:{endpoint.EndPoint.Port}/metrics"));
            Assert.Equal(3, endpoint.Scrapes);
        }
        // Checked after the endpoint is disposed, so that posts made during its shutdown count
        // too.
        Assert.Equal(0, frameThread.Posts);
    }

    private sealed class CountingContext : SynchronizationContext
    {
        private int _posts;

        public int Posts => _posts;

        public override void Post(SendOrPostCallback d, object? state)
        {
            // Post may be called from several threads at once, so the increment is atomic. The
            // base call still runs the callback on the thread pool, so an unwanted post shows up
            // as a wrong count and not as a hang.
            Interlocked.Increment(ref _posts);
            base.Post(d, state);
        }
    }

    private static IEnumerable<string> Samples(string[] lines, string prefix) =>
        lines.Where(l => !l.StartsWith('#') && l.StartsWith(prefix, StringComparison.Ordinal));
}
