/*
 * Runs the telemetry sampler over the fixture's machines and compares its figures with the files
 * written. Sample takes its timestamp from the caller, so tests choose the time between two
 * samples without sleeping. Figures that come from counters, such as power and throttle events,
 * need an earlier sample to subtract, which is why tests sample once, rewrite files and sample
 * again. The last two tests cover what the values do not show: that sampling allocates nothing,
 * and that the background thread publishes samples another thread can take.
 */
using System.Diagnostics;
using Ardentix.Sensors;

namespace Ardentix.Tests.Sensors;

public sealed class TelemetrySamplerTests
{
    /// <summary>
    /// One second in Stopwatch ticks, the unit of the timestamps given to Sample.
    /// </summary>
    private static readonly long Second = Stopwatch.Frequency;

    private static SysfsFixture Machine(string name) => name switch
    {
        "intel" => SysfsFixture.IntelLaptop(),
        "amd" => SysfsFixture.AmdDesktop(),
        "arm" => SysfsFixture.ArmBoard(),
        _ => SysfsFixture.VirtualMachine(),
    };

    /// <summary>
    /// The processor count stays at 4 even for the desktop's eight folders, yet its expected clock
    /// of 3425 MHz includes processor 5, so the clocks are not limited by this count.
    /// </summary>
    private static TelemetrySampler Sampler(SysfsFixture machine, int processors = 4) => new(machine.Sys, machine.ProcRoot, processors);

    [Theory]
    [InlineData("intel", "cpuClock", 3900.0)]
    [InlineData("intel", "cpuClockMax", 4700.0)]
    [InlineData("intel", "cpuClockBase", 2800.0)]
    [InlineData("intel", "cpuTemperature", 64.0)]
    [InlineData("intel", "passiveTrip", 95.0)]
    [InlineData("intel", "criticalTrip", 100.0)]
    [InlineData("intel", "throttleEvents", 0.0)]
    [InlineData("intel", "powerLimitLongTerm", 28.0)]
    [InlineData("intel", "powerLimitShortTerm", 64.0)]
    [InlineData("intel", "gpuClock", 1100.0)]
    [InlineData("intel", "gpuClockMax", 1300.0)]
    [InlineData("intel", "gpuThrottleReasons", 0.0)]
    [InlineData("intel", "gpuBusy", null)]
    [InlineData("intel", "powerSource", 0.0)]
    [InlineData("amd", "cpuClock", 3425.0)]
    [InlineData("amd", "cpuClockBase", null)]
    [InlineData("amd", "cpuTemperature", 71.5)]
    [InlineData("amd", "passiveTrip", null)]
    [InlineData("amd", "throttleEvents", null)]
    [InlineData("amd", "packagePower", null)]
    [InlineData("amd", "gpuClock", 1800.0)]
    [InlineData("amd", "gpuClockMax", 2450.0)]
    [InlineData("amd", "gpuBusy", 37.0)]
    [InlineData("amd", "gpuTemperature", 52.0)]
    [InlineData("amd", "gpuPower", 87.0)]
    [InlineData("amd", "gpuThrottleReasons", null)]
    [InlineData("amd", "powerSource", null)]
    [InlineData("arm", "cpuClock", 1500.0)]
    [InlineData("arm", "cpuTemperature", 48.686)]
    [InlineData("arm", "passiveTrip", 80.0)]
    [InlineData("arm", "throttleEvents", null)]
    [InlineData("arm", "gpuClock", null)]
    [InlineData("vm", "cpuClock", 2445.0)]
    [InlineData("vm", "cpuClockMax", null)]
    [InlineData("vm", "cpuTemperature", null)]
    [InlineData("vm", "throttleEvents", null)]
    [InlineData("vm", "packagePower", null)]
    [InlineData("vm", "gpuClock", null)]
    [InlineData("vm", "powerSource", null)]
    [InlineData("vm", "cpuQuota", null)]
    public void EachMachineListsWhatItHasAndWhyTheRestIsMissing(string machine, string kind, double? expected)
    {
        using SysfsFixture tree = Machine(machine);
        using TelemetrySampler sampler = Sampler(tree);
        // Two samples, because counter figures do not exist after one. The laptop's throttle
        // events are 0 here as its counts did not change between the two.
        sampler.Sample(Second);
        sampler.Sample(2 * Second);

        // A kind has to be listed exactly once, whether or not the machine has it.
        SensorSource source = Assert.Single(sampler.Describe(), s => s.Kind == kind);
        if (expected is double value)
        {
            Assert.True(source.Available, $"{kind}: {source.Reason}");
            // Compared to one decimal. The virtual machine's 2445 therefore holds only because the
            // 2445.414 of /proc/cpuinfo is read as whole megahertz.
            Assert.Equal(value, source.Value!.Value, 1);
        }
        else
        {
            Assert.False(source.Available);
            Assert.Null(source.Value);
            // A missing sensor must say why, and the path checked below is required in both cases.
            Assert.False(string.IsNullOrWhiteSpace(source.Reason));
        }
        Assert.False(string.IsNullOrEmpty(source.Path));
    }

    [Fact]
    public void PowerLimitEventsAreCountedLikeThermalOnesAndAreMissingWithoutTheirCounters()
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        // Starting counts: 7 core events on each processor and 2 package events, the latter
        // repeated under all four.
        for (int cpu = 0; cpu < 4; cpu++)
        {
            tree.Write($"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/core_power_limit_count", "7\n");
            tree.Write($"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/package_power_limit_count", "2\n");
        }
        using TelemetrySampler sampler = Sampler(tree);
        // The first sample only sets the baseline. It reports null, not 0, because nothing has
        // been compared yet.
        Assert.Null(sampler.Sample(Second).PowerLimitEvents);
        for (int cpu = 0; cpu < 4; cpu++)
        {
            // Each core count grows by 2, from 7 to 9, and the package count under processor 0 by
            // 3, from 2 to 5, so the sum is 4 * 2 + 3 = 11.
            tree.Write($"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/core_power_limit_count", "9\n");
            tree.Write($"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/package_power_limit_count", cpu == 0 ? "5\n" : "2\n");
        }

        // Core events of every processor, package events once.
        Assert.Equal((4 * 2) + 3, sampler.Sample(2 * Second).PowerLimitEvents);

        using SysfsFixture without = SysfsFixture.IntelLaptop();
        using TelemetrySampler plain = Sampler(without);
        // This laptop has the thermal counters but not the power limit ones, so the figure is
        // still null after a second sample.
        plain.Sample(Second);
        Assert.Null(plain.Sample(2 * Second).PowerLimitEvents);
    }

    [Fact]
    public void ChangedFilesBetweenSamplesShowAClockDropThrottleEventsAndPower()
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        using TelemetrySampler sampler = Sampler(tree);
        TelemetrySample first = sampler.Sample(Second);
        // 3900 of 4700 MHz is about 82.98 percent. Clocks need no earlier sample, unlike the two
        // figures checked next.
        Assert.Equal(3900 / 4700.0 * 100, first.ClockPercentOfMax!.Value, 6);
        Assert.Null(first.ThrottleEvents);
        Assert.Null(first.PackageWatts);

        for (int cpu = 0; cpu < 4; cpu++)
        {
            // The mean becomes (1400 + 3 * 2800) / 4 = 2450 MHz, while the lowest is processor 0's
            // 1400.
            tree.Cpufreq(cpu, currentKHz: cpu == 0 ? 1_400_000 : 2_800_000, maxKHz: 4_700_000);
            // Core counts go from 10 to 15 on four processors and the package count from 3 to 5,
            // which makes 4 * 5 + 2 = 22 events.
            tree.Throttle(cpu, core: 15, package: 5);
        }
        tree.Write("sys/class/powercap/intel-rapl:0/energy_uj", "8500000\n");
        tree.Write("sys/class/hwmon/hwmon3/temp1_input", "96000\n");
        // Half a second after the first sample. Power has to be divided by this interval, not by a
        // whole second.
        TelemetrySample second = sampler.Sample(Second + (Second / 2));

        Assert.Equal(2450, second.ClockMeanMHz!.Value, 6);
        Assert.Equal(1400, second.ClockLowestMHz!.Value, 6);
        Assert.Equal(2450 / 4700.0 * 100, second.ClockPercentOfMax!.Value, 6);
        Assert.Equal(2450 / 2800.0 * 100, second.ClockPercentOfBase!.Value, 6);
        Assert.Equal((4 * 5) + 2, second.ThrottleEvents);
        // The total counts from the sampler's first sample. The 4 * 10 + 3 = 43 events already in
        // the files by then are left out.
        Assert.Equal(22, second.ThrottleEventsTotal);
        Assert.Equal(15, second.PackageWatts!.Value, 6); // 7.5 J in 0.5 s
        Assert.Equal(96, second.TemperatureC);
        // The trip stays at 95 although the temperature has passed it, since it is read from the
        // zone and not from the reading.
        Assert.Equal(95, second.PassiveTripC);
    }

    [Fact]
    public void AnEnergyCounterThatWrapsCountsTheRangeItWrappedAt()
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        // Close below the range of 262143328850. The energy is the 328850 left up to the range
        // plus the 9671150 after it, exactly 10000000 microjoules, or 10 W over one second.
        tree.Write("sys/class/powercap/intel-rapl:0/energy_uj", "262143000000\n");
        using TelemetrySampler sampler = Sampler(tree);
        sampler.Sample(Second);
        tree.Write("sys/class/powercap/intel-rapl:0/energy_uj", "9671150\n");
        Assert.Equal(10, sampler.Sample(2 * Second).PackageWatts!.Value, 3);
    }

    [Fact]
    public void ASampleOnTheLaptopAllocatesNothing()
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        using TelemetrySampler sampler = Sampler(tree);
        long at = Second;
        // One sample before measuring keeps the work of the first one out of the count.
        sampler.Sample(at);
        // The hand-over to the sampler's reading thread, then the reads themselves, run here on a worker of the test's own.
        Assert.Equal(0, Engine.Allocations.Fewest(() => sampler.Sample(at += Second)));
        using var worker = new Ardentix.Sensors.SensorWorker("allocation test");
        // Starts at -1 so that a job which never ran cannot pass for one that allocated nothing.
        long onWorker = -1;
        worker.Run(() => onWorker = Engine.Allocations.Fewest(() => sampler.Sample(at += Second)));
        Assert.Equal(0, onWorker);
    }

    [Fact]
    public void TheBackgroundThreadPublishesSamplesForTheFrameThread()
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        using TelemetrySampler sampler = Sampler(tree);
        // Nothing is published before the first sample, and the call says so by returning false.
        Assert.False(sampler.TryGetLatest(out _));
        sampler.Start(TimeSpan.FromMilliseconds(10));
        var waited = Stopwatch.StartNew();
        // Waits for three samples, but 30 seconds at most; after that the count check below fails
        // instead of the loop running on.
        while (sampler.Count < 3 && waited.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Yield();
        sampler.Stop();
        Assert.True(sampler.Count >= 3);
        Assert.True(sampler.TryGetLatest(out TelemetrySample latest));
        Assert.Equal(3900, latest.ClockMeanMHz);
        // An interval needs a previous sample, which the latest of at least three has.
        Assert.True(latest.IntervalSeconds > 0);
    }
}
