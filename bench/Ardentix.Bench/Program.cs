namespace Ardentix.Bench;

internal static class Program
{
    /// <summary>
    /// Every benchmark by name. "list" prints the names, one a line, for runners that go through
    /// them all; "--quick" anywhere makes each a run of seconds (see <see cref="BenchOptions.Quick"/>).
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["idle"] = _ => IdleBench.Run(),
        ["startup"] = _ => StartupBench.Run(),
        ["kernel"] = _ => KernelBench.Run(),
        ["cpu-load"] = _ => CpuLoadBench.Run(),
        ["frameloop"] = _ => FrameLoopBench.Run(),
        ["particles"] = _ => ParticlesBench.Run(),
        ["uilayout"] = _ => UILayoutBench.Run(),
        ["gallery"] = _ => GalleryBench.Run(),
        ["cpu-monitor"] = _ => CpuMonitorBench.Run(),
        ["device-info"] = _ => DeviceInfoBench.Run(),
        ["gpu-monitor"] = args => GpuMonitorBench.Run(args),
        ["history"] = _ => HistoryBench.Run(),
        ["telemetry"] = _ => TelemetryBench.Run(),
        ["storage"] = _ => StorageBench.Run(),
        ["leaderboard"] = _ => LeaderboardBench.Run(),
        ["ping"] = _ => PingBench.Run(),
        ["cpu-pause"] = _ => CpuPauseBench.Run(),
        ["leaderboard-frames"] = args => LeaderboardFramesBench.Run(args),
    };

    private static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        BenchOptions.Quick = args.Contains("--quick");
        if (name == "list")
        {
            foreach (string benchmark in Benchmarks.Keys)
            {
                Console.WriteLine(benchmark);
            }
            return 0;
        }
        if (name == StartupBench.BareFrameName)
        {
            return StartupBench.RunBareFrame();
        }
        if (!Benchmarks.TryGetValue(name, out Func<string[], int>? run))
        {
            Console.Error.WriteLine($"unknown benchmark '{name}'");
            return 2;
        }
        return run(args);
    }
}
