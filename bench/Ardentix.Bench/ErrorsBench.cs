using System.Globalization;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Bench;

/// <summary>
/// The result check in the app's own workers on every processor: faults injected into batch
/// results (one bit flipped, every bit position in turn, on one worker at a time) must all be
/// counted on that worker and none elsewhere; an undisturbed run of every load must count none;
/// and the check must cost next to nothing, measured as workers with it against workers without
/// it (neither the fold nor the comparison), in alternating rounds.
/// </summary>
internal static class ErrorsBench
{
    private static long FaultsWanted => BenchOptions.Pick(10_000, 1_000);
    private static double TrigCleanSeconds => BenchOptions.Pick(60.0, 2.0);
    private static double OtherCleanSeconds => BenchOptions.Pick(10.0, 1.0);
    private static double RoundSeconds => BenchOptions.Pick(0.5, 0.2);
    private static int Rounds => BenchOptions.Pick(7, 1);

    public static int Run()
    {
        ProcessorController controller = KernelBench.BuildLoadScene();
        int processors = controller.ProcessorCount;
        Console.WriteLine($"threads={processors}");

        (long injected, long caught, long misplaced) = InjectFaults(controller, processors);
        Console.WriteLine($"injected_faults={injected}");
        Console.WriteLine($"misplaced_errors={misplaced}");

        long falseErrors = 0;
        foreach ((CpuLoadKind kind, double seconds) in new[] { (CpuLoadKind.Trig, TrigCleanSeconds), (CpuLoadKind.Vector, OtherCleanSeconds), (CpuLoadKind.Memory, OtherCleanSeconds) })
        {
            long errors = CleanRun(controller, processors, kind, seconds);
            Console.WriteLine($"clean_{CpuLoadKinds.Name(kind)}_seconds={seconds.ToString(CultureInfo.InvariantCulture)} clean_{CpuLoadKinds.Name(kind)}_errors={errors}");
            falseErrors += errors;
        }

        double costRatio = CheckCost(controller, processors);
        Console.WriteLine($"injected_faults_caught_percent={(injected == 0 ? 0 : 100.0 * caught / injected).ToString("F2", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"false_errors={falseErrors}");
        Console.WriteLine($"check_cost_ratio={costRatio.ToString("F3", CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>Each worker in turn gets every batch wrong until the faults wanted are injected; caught on it, and errors counted on any other.</summary>
    private static (long Injected, long Caught, long Misplaced) InjectFaults(ProcessorController controller, int processors)
    {
        long injected = 0, caught = 0, misplaced = 0;
        long perWorker = Math.Max(1, FaultsWanted / processors) + 1;
        for (int worker = 0; worker < processors; worker++)
        {
            controller.ResetErrors();
            var plan = new FaultPlan(worker, 1, Every: 1, Bit: -1);
            controller.Faults = plan;
            controller.RunLoad.Start(processors);
            Task[] workers = [.. controller.Workers];
            SpinWait.SpinUntil(() => plan.Injected >= perWorker, TimeSpan.FromSeconds(60));
            controller.StopWorkers();
            Task.WaitAll(workers, TimeSpan.FromSeconds(30));
            injected += plan.Injected;
            caught += controller.ErrorCounts.OfWorker(worker);
            misplaced += controller.ErrorTotal - controller.ErrorCounts.OfWorker(worker);
        }

        controller.Faults = null;
        return (injected, caught, misplaced);
    }

    private static long CleanRun(ProcessorController controller, int processors, CpuLoadKind kind, double seconds)
    {
        controller.ResetErrors();
        controller.LoadKind = kind;
        controller.RunLoad.Start(processors);
        Task[] workers = [.. controller.Workers];
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        controller.StopWorkers();
        Task.WaitAll(workers, TimeSpan.FromSeconds(30));
        controller.LoadKind = CpuLoadKind.Trig;
        return controller.ErrorTotal;
    }

    /// <summary>Trig batches per second of processor time with the check ÷ without, pairwise over alternating rounds; the median pair.</summary>
    private static double CheckCost(ProcessorController controller, int processors)
    {
        Rate(controller, processors, checks: true, 0.3);
        Rate(controller, processors, checks: false, 0.3);
        var ratios = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            double with = Rate(controller, processors, checks: true, RoundSeconds);
            double without = Rate(controller, processors, checks: false, RoundSeconds);
            ratios.Add(with / without);
        }

        controller.ChecksResults = true;
        Console.WriteLine($"check_cost_round_ratios={string.Join(",", ratios.Select(r => r.ToString("F3", CultureInfo.InvariantCulture)))}");
        return BenchMath.Median(ratios);
    }

    private static double Rate(ProcessorController controller, int processors, bool checks, double seconds)
    {
        controller.ChecksResults = checks;
        SampleQueue queue = controller.ResultQueue;
        controller.RunLoad.Start(processors);
        Thread.Sleep(100);
        double cpuBefore = KernelBench.CpuSeconds();
        long before = queue.EnqueuedTotal + queue.DequeuedTotal;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long after = queue.EnqueuedTotal + queue.DequeuedTotal;
        double elapsed = (KernelBench.CpuSeconds() - cpuBefore) / processors;
        controller.StopWorkers();
        Thread.Sleep(20);
        return (after - before) / elapsed;
    }
}
