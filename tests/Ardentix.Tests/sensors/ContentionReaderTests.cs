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

    [Theory]
    [InlineData("4:cpu,cpuacct:/ardentix-limited\n1:memory:/\n0::/\n", "cpu,cpuacct/ardentix-limited/cpu.stat", "throttled_time", 2_000_000_000L)]
    [InlineData("0::/user.slice/app.scope\n", "user.slice/app.scope/cpu.stat", "throttled_usec", 2_000_000L)]
    public void QuotaThrottlingIsReadFromTheCgroupTheProcessIsIn(string cgroup, string statFile, string key, long throttledIn1s)
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        tree.Write("proc/self/cgroup", cgroup);
        string stat = "sys/fs/cgroup/" + statFile;
        tree.Write(stat, $"usage_usec 10\nnr_periods 5\nnr_throttled 0\n{key} 0\n");
        using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 4);
        sampler.Sample(Second);
        tree.Write(stat, $"usage_usec 10\nnr_periods 15\nnr_throttled 10\n{key} {throttledIn1s}\n");

        // Two of the four processors' run queues held back for the whole second.
        Assert.Equal(50, sampler.Sample(2 * Second).QuotaThrottledPercent!.Value, 6);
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
