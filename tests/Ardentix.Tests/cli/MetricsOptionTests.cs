/*
 * Starts a command with --metrics on a free loopback port, scrapes it over HTTP while it runs,
 * then interrupts it and checks the text scraped before the end. ScrapeUntilAsync does the waiting
 * for both tests and fails if the command ends first. Each run is cancelled only after the awaited
 * series were served, and its exit is awaited before checking what is left.
 */
using System.Net;
using System.Net.Sockets;
using Ardentix.Cli;
using Ardentix.Runs;
using Ardentix.Tests.Sensors;

namespace Ardentix.Tests.Cli;

/// <summary>--metrics beside a CPU run and a sensor watch: their series while they run, nothing listening after.</summary>
[Collection(CpuRunCollection.Name)]
public sealed class MetricsOptionTests
{
    [Fact]
    public async Task ACpuRunServesItsLoadItsSpeedAndItsWrongResultsWhileItRuns()
    {
        using var cli = new CliHarness(processorCount: 2)
        {
            Clock = () => new PacedClock(0.05, TimeSpan.FromMilliseconds(5)),
            // Worker 1 gets batch 2 wrong; it runs only in the preparing phase, so the count stays 1.
            Faults = new FaultPlan(Worker: 1, FirstBatch: 2, Bit: 63),
        };
        int port = FreePort();
        using var interrupt = new CancellationTokenSource();
        // At 0.05 s a frame, 600 s take 12,000 frames of at least 5 ms, a minute or more of real
        // time, so the run cannot finish before the scrape. The preparing second takes only 20
        // frames.
        Task<int> run = cli.RunAsync(interrupt.Token, "cpu", "--preparing", "1", "--seconds", "600", "--threads", "1", "--metrics", $"127.0.0.1:{port}");

        // The leading line break ties a name to the start of a line, so a help or type line that
        // mentions the series does not match.
        string text = await ScrapeUntilAsync(port, run, t => t.Contains("\nardentix_speed_ratio ", StringComparison.Ordinal)
            && t.Contains("\nardentix_errors_total 1", StringComparison.Ordinal));
        await interrupt.CancelAsync();

        Assert.Equal(CliExitCode.Interrupted, await run.WaitAsync(RealTimePatience.Limit));
        Assert.Contains("\nardentix_run_info{kind=\"cpu\",threads=\"1\",load=\"trig\",score_version=\"2\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("\nardentix_run_phase{phase=\"loaded\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("\nardentix_slowdown_ratio ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\nardentix_throttled_seconds_total", text, StringComparison.Ordinal);
        using var http = new HttpClient();
        // A refused connection surfaces as HttpRequestException, which shows that the listener is
        // gone once the command has returned.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/metrics")));
    }

    [Fact]
    public async Task ASensorWatchServesTheSensorsAndASingleReadingRefusesTheOption()
    {
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", vm.Sys);
        int port = FreePort();
        // A single reading ends at once and leaves nothing to scrape, so the option is a usage
        // error without --watch.
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("sensors", "--metrics", $"127.0.0.1:{port}"));
        Assert.Contains("--metrics needs --watch", cli.Error.ToString(), StringComparison.Ordinal);

        using var interrupt = new CancellationTokenSource();
        Task<int> run = cli.RunAsync(interrupt.Token, "sensors", "--watch", "1", "--metrics", $"127.0.0.1:{port}");
        string text = await ScrapeUntilAsync(port, run, t => t.Contains("\nardentix_others_cpu_ratio ", StringComparison.Ordinal));
        await interrupt.CancelAsync();

        Assert.Equal(CliExitCode.Interrupted, await run.WaitAsync(RealTimePatience.Limit));
        // The run series belong to a CPU run, so a watch must not serve them.
        Assert.DoesNotContain("\nardentix_run_info", text, StringComparison.Ordinal);
        Assert.Contains("others", cli.Out.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Scrapes until <paramref name="done"/> holds for the text; fails with what was served when it never does.</summary>
    private static async Task<string> ScrapeUntilAsync(int port, Task<int> run, Func<string, bool> done)
    {
        using var http = new HttpClient();
        string text = "";
        // An ended command also stops the wait, so a crash does not use up the whole limit; the
        // check after it tells the two cases apart. The failure message is built after the wait
        // and so shows the last text served.
        Assert.True(await RealTimePatience.UntilAsync(() =>
        {
            if (run.IsCompleted)
                return true;
            try
            {
                // Blocks because the condition is a plain function that cannot await.
                text = http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/metrics")).GetAwaiter().GetResult();
            }
            catch (HttpRequestException)
            {
                // Until the listener is up the connection is refused, which only means trying
                // again.
                return false;
            }
            return done(text);
        }), "not served: " + text);
        Assert.False(run.IsCompleted, "the command ended before it served what was awaited");
        return text;
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The probe is disposed on return, so that the
    /// command can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
