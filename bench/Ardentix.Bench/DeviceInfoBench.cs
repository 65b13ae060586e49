using System.Diagnostics;
using System.Globalization;
using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Sensors;
using Ardentix.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Bench;

/// <summary>
/// The device information screen in a headless host over this machine's /sys and /proc: the
/// frame-thread cost and bytes of the device view (built once) beside the battery and network
/// views, which are built again every fixed step.
/// </summary>
internal static class DeviceInfoBench
{
    private static int WarmupFrames => BenchOptions.Pick(300, 30);
    private static int MeasuredFrames => BenchOptions.Pick(3000, 300);

    public static int Run()
    {
        // Kept readings as the app uses them, then every read going to the files, as when the half
        // second they are kept for has passed on each step.
        return Measure("", keep: true) + Measure("uncached_", keep: false);
    }

    private static int Measure(string prefix, bool keep)
    {
        using var home = new BenchHome("device");
        var paths = home.Paths;
        var preferences = BenchHome.PastFirstLaunch(new VolatilePreferences());
        using var database = new RealtimeDatabase(new UnavailableDatabaseBackend("benchmark"), NullLoggerFactory.Instance);
        var facts = new LinuxDeviceFacts("/", paths.DataDir);
        LinuxPowerSupply power = keep ? LinuxPowerSupply.ThisMachine : new LinuxPowerSupply("/");
        LinuxNetworkStatus network = keep ? LinuxNetworkStatus.ForThisMachine() : new LinuxNetworkStatus("/");
        using var services = new AppServices(paths, NullLoggerFactory.Instance, preferences,
            facts, database, new NoUrlOpener(), new NoScreenSleep(), TimeProvider.System)
        {
            PowerSupply = power,
            DeviceScan = new DeviceScanSources(facts, power, network, new LinuxBluetooth("/")),
        };
        var host = new HeadlessHost();
        services.RegisterInto(host.Scene);
        MainScene main = MainSceneBuilder.Build(host.Scene, services.SceneOptions());
        host.Step();
        main.Screens.DeviceInfo();
        DeviceInfoScreen device = main.Screens._deviceInfo;

        var c = CultureInfo.InvariantCulture;
        foreach ((string name, Action open) in new (string, Action)[]
        {
            ("base", device.OnInitBaseElements), ("battery", device.OnInitBatteryElements), ("network", device.OnInitNetworkElements),
        })
        {
            open();
            host.StepFrames(WarmupFrames);
            double fixedBefore = host.Scene.Time.FixedTime;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.StepFrames(MeasuredFrames);
            double elapsedUs = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double steps = Math.Round((host.Scene.Time.FixedTime - fixedBefore) / host.Scene.Time.FixedDeltaTime);
            Console.WriteLine(string.Create(c, $"device_info_{prefix}{name}_frame_us={elapsedUs / MeasuredFrames:F2}"));
            Console.WriteLine(string.Create(c, $"device_info_{prefix}{name}_bytes_per_fixed_step={allocated / steps:F1}"));
        }
        services.Shutdown(host.Scene);
        return 0;
    }

    private sealed class NoUrlOpener : IUrlOpener
    {
        public bool Open(string address) => false;
    }

    private sealed class NoScreenSleep : IScreenSleep
    {
        public int SleepTimeout { get; set; }
    }
}
