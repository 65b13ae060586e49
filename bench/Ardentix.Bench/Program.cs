/*
 * Runs one benchmark per process: the first argument picks it, and the int it returns becomes the
 * exit code. Main fills the shared BenchOptions before it dispatches, so these settings are in
 * place when a benchmark reads them. Two names are handled ahead of the table, the listing and the
 * bare-frame entry.
 */
namespace Ardentix.Bench;

internal static class Program
{
    /// <summary>
    /// Every benchmark by name. "list" prints the names, one a line, for runners that go through
    /// them all; "--quick" anywhere makes each a run of seconds (see <see cref="BenchOptions.Quick"/>), and
    /// "--screenshot FILE" has a window benchmark save its last measured frame.
    /// </summary>
    private static readonly Dictionary<string, Func<int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["idle"] = IdleBench.Run,
        ["startup"] = StartupBench.Run,
        ["kernel"] = KernelBench.Run,
        ["errors"] = ErrorsBench.Run,
        ["cpu-load"] = CpuLoadBench.Run,
        ["frameloop"] = FrameLoopBench.Run,
        ["particles"] = ParticlesBench.Run,
        ["uilayout"] = UILayoutBench.Run,
        ["gallery"] = GalleryBench.Run,
        ["cpu-monitor"] = CpuMonitorBench.Run,
        ["device-info"] = DeviceInfoBench.Run,
        ["gpu-monitor"] = GpuMonitorBench.Run,
        ["history"] = HistoryBench.Run,
        ["telemetry"] = TelemetryBench.Run,
        ["hostile-sysfs"] = HostileSysfsBench.Run,
        ["storage"] = StorageBench.Run,
        ["leaderboard"] = LeaderboardBench.Run,
        ["ping"] = PingBench.Run,
        ["cpu-pause"] = CpuPauseBench.Run,
        ["causes"] = CausesBench.Run,
        ["causes-detect"] = CausesBench.RunDetection,
        ["leaderboard-frames"] = LeaderboardFramesBench.Run,
        ["hostile-answers"] = HostileAnswerBench.Run,
        ["score-repeatability"] = ScoreRepeatabilityBench.Run,
    };

    private static int Main(string[] args)
    {
        // The name has to come first: with "--quick idle" the lookup is for "--quick" and the exit
        // code is 2.
        string name = args.Length > 0 ? args[0] : "";
        BenchOptions.Quick = args.Contains("--quick");
        int screenshotAt = Array.LastIndexOf(args, "--screenshot");
        // For "gallery --screenshot a.png" the flag is at 1 and 2 < 3, so a.png is made absolute
        // against the current directory; with the flag last, 2 < 2 fails and the result is null.
        BenchOptions.Screenshot = screenshotAt >= 0 && screenshotAt + 1 < args.Length ? Path.GetFullPath(args[screenshotAt + 1]) : null;
        if (name == "list")
        {
            foreach (string benchmark in Benchmarks.Keys)
            {
                Console.WriteLine(benchmark);
            }
            return 0;
        }
        // StartupBench runs this program again under this name and parses the child's output.
        // Outside the table, the name stays out of "list", so runners don't take it for a
        // benchmark.
        if (name == StartupBench.BareFrameName)
        {
            return StartupBench.RunBareFrame();
        }
        if (!Benchmarks.TryGetValue(name, out Func<int>? run))
        {
            Console.Error.WriteLine($"unknown benchmark '{name}'");
            // 2 keeps a wrong name apart from the 1 that benchmarks such as StartupBench return
            // for a failed measurement.
            return 2;
        }
        return run();
    }
}
