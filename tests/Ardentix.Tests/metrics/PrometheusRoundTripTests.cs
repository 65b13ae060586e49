using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Metrics;

/// <summary>
/// The real engine: Debian's Prometheus, on loopback, scraping `ardentix throttle --metrics` once a
/// second with the shipped rules loaded, while the run is slowed by a duty-cycled stop signal; its
/// query API then gives back what the run printed.
/// </summary>
[RealMachine]
[Collection(RealMachineCollection.Name)]
public sealed class PrometheusRoundTripTests
{
    private const string PrometheusProgram = "/usr/bin/prometheus";

    [SkippableFact]
    public async Task PrometheusReadsTheThrottledSecondsTheRunPrintedAndItsSpeed()
    {
        Skip.IfNot(File.Exists(PrometheusProgram), "Prometheus is not installed (apt-get install prometheus); test.sh installs it");
        using var home = new TempFolder();
        int appPort = FreePort();
        int queryPort = FreePort();
        string rules = RulesFile();
        string config = home.Write("prometheus.yml", $"""
            global:
              scrape_interval: 1s
              evaluation_interval: 1s
            rule_files: ['{rules}']
            scrape_configs:
              - job_name: ardentix
                static_configs:
                  - targets: ['127.0.0.1:{appPort}']
            """);

        using Process prometheus = Start(PrometheusProgram, home.Path, null,
            "--config.file=" + config, "--storage.tsdb.path=" + Path.Combine(home.Path, "tsdb"),
            "--web.listen-address=127.0.0.1:" + queryPort.ToString(CultureInfo.InvariantCulture), "--log.level=warn");
        // The run's parent is a shell that stops it 90 ms of every 100 ms for 8 s once the test has
        // its reference (after 3 s of settling): a fraction of its speed, well under the 47.6 % a
        // throttled second is below. The shell is the parent so that no runtime's child handling
        // sees the stops.
        string output = Path.Combine(home.Path, "run.json");
        using Process run = Start("/bin/bash", home.Path, Path.Combine(home.Path, "app"), "-c", """
            "$1" throttle --seconds 20 --json --metrics "127.0.0.1:$2" > "$3" & run=$!
            trap 'kill -CONT $run 2>/dev/null' EXIT
            sleep 6
            end=$((SECONDS + 8))
            while [ $SECONDS -lt $end ]; do kill -STOP $run; sleep 0.09; kill -CONT $run; sleep 0.01; done
            wait $run
            """, "run", BuiltApp.Program, appPort.ToString(CultureInfo.InvariantCulture), output);
        Task<string> runErrors = run.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            // A scrape in the middle of the run, with the run's series in it, is what promtool calls valid.
            string scrape = "";
            Assert.True(await RealTimePatience.UntilAsync(() =>
            {
                scrape = Scrape(http, appPort);
                return run.HasExited || scrape.Contains("\nardentix_speed_ratio ", StringComparison.Ordinal);
            }), "the run never served a point");
            await CheckWithPromtoolAsync(scrape);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(90)), "the run did not end");
            Assert.True(run.ExitCode == 0, $"the run failed with {run.ExitCode}: {await runErrors}");
            using JsonDocument result = JsonDocument.Parse(await File.ReadAllTextAsync(output));
            int throttled = result.RootElement.GetProperty("throttledSeconds").GetInt32();
            Assert.True(throttled >= 1, $"the stopped seconds were not judged throttled: {result.RootElement}");

            // Prometheus's newest sample of the counter is the run's own count.
            double? served = null;
            Assert.True(await RealTimePatience.UntilAsync(() =>
            {
                served = Query(http, queryPort, "max_over_time(ardentix_throttled_seconds_total[5m])");
                return served == throttled;
            }), $"Prometheus holds {served?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} throttled seconds; the run printed {throttled}");
            double? speed = Query(http, queryPort, "min_over_time(ardentix_speed_ratio[5m])");
            Assert.True(speed is > 0 and < 0.476, $"the slowest speed Prometheus saw: {speed}");
            Assert.Equal(1, Query(http, queryPort, "count(ardentix_run_info{kind=\"throttle\",load=\"trig\"})"));
            // The shipped rules were loaded and evaluated against the run.
            Assert.NotNull(Query(http, queryPort, "max_over_time(instance:ardentix_slowdown:ratio[5m])"));
        }
        finally
        {
            foreach (Process process in new[] { run, prometheus })
            {
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
            }
            prometheus.WaitForExit(TimeSpan.FromSeconds(10));
        }
    }

    private static string Scrape(HttpClient http, int port)
    {
        try
        {
            return http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/metrics")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "";
        }
    }

    private static async Task CheckWithPromtoolAsync(string scrape)
    {
        using Process promtool = Start(Path.Combine(Path.GetDirectoryName(PrometheusProgram)!, "promtool"), Path.GetTempPath(), null, "check", "metrics");
        await promtool.StandardInput.WriteAsync(scrape);
        promtool.StandardInput.Close();
        string problems = await promtool.StandardError.ReadToEndAsync() + await promtool.StandardOutput.ReadToEndAsync();
        Assert.True(promtool.WaitForExit(TimeSpan.FromSeconds(30)), "promtool did not end");
        Assert.True(promtool.ExitCode == 0, $"promtool check metrics: {problems}\n{scrape}");
    }

    /// <summary>The one value an instant query gives; null when it gives none (or the server is not up yet).</summary>
    private static double? Query(HttpClient http, int port, string query)
    {
        string answer;
        try
        {
            answer = http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/api/v1/query?query={Uri.EscapeDataString(query)}")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
        using JsonDocument json = JsonDocument.Parse(answer);
        JsonElement results = json.RootElement.GetProperty("data").GetProperty("result");
        return results.GetArrayLength() == 1
            ? double.Parse(results[0].GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture)
            : null;
    }

    private static Process Start(string program, string home, string? appHome, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = home,
        };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        if (appHome is not null)
        {
            Directory.CreateDirectory(appHome);
            BuiltApp.Seal(start, appHome);
        }
        return Process.Start(start)!;
    }

    private static string RulesFile()
    {
        for (DirectoryInfo? folder = new(BuiltApp.Folder); folder is not null; folder = folder.Parent)
        {
            string rules = Path.Combine(folder.FullName, "packaging", "prometheus", "ardentix-rules.yml");
            if (File.Exists(rules))
                return rules;
        }
        throw new FileNotFoundException("packaging/prometheus/ardentix-rules.yml is not above " + BuiltApp.Folder);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
