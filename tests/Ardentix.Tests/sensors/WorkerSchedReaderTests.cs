using System.Diagnostics;
using Ardentix.Sensors;

namespace Ardentix.Tests.Sensors;

public sealed class WorkerSchedReaderTests
{
    private static readonly long Second = Stopwatch.Frequency;

    [Fact]
    public void TheWorkersWallTimeIsSplitIntoOnAProcessorWaitingAndNotRunning()
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        tree.Write("proc/self/task/101/schedstat", "1000000000 0 5\n");
        tree.Write("proc/self/task/102/schedstat", "1000000000 0 5\n");
        using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 4);
        sampler.WatchThreads([101, 102, 0]);
        Assert.Null(sampler.Sample(Second).WorkersWaitingPercent);

        // Over one second: one thread ran 0.8 s and waited 0.2 s, the other ran 0.2 s, waited 0.2 s and was stopped 0.6 s.
        tree.Write("proc/self/task/101/schedstat", "1800000000 200000000 9\n");
        tree.Write("proc/self/task/102/schedstat", "1200000000 200000000 7\n");
        TelemetrySample sample = sampler.Sample(2 * Second);
        Assert.Equal(50, sample.WorkersOnCpuPercent!.Value, 6);
        Assert.Equal(20, sample.WorkersWaitingPercent!.Value, 6);
        Assert.Equal(30, sample.WorkersNotRunningPercent!.Value, 6);

        // A thread that ended (its file reads nothing) takes its time with it: no figure rather than a wrong one.
        tree.Write("proc/self/task/102/schedstat", "");
        Assert.Null(sampler.Sample(3 * Second).WorkersWaitingPercent);

        // A new set of threads starts afresh; none watched, none read.
        sampler.WatchThreads([101]);
        Assert.Null(sampler.Sample(4 * Second).WorkersWaitingPercent);
        tree.Write("proc/self/task/101/schedstat", "2800000000 200000000 12\n");
        Assert.Equal(100, sampler.Sample(5 * Second).WorkersOnCpuPercent!.Value, 6);
        sampler.WatchThreads(null);
        Assert.Null(sampler.Sample(6 * Second).WorkersOnCpuPercent);
    }

    [Fact]
    public void TheWorkersWaitBoundsTheQuotaThrottledShare()
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        tree.Write("proc/self/cgroup", "0::/app.scope\n");
        tree.Write("sys/fs/cgroup/app.scope/cpu.stat", "nr_periods 0\nnr_throttled 0\nthrottled_usec 0\n");
        tree.Write("proc/self/task/101/schedstat", "0 0 0\n");
        using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 4);
        sampler.WatchThreads([101]);
        sampler.Sample(Second);

        // Every period throttled and 0.9 s summed over the run queues held, but the worker waited 0.55 s of the second.
        tree.Write("sys/fs/cgroup/app.scope/cpu.stat", "nr_periods 10\nnr_throttled 10\nthrottled_usec 900000\n");
        tree.Write("proc/self/task/101/schedstat", "450000000 550000000 9\n");

        Assert.Equal(55, sampler.Sample(2 * Second).QuotaThrottledPercent!.Value, 6);
    }
}
