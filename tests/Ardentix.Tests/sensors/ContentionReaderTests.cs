using System.Diagnostics;
using Ardentix.Sensors;

namespace Ardentix.Tests.Sensors;

public sealed class ContentionReaderTests
{
    private static readonly long Second = Stopwatch.Frequency;

    // Between two readings one second apart on 4 processors (400 ticks): busy, this process's share, steal, pressure.
    [Theory]
    [InlineData(200, 200, 0, 0, 0.0, 0.0, 0.0)]      // the load alone on half the machine
    [InlineData(400, 100, 0, 500_000, 75.0, 0.0, 50.0)] // others take three quarters
    [InlineData(300, 300, 100, 0, 0.0, 25.0, 0.0)]   // a quarter stolen by the hypervisor
    [InlineData(100, 150, 0, 2_000_000, 0.0, 0.0, 100.0)] // tick rounding never makes a negative share
    public void OtherProcessesStealAndPressureAreSharesOfTheInterval(long busy, long self, long steal, long pressure,
        double others, double stolen, double pressed)
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        tree.Proc(user: 1000, system: 0, idle: 1000, steal: 0, selfTicks: 500, pressureMicroseconds: 7_000_000);
        using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 4);
        sampler.Sample(Second);
        tree.Proc(user: 1000 + busy, system: 0, idle: 1000 + (400 - busy - steal), steal: steal, selfTicks: 500 + self,
            pressureMicroseconds: 7_000_000 + pressure);
        TelemetrySample sample = sampler.Sample(2 * Second);

        Assert.Equal(others, sample.OthersCpuPercent!.Value, 6);
        Assert.Equal(stolen, sample.StealPercent!.Value, 6);
        Assert.Equal(pressed, sample.PressurePercent!.Value, 6);
    }

    // One second between the readings; what the kernel's counters gave, and the share of wall time throttled.
    [Theory]
    [InlineData("4:cpu,cpuacct:/ardentix-limited\n1:memory:/\n0::/\n", "cpu,cpuacct/ardentix-limited/cpu.stat", "nr_periods 10\nnr_throttled 10\nthrottled_time 500000000\n", 50.0)]
    [InlineData("0::/user.slice/app.scope\n", "user.slice/app.scope/cpu.stat", "nr_periods 10\nnr_throttled 10\nthrottled_usec 500000\n", 50.0)]
    // Four run queues throttled at once sum to four times the wall time: the periods bound it.
    [InlineData("0::/app.scope\n", "app.scope/cpu.stat", "nr_periods 10\nnr_throttled 9\nthrottled_usec 3600000\n", 90.0)]
    // No time given: the share of periods throttled.
    [InlineData("0::/app.scope\n", "app.scope/cpu.stat", "nr_periods 10\nnr_throttled 7\nthrottled_usec_missing 0\n", 70.0)]
    public void QuotaThrottlingIsTheShareOfWallTimeTheProcessCgroupWasThrottled(string cgroup, string statFile, string counted, double expected)
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        tree.Write("proc/self/cgroup", cgroup);
        string stat = "sys/fs/cgroup/" + statFile;
        string key = counted.Contains("throttled_time", StringComparison.Ordinal) ? "throttled_time" : "throttled_usec";
        tree.Write(stat, $"usage_usec 10\nnr_periods 0\nnr_throttled 0\n{(counted.Contains("missing", StringComparison.Ordinal) ? "throttled_usec_missing" : key)} 0\n");
        using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 4);
        sampler.Sample(Second);
        tree.Write(stat, "usage_usec 10\n" + counted);

        Assert.Equal(expected, sampler.Sample(2 * Second).QuotaThrottledPercent!.Value, 6);
    }

    [Fact]
    public void MovingToAnotherCgroupStartsItsCounterAfresh()
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        tree.Write("proc/self/cgroup", "1:cpu:/\n");
        tree.Write("sys/fs/cgroup/cpu/cpu.stat", "throttled_time 0\n");
        tree.Write("sys/fs/cgroup/cpu/limited/cpu.stat", "throttled_time 900000000000\n");
        using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 1);
        sampler.Sample(Second);
        Assert.Equal(0, sampler.Sample(2 * Second).QuotaThrottledPercent);

        tree.Write("proc/self/cgroup", "1:cpu:/limited\n");
        Assert.Null(sampler.Sample(3 * Second).QuotaThrottledPercent);
        tree.Write("sys/fs/cgroup/cpu/limited/cpu.stat", "throttled_time 900250000000\n");
        Assert.Equal(25, sampler.Sample(4 * Second).QuotaThrottledPercent!.Value, 6);
        Assert.EndsWith("cpu/limited/cpu.stat", Assert.Single(sampler.Describe(), s => s.Kind == "cpuQuota").Path, StringComparison.Ordinal);
    }
}
