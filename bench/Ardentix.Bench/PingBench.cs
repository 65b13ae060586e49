/*
 * Compares round-trip times of the app's own pinger with those of the system's ping program by
 * running them alternately against the loopback address. Run first makes sure the program can be
 * found, then collects pairs through PingOnce and SystemPing, which both report a missing answer
 * as -1. A pair counts only when both sides answered, so the two lists stay equally long. The exit
 * code is 1 when ping is absent or no pair succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ardentix.Diagnostics;

namespace Ardentix.Bench;

/// <summary>
/// The latency probe's round trips to 127.0.0.1 against the system's <c>ping</c>, one of each in
/// turn, so both see the same machine: the medians side by side and their ratio. "--quick"
/// takes fewer pairs.
/// </summary>
internal static partial class PingBench
{
    private const string Target = "127.0.0.1";

    public static int Run()
    {
        int pairs = BenchOptions.Pick(40, 5);
        if (!HasSystemPing())
        {
            Console.Error.WriteLine("the ping program is not installed (Debian: apt-get install iputils-ping)");
            return 1;
        }

        var c = CultureInfo.InvariantCulture;
        var pinger = new DesktopPinger(TimeSpan.FromSeconds(2));
        // The process's first ping, as the app's first log line reports it.
        double first = PingOnce(pinger);
        // The first ping stays out of these lists, so any start-up cost in it cannot shift the
        // minimum or the median.
        var app = new List<double>();
        var tool = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            double ours = PingOnce(pinger);
            double theirs = SystemPing();
            // One missing answer drops the whole pair; otherwise a -1 would enter the minimum and
            // median as if it were a time.
            if (ours < 0 || theirs < 0)
            {
                Console.Error.WriteLine(string.Create(c, $"pair {i}: no answer (app {ours}, ping {theirs})"));
                continue;
            }

            app.Add(ours);
            tool.Add(theirs);
        }

        // Min and Median both need at least one value.
        if (app.Count == 0)
        {
            Console.Error.WriteLine("no ping to 127.0.0.1 was answered");
            return 1;
        }

        double appMedian = Median(app);
        double toolMedian = Median(tool);
        Console.WriteLine($"ping_mode={DesktopPinger.Mode}");
        Console.WriteLine(string.Create(c, $"ping_pairs={app.Count}"));
        Console.WriteLine(string.Create(c, $"ping_app_first_ms={first:F3}"));
        Console.WriteLine(string.Create(c, $"ping_app_min_ms={app.Min():F3}"));
        Console.WriteLine(string.Create(c, $"ping_tool_min_ms={tool.Min():F3}"));
        Console.WriteLine(string.Create(c, $"ping_app_median_ms={appMedian:F3}"));
        Console.WriteLine(string.Create(c, $"ping_tool_median_ms={toolMedian:F3}"));
        // Positive when the app's median is the slower one; the ratio below is then above 1.
        Console.WriteLine(string.Create(c, $"ping_difference_ms={appMedian - toolMedian:F3}"));
        Console.WriteLine(string.Create(c, $"ping_ratio={appMedian / toolMedian:F3}"));
        return 0;
    }

    private static double PingOnce(DesktopPinger pinger)
    {
        IPingRequest request = pinger.Start(Target);
        var deadline = Stopwatch.StartNew();
        while (!request.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            // The pause only delays noticing the answer. The returned time comes from the request
            // itself, not from this loop's watch.
            Task.Delay(1).GetAwaiter().GetResult();
        }

        return request.IsDone ? request.RoundTripMilliseconds : -1;
    }

    // One echo request of the system's ping, its "time=" in milliseconds; -1 without an answer.
    private static double SystemPing()
    {
        // Numeric output, one request, and at most two seconds of waiting for the reply.
        var start = new ProcessStartInfo("ping", ["-n", "-c", "1", "-W", "2", Target])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("ping did not start");
        // Read to the end before waiting for exit, since ping could block on a full output pipe
        // while this side waits for it.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Match time = TimePattern().Match(output);
        // The match alone decides success: "time=0.045 ms" gives 0.045. The invariant culture
        // keeps the dot a decimal point under any locale.
        return time.Success ? double.Parse(time.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    /// <summary>
    /// An unset PATH becomes a single empty entry, which is skipped, so the result is false.
    /// </summary>
    private static bool HasSystemPing() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "ping")));

    /// <summary>
    /// Sorts into a new array and leaves the list as it was. Five values give the one at index 2;
    /// four give the mean of those at indexes 1 and 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    [GeneratedRegex(@"time=([0-9.]+) ms")]
    private static partial Regex TimePattern();
}
