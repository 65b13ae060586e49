using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ardentix.Cli;

namespace Ardentix.Bench;

/// <summary>
/// How repeatable the score is, against a peer tool on the same machine in the same minutes:
/// the app's `cpu --runs 1` (one preparing phase on every processor, a process each) and
/// `stress-ng --cpu 0 --cpu-method double` for as long, alternated with the same pause between
/// runs as `cpu --runs` makes, each side's coefficient of variation over the repeats and their ratio.
/// Beside them the same from the median absolute deviation, which one disturbed repeat barely
/// moves, and for each of our repeats how far its slowest worker fell behind the median one: on
/// a virtual machine a processor can run some percent slower for whole seconds (its host core
/// busy with other work) without any steal or other load the guest could see, and a repeat made
/// then reads slower on either side.
/// </summary>
internal static partial class ScoreRepeatabilityBench
{
    private static int Repeats => BenchOptions.Pick(10, 2);

    private static int PreparingSeconds => BenchOptions.Pick(5, 1);

    public static int Run()
    {
        using var home = new BenchHome("repeatability");
        AppUnderTest.SeedPastFirstLaunch(home);
        var scores = new List<double>();
        var bogoOps = new List<double>();
        int unevenRepeats = 0;
        for (int repeat = 0; repeat < Repeats; repeat++)
        {
            Thread.Sleep(CpuRepeatCommand.Pause);
            (double Score, double? SlowestWorkerPercent)? run = OneScore(home);
            if (run is not var (value, slowest))
            {
                return 1;
            }

            if (slowest < UnevenWorkerPercent)
            {
                unevenRepeats++;
            }

            scores.Add(value);
            Thread.Sleep(CpuRepeatCommand.Pause);
            double? rate = OneStressNg();
            if (rate is not double ops)
            {
                return 1;
            }

            bogoOps.Add(ops);
            Console.WriteLine($"repeat_{repeat}_score={value.ToString(CultureInfo.InvariantCulture)} repeat_{repeat}_slowest_worker_percent={slowest?.ToString("F1", CultureInfo.InvariantCulture) ?? "unknown"} repeat_{repeat}_stress_ng_bogo_ops_per_s={ops.ToString("F2", CultureInfo.InvariantCulture)} load_average={LoadAverage()}");
        }

        double ours = RepeatStatistics.CvPercent(scores);
        double theirs = RepeatStatistics.CvPercent(bogoOps);
        double oursRobust = RobustCvPercent(scores);
        double theirsRobust = RobustCvPercent(bogoOps);
        Console.WriteLine($"repeats={Repeats} preparing_s={PreparingSeconds}");
        Console.WriteLine($"load_average={LoadAverage()}");
        Console.WriteLine($"score_cv_percent={ours.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"stress_ng_cv_percent={theirs.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"score_repeats_with_a_worker_behind={unevenRepeats}");
        Console.WriteLine($"score_robust_cv_percent={oursRobust.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"stress_ng_robust_cv_percent={theirsRobust.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"score_robust_cv_ratio={(theirsRobust > 0 ? oursRobust / theirsRobust : double.NaN).ToString("F2", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"score_cv_ratio={(theirs > 0 ? ours / theirs : double.NaN).ToString("F2", CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>A repeat whose slowest worker completed fewer batches than this share of the median worker's (percent) had a processor behind the rest.</summary>
    // An undisturbed repeat's slowest worker keeps 92–97 %: the process's own threads (the
    // runtime's compiler, the telemetry reads) take their share from one or two of them.
    private const double UnevenWorkerPercent = 90;

    /// <summary>1.4826 × the median absolute deviation over the median, in percent: the standard deviation's estimate that a few outlying values do not carry.</summary>
    private static double RobustCvPercent(List<double> values)
    {
        double median = Runs.SortedMedian.Of([.. values]);
        double deviation = Runs.SortedMedian.Of([.. values.Select(v => Math.Abs(v - median))]);
        return median == 0 ? 0 : 1.4826 * deviation / Math.Abs(median) * 100;
    }

    private static (double Score, double? SlowestWorkerPercent)? OneScore(BenchHome home)
    {
        using Process app = Process.Start(AppUnderTest.StartInfo(home, AppUnderTest.Dll,
            ["cpu", "--runs", "1", "--preparing", PreparingSeconds.ToString(CultureInfo.InvariantCulture), "--json"]))
            ?? throw new InvalidOperationException("The app did not start.");
        Task<string> output = app.StandardOutput.ReadToEndAsync();
        Task<string> error = app.StandardError.ReadToEndAsync();
        if (!app.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            app.Kill(entireProcessTree: true);
            Console.Error.WriteLine("cpu --runs 1 did not end within 120 s");
            return null;
        }

        try
        {
            using var json = JsonDocument.Parse(output.Result);
            double score = json.RootElement.GetProperty("median").GetDouble();
            double? slowest = json.RootElement.GetProperty("conditions").TryGetProperty("slowestWorkerPercent", out JsonElement percent)
                && percent.ValueKind == JsonValueKind.Number ? percent.GetDouble() : null;
            return (score, slowest);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"cpu --runs 1 gave no score (exit {app.ExitCode}): {error.Result.Trim()}");
            return null;
        }
    }

    /// <summary>stress-ng on every processor for the preparing phase's length: its bogo operations per second of real time.</summary>
    private static double? OneStressNg()
    {
        var start = new ProcessStartInfo("stress-ng") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { "--cpu", "0", "--cpu-method", "double", "--metrics-brief", "--timeout", PreparingSeconds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        using Process stress = Process.Start(start) ?? throw new InvalidOperationException("Cannot start stress-ng.");
        Task<string> output = stress.StandardOutput.ReadToEndAsync();
        Task<string> error = stress.StandardError.ReadToEndAsync();
        stress.WaitForExit();
        Match line = MetricsLine().Match(output.Result + "\n" + error.Result);
        if (!line.Success)
        {
            Console.Error.WriteLine($"stress-ng printed no cpu metrics line (exit {stress.ExitCode}): {error.Result.Trim()}");
            return null;
        }

        return double.Parse(line.Groups["real"].Value, CultureInfo.InvariantCulture);
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    // "cpu  3001  1.00  2.15  0.01  2988.50  1394.29": ops, real s, usr s, sys s, ops/s real, ops/s cpu.
    [GeneratedRegex(@"\]\s+cpu\s+\d+\s+[\d.]+\s+[\d.]+\s+[\d.]+\s+(?<real>[\d.]+)\s+[\d.]+")]
    private static partial Regex MetricsLine();
}
