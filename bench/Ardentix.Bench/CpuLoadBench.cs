using System.Diagnostics;
using System.Globalization;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Bench;

/// <summary>
/// Whether the CPU reading is true when something else takes the processors: the app's load on
/// every processor, first alone, then beside stress-ng's CPU stressors (one per processor), which
/// leave each worker about half a processor. Two checks in the same run:
/// <list type="bullet">
/// <item>the reading (summed batch times ÷ batches, what a point shows) against the wall clock:
/// back-to-back batches tile the window, so workers × window ÷ batches is the true mean;</item>
/// <item>the reading's slowdown against the share of processor time the kernel gave the workers
/// (their process's CPU time ÷ workers × window): a batch's work does not change, so the latency
/// grows as that share shrinks (not exactly: stressors on a sibling hardware thread also slow the
/// work itself, and time a virtual machine's host takes counts as no one's).</item>
/// </list>
/// The first check caught processor-time reads placed outside the batch timing: a preempted
/// worker's wait landed between them and the reading came out 40 % fast on a busy machine.
/// </summary>
internal static class CpuLoadBench
{
    private static double WindowSeconds => BenchOptions.Pick(3.0, 1.0);

    public static int Run()
    {
        ProcessorController controller = KernelBench.BuildLoadScene();
        int workers = controller.ProcessorCount;
        controller.RunLoad.Start(workers);
        try
        {
            Thread.Sleep(500);
            Window alone = Measure(controller, workers);
            Print("alone", alone);

            using Process? stress = StartStressNg(workers);
            if (stress is null)
            {
                Console.WriteLine("stress-ng is not installed (apt-get install stress-ng): only the undisturbed window was measured");
                return 1;
            }

            try
            {
                Thread.Sleep(500);
                Window stressed = Measure(controller, workers);
                Print("stressed", stressed);
                double slowdown = stressed.ReadingUs / alone.ReadingUs;
                double shareDrop = alone.CpuShare / stressed.CpuShare;
                Console.WriteLine($"stress_ng_stressors={workers}");
                Console.WriteLine($"reading_slowdown={F(slowdown)}");
                Console.WriteLine($"cpu_share_drop={F(shareDrop)}");
                Console.WriteLine($"load_reading_vs_wall_ratio={F(stressed.ReadingUs / stressed.WallUsPerBatch)}");
                Console.WriteLine($"load_slowdown_vs_cpu_share_ratio={F(slowdown / shareDrop)}");
            }
            finally
            {
                if (!stress.HasExited)
                {
                    stress.Kill(entireProcessTree: true);
                }

                stress.WaitForExit();
            }
        }
        finally
        {
            controller.StopWorkers();
        }

        return 0;
    }

    private static Window Measure(ProcessorController controller, int workers)
    {
        BatchTotals before = controller.BatchTotals;
        double cpuBefore = KernelBench.CpuSeconds();
        long start = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(WindowSeconds));
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = KernelBench.CpuSeconds() - cpuBefore;
        BatchTotals interval = controller.BatchTotals - before;
        double readingUs = (interval.MeanUnits ?? double.NaN) / 10;
        return new Window(readingUs, workers * wall * 1e6 / interval.Count, cpu / (workers * wall), interval.Count);
    }

    private static Process? StartStressNg(int stressors)
    {
        var start = new ProcessStartInfo("stress-ng") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in (string[])["--cpu", stressors.ToString(CultureInfo.InvariantCulture), "--timeout", "20s", "--quiet"])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            return Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void Print(string name, Window window) =>
        Console.WriteLine($"{name}: reading_us={F(window.ReadingUs)} wall_us_per_batch={F(window.WallUsPerBatch)} cpu_share={F(window.CpuShare)} batches={window.Batches}");

    private static string F(double value) => value.ToString("F3", CultureInfo.InvariantCulture);

    private readonly record struct Window(double ReadingUs, double WallUsPerBatch, double CpuShare, long Batches);
}
