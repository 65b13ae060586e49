namespace Ardentix.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        return name switch
        {
            "kernel" => KernelBench.Run(),
            "cpu-load" => CpuLoadBench.Run(),
            "cpu-pause" => CpuPauseBench.Run(),
            "frameloop" => FrameLoopBench.Run(),
            "particles" => ParticlesBench.Run(),
            "uilayout" => UILayoutBench.Run(),
            "gallery" => GalleryBench.Run(),
            "cpu-monitor" => CpuMonitorBench.Run(),
            "device-info" => DeviceInfoBench.Run(),
            "gpu-monitor" => GpuMonitorBench.Run(args),
            "history" => HistoryBench.Run(args),
            "telemetry" => TelemetryBench.Run(),
            "storage" => StorageBench.Run(args),
            "leaderboard" => LeaderboardBench.Run(args),
            "ping" => PingBench.Run(args),
            "leaderboard-frames" => LeaderboardFramesBench.Run(args),
            _ => Unknown(name),
        };
    }

    private static int Unknown(string name)
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'");
        return 2;
    }
}
