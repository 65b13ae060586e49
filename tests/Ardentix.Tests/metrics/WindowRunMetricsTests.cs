/*
 * Checks that runs started from the window's screens reach a real metrics server. The server
 * follows an announcer, and the same announcer is registered with the scene's services, which is
 * how a run begun by a click comes to be served. The harness steps frames by hand while an HTTP
 * client scrapes between the steps or, in the second test, during them. The first test follows a
 * CPU run and then a GPU run through the served text; the second measures what serving costs the
 * thread that steps the frames.
 */
using System.Net;
using Ardentix.Metrics;
using Ardentix.Runs;
using Ardentix.Sensors;
using Ardentix.Shell;
using Ardentix.Tests.Sensors;
using Ardentix.Tests.Shell;

namespace Ardentix.Tests.Metrics;

public sealed class WindowRunMetricsTests
{
    [Fact]
    public async Task TheCpuScreensRunIsServedFromItsStartToItsStop()
    {
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
        await using MetricsServer server = MetricsServer.Start(new MetricsAddress(IPAddress.Loopback, 0), _ => null, TextWriter.Null)!;
        var announcer = new RunAnnouncer();
        server.Follow(announcer);
        // Both the following and the registration come before the click that starts the run, so
        // the announcement of that run has a listener.
        app.Scene.Services.Register(announcer);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.EndPoint.Port}/") };
        app.Host.StepFrames(2);
        string before = await http.GetStringAsync(new Uri("metrics", UriKind.Relative));
        // The leading line break ties the name to the start of a line. Without it the name would
        // also match inside the HELP and TYPE lines, which can be there with no sample.
        Assert.DoesNotContain("\nardentix_run_info", before, StringComparison.Ordinal);

        var screen = app.Main.Screens._cpuMonitorScreen;
        app.Click(screen._startMonitoringButton);
        // Long enough for the run to be in its loaded phase with a speed measured, both of which
        // are asserted below.
        app.Host.StepSeconds(8);
        string running = await http.GetStringAsync(new Uri("metrics", UriKind.Relative));
        app.Click(screen._stopMonitoringButton);
        app.Host.StepFrames(2);
        string stopped = await http.GetStringAsync(new Uri("metrics", UriKind.Relative));

        Assert.Contains("\nardentix_run_info{kind=\"cpu\",threads=\"", running, StringComparison.Ordinal);
        Assert.Contains(",load=\"trig\",score_version=\"2\"} 1\n", running, StringComparison.Ordinal);
        Assert.Contains("\nardentix_run_phase{phase=\"loaded\"} 1\n", running, StringComparison.Ordinal);
        Assert.Contains("\nardentix_speed_ratio ", running, StringComparison.Ordinal);
        Assert.Contains("\nardentix_errors_total 0\n", running, StringComparison.Ordinal);
        Assert.Contains("\nardentix_run_phase{phase=\"stopped\"} 1\n", stopped, StringComparison.Ordinal);

        // The GPU screen's run takes the served run's place.
        app.ClickTab(TabStrip.MenuToggles.MainGPU);
        app.Click(app.Main.Screens._gpuMonitorScreen._startMonitoringButton);
        app.Host.StepSeconds(4);
        string gpu = await http.GetStringAsync(new Uri("metrics", UriKind.Relative));
        Assert.Contains("\nardentix_run_info{kind=\"gpu\",threads=\"0\",load=\"particles\",score_version=\"\"} 1\n", gpu, StringComparison.Ordinal);
        Assert.Single(gpu.Split('\n'), l => l.StartsWith("ardentix_run_info{", StringComparison.Ordinal));
        Assert.Contains("\nardentix_frames_per_second ", gpu, StringComparison.Ordinal);
        // The CPU run's errors stay counted; its points are gone.
        Assert.Contains("\nardentix_errors_total 0\n", gpu, StringComparison.Ordinal);
        Assert.DoesNotContain("\nardentix_speed_ratio ", gpu, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AServedRunScrapedMeanwhileAllocatesNothingOnTheFrameThread()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4) { SamplesOnItsOwnThread = false };
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1), telemetry: sampler);
        await using MetricsServer server = MetricsServer.Start(new MetricsAddress(IPAddress.Loopback, 0), _ => null, TextWriter.Null)!;
        var announcer = new RunAnnouncer();
        server.Follow(announcer);
        app.Scene.Services.Register(announcer);
        // Gets the run beyond its first chart before anything is measured, so the one-time
        // allocations of starting up do not count.
        app.StartCpuRunPastItsFirstChart(sampler);

        using var stop = new CancellationTokenSource();
        // Written by the scraping task and read by the test, hence the Interlocked access on both
        // sides.
        long scrapes = 0;
        Task scraping = Task.Run(async () =>
        {
            using var http = new HttpClient();
            while (!stop.IsCancellationRequested)
            {
                // The token ends the loop only between requests. Passing it here would cancel a
                // request in flight, and awaiting the task would then throw.
                await http.GetStringAsync(new Uri($"http://127.0.0.1:{server.EndPoint.Port}/metrics"), CancellationToken.None);
                Interlocked.Increment(ref scrapes);
            }
        });
        // The scraper allocates all the while on pool threads, so the 0 expected below can only be
        // about the thread that runs this delegate.
        long bytes = Ardentix.Tests.Engine.Allocations.Fewest(() =>
        {
            // Ten points with their sensors and causes, set on the frame thread while scrapes read them.
            for (int step = 0; step < 10; step++)
            {
                // One fresh reading before every 30 frames, 300 frames in all, so that the sensor
                // and cause series change during the measurement.
                sampler.Sample();
                app.Host.StepFrames(30);
            }
        });
        await stop.CancelAsync();
        // Awaiting the task brings out any failed scrape and makes sure that no request is running
        // when the server is disposed.
        await scraping;

        Assert.Equal(0, bytes);
        // Without this check the test would also pass if no scrape had ever happened during the
        // measurement.
        Assert.True(Interlocked.Read(ref scrapes) > 0, "nothing scraped meanwhile");
        using var check = new HttpClient();
        string served = await check.GetStringAsync(new Uri($"http://127.0.0.1:{server.EndPoint.Port}/metrics"));
        // Shows that causes really were published, so the measured frames included that work.
        Assert.Contains("\nardentix_slowdown_cause_ratio{cause=\"none\"} ", served, StringComparison.Ordinal);
    }
}
