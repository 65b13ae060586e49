using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Ardentix.Tests.Sensors;

namespace Ardentix.Bench;

/// <summary>
/// Whether real `ardentix cpu --json` runs name the right cause of a slowdown, and how soon they
/// flag one, against faults injected into them with their truth measured beside: the process
/// stopped a share of every 100 ms (a duty cycler that reports the share it really stopped),
/// stress-ng on half and on all processors, a cgroup CPU quota, and a fixture /sys whose clock
/// drops, with and without a real slowdown. Each injection is judged on the points whose 3-second
/// smoothing lies wholly inside it, against the points just before it. The truth of a taker of
/// processor time is the drop in the run's own processor share (/proc/PID/stat) from before the
/// injection to during it. The flag's delay is the point's `flaggedAt` less the second the injection began.
/// </summary>
internal static class CausesBench
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    private const int Preparing = 3;

    // Each injection lasts 4 s: its last two points (3.5 and 4 s in) smooth only its own 3 s. The
    // rest after it leaves the 1.5 s the next one's processor share is measured over before it.
    private const double InjectSeconds = 4;
    private const double RestSeconds = 1.6;

    // The detector learns the load's baseline in its first 2.5 s; the points at 3.5 and 4 s, whose
    // smoothing holds the load alone, are the baseline every injection of the run is read against.
    private const double FirstInjectionAt = 4;

    // Points whose smoothing (3 s, shown one interval late) lies wholly inside an injection.
    private const double SettledAfter = 3.5;

    private const double StepSeconds = 1;
    private const double StepRest = 3;
    private static int StepsPerRun => BenchOptions.Pick(10, 1);
    private static double SmallStepSeconds => BenchOptions.Pick(10.0, 4.0);

    // A quick run counts the flags of its detection run's undisturbed first seconds instead.
    private const double UndisturbedSeconds = 600;
    private const double QuickUndisturbedUntil = 6;

    private enum Fault
    {
        Stop20,
        Stop50,
        StressHalf,
        StressAll,
        Quota30,
        Quota50,
        ClockDropAndStop50,
        ClockDropAlone,
    }

    /// <param name="MeasuredFactor">The injection's points' latency ÷ the run's baseline points'.</param>
    /// <param name="ReadPercent">The slowdown the run itself read, in %, against its own reference.</param>
    private sealed record Judged(Fault Fault, int Workers, double TrueFactor, double MeasuredFactor, double ReadPercent, double TrueShare, string Main, double MainExplains, bool Right, string? FalseBlame)
    {
        public override string ToString() => string.Create(C,
            $"injection fault={Fault} workers={Workers} true_factor={TrueFactor:0.000} latency_factor={MeasuredFactor:0.000} read_slowdown_percent={ReadPercent:0} true_share={TrueShare:0} main={Main} explains={MainExplains:0} right={Right} false_blame={FalseBlame ?? "-"}");
    }

    public static int Run() => Run(detectionOnly: false);

    /// <summary>The flag delays alone (a minute and a half; 20 s quick), to measure the detector again without the rest.</summary>
    public static int RunDetection() => Run(detectionOnly: true);

    private static int Run(bool detectionOnly)
    {
        Console.WriteLine($"loadavg_start={LoadAverage()}");
        string? noQuota = CpuQuotaGroup.Unavailable();
        if (noQuota is not null)
        {
            Console.Error.WriteLine($"no cgroup quota can be set here ({noQuota}): the quota injections are left out");
        }

        string? stress = Which("stress-ng");
        if (stress is null)
        {
            Console.Error.WriteLine("stress-ng is not installed (apt-get install stress-ng): its injections are left out");
        }

        int all = Environment.ProcessorCount;
        int[] workerCounts = BenchOptions.Quick ? [all] : [1, all];

        // Flag delays first, on a machine the fault matrix has not yet heated.
        var steps = new List<double>();
        var small = new List<double>();
        int quickFlags = 0;
        foreach (int workers in workerCounts)
        {
            (List<double> big, double little, int flags) = Delays(workers);
            steps.AddRange(big);
            small.Add(little);
            quickFlags += flags;
        }

        string detectLoad = LoadAverage();
        int alreadyFlagged = steps.Count(double.IsNaN) + small.Count(double.IsNaN);
        steps = [.. steps.Where(s => !double.IsNaN(s)).Order()];
        small = [.. small.Where(s => !double.IsNaN(s))];
        void PrintDetection()
        {
            Console.WriteLine(string.Create(C, $"detect_2x_delays_s={string.Join(' ', steps.Select(s => double.IsFinite(s) ? s.ToString("0.000", C) : "never"))}"));
            Console.WriteLine(string.Create(C, $"detect_5pct_delays_s={string.Join(' ', small.Select(s => double.IsFinite(s) ? s.ToString("0.000", C) : "never"))}"));
            Console.WriteLine($"detect_already_flagged={alreadyFlagged}");
            Console.WriteLine($"detect_loadavg={detectLoad}");
        }

        if (detectionOnly)
        {
            PrintDetection();
            Console.WriteLine(string.Create(C, $"detect_2x_median_s={Median(steps):0.000}"));
            Console.WriteLine(string.Create(C, $"detect_5pct_s={(small.Count == 0 ? double.NaN : small.Max()):0.000}"));
            return 0;
        }

        var judged = new List<Judged>();
        bool Possible(Fault f) => (stress is not null || f is not (Fault.StressHalf or Fault.StressAll)) && (noQuota is null || f is not (Fault.Quota30 or Fault.Quota50));
        if (BenchOptions.Quick)
        {
            // One run through every kind of injection, on the fixture: its figures are not meant to be read.
            Fault taker = Possible(Fault.Quota50) ? Fault.Quota50 : Fault.StressAll;
            judged.AddRange(Matrix(all, [.. new[] { Fault.Stop50, taker, Fault.ClockDropAlone }.Where(Possible)], stress, fixture: true));
        }
        else
        {
            Fault[] machineFaults = [.. new[] { Fault.Stop20, Fault.Stop50, Fault.StressHalf, Fault.StressAll, Fault.Quota30, Fault.Quota50 }.Where(Possible)];
            Fault[] fixtureFaults = [Fault.ClockDropAndStop50, Fault.ClockDropAlone];
            foreach (int workers in workerCounts)
            {
                judged.AddRange(Matrix(workers, [.. machineFaults, .. machineFaults], stress, fixture: false));
                judged.AddRange(Matrix(workers, [.. fixtureFaults, .. fixtureFaults], stress, fixture: true));
            }
        }

        string matrixLoad = LoadAverage();
        foreach (Judged j in judged)
        {
            Console.WriteLine(j);
        }

        double falseFlags = BenchOptions.Quick ? quickFlags : FalseFlags(all);
        string undisturbedLoad = LoadAverage();

        Judged? quota = judged.FirstOrDefault(j => j.Fault == Fault.Quota50 && j.Workers == 1);
        PrintDetection();
        Console.WriteLine($"matrix_loadavg={matrixLoad}");
        Console.WriteLine($"undisturbed_loadavg={undisturbedLoad}");
        if (quota is not null)
        {
            Console.WriteLine(string.Create(C, $"quota50_1worker_read_slowdown_factor={1 + (quota.ReadPercent / 100):0.000} quota50_1worker_main={quota.Main}"));
        }

        Console.WriteLine($"injections={judged.Count}");
        Console.WriteLine(string.Create(C, $"cause_right_percent={Percent(judged.Count(j => j.Right), judged.Count):0.0}"));
        Console.WriteLine(string.Create(C, $"cause_false_blame_percent={Percent(judged.Count(j => j.FalseBlame is not null), judged.Count):0.0}"));
        Console.WriteLine(string.Create(C, $"detect_2x_median_s={Median(steps):0.000}"));
        Console.WriteLine(string.Create(C, $"detect_5pct_s={(small.Count == 0 ? double.NaN : small.Max()):0.000}"));
        Console.WriteLine(string.Create(C, $"{(BenchOptions.Quick ? "false_flags_quick" : "false_flags_10min")}={falseFlags:0}"));
        return 0;
    }

    /// <summary>
    /// One run of <paramref name="workers"/>: 2× steps (the process stopped half of every 100 ms)
    /// one after another, then a sustained 5 % (stopped 4.8 % of every 100 ms). Returns each
    /// step's delay and the small one's, infinity where none was flagged, and in a quick run the
    /// flags raised before the first step.
    /// </summary>
    private static (List<double> Steps, double Small, int Flags) Delays(int workers)
    {
        double first = BenchOptions.Pick(FirstInjectionAt, QuickUndisturbedUntil);
        double length = first + (StepsPerRun * (StepSeconds + StepRest)) + SmallStepSeconds + 1;
        using AppCpuRun run = AppCpuRun.Start("causes-detect", workers, Preparing, length);
        if (!run.WaitForLoad(TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("The run's load never began.");
        }

        var began = new List<double>();
        double at = first;
        for (int i = 0; i < StepsPerRun; i++, at += StepSeconds + StepRest)
        {
            run.Until(at);
            using (var cycler = new DutyCycler(run.Pid, 0.5).Start())
            {
                WaitForFirstStop(cycler);
                began.Add(run.LoadSeconds(cycler.StartedAt));
                run.Until(at + StepSeconds);
            }
        }

        run.Until(at);
        double smallBegan;
        double smallShare;
        using (var cycler = new DutyCycler(run.Pid, 0.048).Start())
        {
            WaitForFirstStop(cycler);
            smallBegan = run.LoadSeconds(cycler.StartedAt);
            run.Until(at + SmallStepSeconds);
            smallShare = cycler.StoppedShare;
            if (!cycler.RealTime)
            {
                Console.Error.WriteLine("the duty cycler runs without a real-time priority: its stops last longer than asked on a busy machine (the share it reports is the share it gave)");
            }
        }

        using JsonDocument json = run.Finish(TimeSpan.FromSeconds(60));
        var points = Points(json);
        var delays = began.Select((b, i) => Delay(points, b, StepSeconds)).ToList();
        double little = Delay(points, smallBegan, SmallStepSeconds);
        int flags = points.Select(p => p.FlaggedAt).OfType<double>().Where(f => f < first).Distinct().Count();
        Console.WriteLine(string.Create(C, $"detect workers={workers} step_delays_s={string.Join(' ', delays.Select(d => d.ToString("0.000", C)))} small_share_stopped={smallShare:0.0000} small_delay_s={little:0.000} flags_before_first_step={flags}"));
        return (delays, little, flags);
    }

    private static void WaitForFirstStop(DutyCycler cycler)
    {
        if (!SpinWait.SpinUntil(() => cycler.StartedAt != 0, TimeSpan.FromSeconds(5)))
        {
            throw new InvalidOperationException("The duty cycler sent no stop.");
        }
    }

    /// <summary>
    /// The delay from <paramref name="began"/> to the first flag raised at or after it within
    /// <paramref name="within"/> s; infinity for none; NaN where a slowdown flagged before it was
    /// still flagged when it began (on a busy machine, others' work), which times nothing.
    /// </summary>
    private static double Delay(List<Point> points, double began, double within)
    {
        if (points.FirstOrDefault(p => p.T >= began) is { FlaggedAt: double earlier } && earlier < began - 0.02)
        {
            return double.NaN;
        }

        foreach (Point p in points)
        {
            if (p.FlaggedAt is double at && at >= began - 0.02 && at <= began + within)
            {
                return Math.Max(0, at - began);
            }
        }

        return double.PositiveInfinity;
    }

    /// <summary>An undisturbed run on every processor: the flags it raised (each flag its own flaggedAt).</summary>
    private static double FalseFlags(int workers)
    {
        using AppCpuRun run = AppCpuRun.Start("causes-undisturbed", workers, Preparing, UndisturbedSeconds);
        if (!run.WaitForLoad(TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("The run's load never began.");
        }

        using JsonDocument json = run.Finish(TimeSpan.FromSeconds(UndisturbedSeconds + 120));
        double[] flags = [.. Points(json).Select(p => p.FlaggedAt).OfType<double>().Distinct()];
        Console.WriteLine(string.Create(C, $"undisturbed seconds={UndisturbedSeconds} flagged_at={string.Join(' ', flags.Select(f => f.ToString("0.0", C)))}"));
        return flags.Length;
    }

    /// <summary>One run of <paramref name="workers"/> with <paramref name="faults"/> injected one after another, each judged.</summary>
    private static List<Judged> Matrix(int workers, Fault[] faults, string? stress, bool fixture)
    {
        if (faults.Length == 0)
        {
            return [];
        }

        using SysfsFixture? laptop = fixture ? SysfsFixture.IntelLaptop() : null;
        double length = FirstInjectionAt + (faults.Length * (InjectSeconds + RestSeconds)) + 0.5;
        using AppCpuRun run = AppCpuRun.Start("causes-matrix", workers, Preparing, length, laptop?.Sys);
        if (!run.WaitForLoad(TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("The run's load never began.");
        }

        var windows = new List<(Fault Fault, double From, double To, double TrueFactor)>();
        double at = FirstInjectionAt;
        foreach (Fault fault in faults)
        {
            // The run's processor share just before, and during the injection once it holds.
            run.Until(at - 1.5);
            double cpu0 = run.CpuSeconds();
            run.Until(at);
            double cpu1 = run.CpuSeconds();
            double before = (cpu1 - cpu0) / 1.5;
            double during;
            using (Inject(fault, run, workers, stress, laptop))
            {
                run.Until(at + 0.5);
                double cpu2 = run.CpuSeconds();
                run.Until(at + InjectSeconds);
                during = (run.CpuSeconds() - cpu2) / (InjectSeconds - 0.5);
            }

            // A fixture clock drop alone takes nothing from the run: its truth is no slowdown.
            double factor = fault == Fault.ClockDropAlone ? 1 : before / Math.Max(1e-6, during);
            windows.Add((fault, at, at + InjectSeconds, factor));
            at += InjectSeconds + RestSeconds;
        }

        using JsonDocument json = run.Finish(TimeSpan.FromSeconds(60));
        List<Point> points = Points(json);
        Point[] baseline = [.. points.Where(p => p.T >= FirstInjectionAt - 0.6 && p.T <= FirstInjectionAt + 0.01)];
        return [.. windows.Select(w => Judge(w.Fault, workers, w.TrueFactor, baseline, points, w.From, w.To))];
    }

    private static IDisposable Inject(Fault fault, AppCpuRun run, int workers, string? stress, SysfsFixture? laptop)
    {
        int all = Environment.ProcessorCount;
        return fault switch
        {
            Fault.Stop20 => new DutyCycler(run.Pid, 0.2).Start(),
            Fault.Stop50 => new DutyCycler(run.Pid, 0.5).Start(),
            Fault.StressHalf => Stress(stress!, Math.Max(1, all / 2)),
            Fault.StressAll => Stress(stress!, all),
            // The quota leaves the run that share of its workers' processors.
            Fault.Quota30 => CpuQuotaGroup.Limit(run.Pid, 0.3 * workers),
            Fault.Quota50 => CpuQuotaGroup.Limit(run.Pid, 0.5 * workers),
            Fault.ClockDropAndStop50 => new Both(ClockDrop(laptop!), new DutyCycler(run.Pid, 0.5).Start()),
            Fault.ClockDropAlone => ClockDrop(laptop!),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
    }

    /// <summary>The fixture's clock falls from 3900 to 2500 MHz on every processor, and rises back at the end.</summary>
    private static IDisposable ClockDrop(SysfsFixture laptop)
    {
        for (int cpu = 0; cpu < 4; cpu++)
        {
            laptop.Cpufreq(cpu, currentKHz: 2_500_000, maxKHz: 4_700_000);
        }

        return new Undo(() =>
        {
            for (int cpu = 0; cpu < 4; cpu++)
            {
                laptop.Cpufreq(cpu, currentKHz: 3_900_000, maxKHz: 4_700_000);
            }
        });
    }

    private static IDisposable Stress(string program, int processors)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in (string[])["--cpu", processors.ToString(C), "--timeout", "60s", "--quiet"])
        {
            start.ArgumentList.Add(arg);
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("stress-ng did not start");
        return new Undo(() =>
        {
            // SIGTERM ends stress-ng with its stressors.
            using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(C)]))
            {
                kill.WaitForExit();
            }

            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        });
    }

    /// <summary>
    /// An injection judged on its settled points against the run's baseline points: the
    /// main cause (the largest mean explainsPercent), whether it is the injected one with its
    /// share within 15 points of the true share, and any cause given 10 % or more whose sensor did not move.
    /// </summary>
    private static Judged Judge(Fault fault, int workers, double trueFactor, Point[] before, List<Point> points, double from, double to)
    {
        Point[] inside = [.. points.Where(p => p.T >= from + SettledAfter && p.T <= to + 0.01)];
        if (before.Length == 0 || inside.Length == 0)
        {
            return new Judged(fault, workers, trueFactor, double.NaN, double.NaN, double.NaN, "no points", 0, false, null);
        }

        double measured = inside.Average(p => p.Latency) / before.Average(p => p.Latency);
        double trueShare = trueFactor <= 1.01 || measured <= 1.01 ? 0 : Math.Clamp(100 * Math.Log(trueFactor) / Math.Log(measured), 0, 100);
        var explains = inside.SelectMany(p => p.Causes).GroupBy(c => c.Kind)
            .ToDictionary(g => g.Key, g => g.Sum(c => c.Explains) / inside.Length);
        var texts = inside.SelectMany(p => p.Causes).GroupBy(c => c.Kind).ToDictionary(g => g.Key, g => g.First().Text);
        (string main, double mainExplains) = explains.Count == 0 ? ("none", 0) : explains.MaxBy(e => e.Value) is var top ? (top.Key, top.Value) : default;
        if (mainExplains < 1)
        {
            main = "none";
        }

        // "No cause found" is right for a stop only where the run saw at least half the slowdown.
        double read = inside.Select(p => p.SlowdownPercent).OfType<double>().DefaultIfEmpty(0).Average();
        bool sawIt = read >= 50 * (trueFactor - 1);
        bool stopFamily = (sawIt && main == "none") || main == "notRunning" || (texts.TryGetValue(main, out string? text) && (text.Contains("stopped", StringComparison.Ordinal) || text.Contains("not scheduled", StringComparison.Ordinal) || text.Contains("no cause", StringComparison.Ordinal)));
        // An injection that did not slow the run (stress on half the processors leaves a lone
        // worker one of its own) has nothing to explain: naming no cause is the right answer.
        bool noTrueSlowdown = trueFactor <= 1.02;
        bool right = noTrueSlowdown ? explains.All(e => e.Key == "none" || e.Value < 10) : fault switch
        {
            Fault.Stop20 or Fault.Stop50 or Fault.ClockDropAndStop50 => stopFamily && (main == "none" ? true : Math.Abs(mainExplains - trueShare) <= 15),
            Fault.StressHalf or Fault.StressAll => main == "otherProcesses" && Math.Abs(mainExplains - trueShare) <= 15,
            Fault.Quota30 or Fault.Quota50 => main == "quota" && Math.Abs(mainExplains - trueShare) <= 15,
            Fault.ClockDropAlone => explains.All(e => e.Key == "none" || e.Value < 10),
            _ => false,
        };

        string? falseBlame = null;
        foreach ((string kind, double share) in explains)
        {
            if (share >= 10 && kind != "none" && !Injected(fault, kind) && !Moved(kind, before, inside))
            {
                falseBlame = kind;
            }
        }

        return new Judged(fault, workers, trueFactor, measured, read, trueShare, main, mainExplains, right, falseBlame);
    }

    private static bool Injected(Fault fault, string kind) => fault switch
    {
        Fault.Stop20 or Fault.Stop50 or Fault.ClockDropAndStop50 => kind == "notRunning",
        Fault.StressHalf or Fault.StressAll => kind is "otherProcesses" or "waitingForProcessor",
        Fault.Quota30 or Fault.Quota50 => kind is "quota" or "waitingForProcessor",
        _ => false,
    };

    /// <summary>Whether the sensor behind <paramref name="kind"/> moved from before the injection to inside it; a slower clock counts only where the processor time per batch rose with it.</summary>
    private static bool Moved(string kind, Point[] before, Point[] inside)
    {
        static double? Mean(Point[] points, Func<Point, double?> value) =>
            points.Select(value).OfType<double>().ToArray() is { Length: > 0 } v ? v.Average() : null;

        (Func<Point, double?> value, double by, bool relative) = kind switch
        {
            "clock" or "temperature" or "power" or "throttleEvents" or "powerLimitEvents" or "slowerProcessor" => ((Func<Point, double?>)(p => p.CpuTimeLatency), 0.05, true),
            "otherProcesses" => (p => p.Others, 5, false),
            "waitingForProcessor" => (p => p.Waiting, 5, false),
            "notRunning" => (p => p.NotRunning, 5, false),
            "quota" => (p => p.Quota, 5, false),
            "steal" => (p => p.Steal, 2, false),
            _ => (_ => null, 0, false),
        };
        if (Mean(before, value) is not double a || Mean(inside, value) is not double b)
        {
            return false;
        }

        return relative ? b >= a * (1 + by) : b - a >= by;
    }

    private sealed record Cause(string Kind, double Explains, string Text);

    private sealed record Point(double T, double Latency, double? SlowdownPercent, double? FlaggedAt, double? CpuTimeLatency, double? Others, double? Quota, double? Steal, double? Waiting, double? NotRunning, Cause[] Causes);

    private static List<Point> Points(JsonDocument json)
    {
        static double? Number(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

        var points = new List<Point>();
        foreach (JsonElement p in json.RootElement.GetProperty("points").EnumerateArray())
        {
            JsonElement telemetry = p.TryGetProperty("telemetry", out JsonElement t) ? t : default;
            Cause[] causes = p.TryGetProperty("causes", out JsonElement list) && list.ValueKind == JsonValueKind.Array
                ? [.. list.EnumerateArray().Select(c => new Cause(c.GetProperty("kind").GetString() ?? "", Number(c, "explainsPercent") ?? 0, c.TryGetProperty("text", out JsonElement x) ? x.GetString() ?? "" : ""))]
                : [];
            points.Add(new Point(p.GetProperty("t").GetDouble(), p.GetProperty("latency").GetDouble(), Number(p, "slowdownPercent"), Number(p, "flaggedAt"),
                Number(telemetry, "cpuTimeLatency"), Number(telemetry, "othersCpuPercent"), Number(telemetry, "quotaThrottledPercent"), Number(telemetry, "stealPercent"),
                Number(telemetry, "workersWaitingPercent"), Number(telemetry, "workersNotRunningPercent"), causes));
        }

        return points;
    }

    private static double Median(List<double> values) =>
        values.Count == 0 ? double.NaN : Runs.SortedMedian.Of(CollectionsMarshal.AsSpan(values));

    private static double Percent(int part, int whole) => whole == 0 ? double.NaN : 100.0 * part / whole;

    private static string LoadAverage() => string.Join('/', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                second.Dispose();
            }
            finally
            {
                first.Dispose();
            }
        }
    }
}
