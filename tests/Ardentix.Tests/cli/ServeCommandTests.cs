/*
 * Runs the serve command on a loopback port and scrapes it as a monitoring client would, until a
 * signal ends it. The first test waits for a real sample, cancels, and then checks the text it
 * kept as well as the closed port. The second covers the ways the command refuses to start, where
 * RunAsync returns by itself.
 */
using System.Net;
using System.Net.Sockets;
using Ardentix.Cli;
using Ardentix.Tests.Sensors;

namespace Ardentix.Tests.Cli;

public sealed class ServeCommandTests
{
    [Fact]
    public async Task ServesTheMachinesSensorsUntilASignal()
    {
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", vm.Sys);
        int port = FreePort();
        using var interrupt = new CancellationTokenSource();
        Task<int> run = cli.RunAsync(interrupt.Token, "serve", "--metrics", $"127.0.0.1:{port}");
        using var http = new HttpClient();
        string text = "";
        Assert.True(await RealTimePatience.UntilAsync(() =>
        {
            // Stops the wait if the command has already ended; the exit code check below then
            // fails, as it was not interrupted.
            if (run.IsCompleted)
                return true;
            try
            {
                text = http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/metrics")).GetAwaiter().GetResult();
            }
            catch (HttpRequestException)
            {
                return false;
            }
            // The first answers may come before this series exists, so a served page alone is not
            // enough.
            return text.Contains("\nardentix_others_cpu_ratio ", StringComparison.Ordinal);
        }), "no sample served: " + cli.Error + text);
        await interrupt.CancelAsync();

        Assert.Equal(CliExitCode.Interrupted, await run.WaitAsync(RealTimePatience.Limit));
        // The virtual machine has no temperature or power sensor: the series are absent, not 0.
        Assert.DoesNotContain("\nardentix_temperature_celsius{", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\nardentix_package_power_watts ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("warning", cli.Error.ToString(), StringComparison.Ordinal);
        // Once it has ended, nothing listens any more.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/metrics")));
    }

    [Fact]
    public async Task NeedsAnAddressAndReportsATakenPort()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("serve"));
        // A host name with a port is refused as a usage error, just like a missing address.
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("serve", "--metrics", "example.com:9464"));

        // Keeps the port occupied until the test ends. The address itself is valid, so the result
        // is Failure and not Usage.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("serve", "--metrics", $"127.0.0.1:{port}"));
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", cli.Error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The system picks an unused port for port 0, and disposing the probe frees it for the
    /// command.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
