using System.Diagnostics;
using System.Globalization;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Load;
using Ardentix.Platform;
using Ardentix.Runs;
using Ardentix.Settings;
using Ardentix.Testing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Bench;

/// <summary>
/// The CPU workload three ways: inside the app's workers on every processor, as a bare loop on the
/// same number of threads, and on one thread against the same loop compiled from C; and the cost of
/// one batch across the batch counter, which must not drift as a run goes on.
/// </summary>
/// <remarks>
/// Rates are batches per second of processor time the measured threads got, so other programs
/// on the machine taking processors away do not count against either side.
/// </remarks>
internal static class KernelBench
{
    // Short alternating rounds, compared pairwise, so a burst of other load on the machine hits
    // one pair rather than one side.
    private static double RoundSeconds => BenchOptions.Pick(0.5, 0.2);
    private static int Rounds => BenchOptions.Pick(7, 1);
    private static double SingleSeconds => BenchOptions.Pick(0.5, 0.2);
    private static int SingleRounds => BenchOptions.Pick(5, 1);

    private const string CSource = """
        #include <math.h>
        #include <stdio.h>
        #include <stdlib.h>
        #include <time.h>

        static double now(void) {
            struct timespec t;
            clock_gettime(CLOCK_PROCESS_CPUTIME_ID, &t);
            return t.tv_sec + t.tv_nsec * 1e-9;
        }

        static void run_batch(double i, double j, volatile double *sink) {
            double ij = i * j;
            for (double k = 1; k <= 9999; k++) {
                double x = ij * k;
                double value = sqrt(x) * sin(x) / cos(x) / M_PI / M_E;
                *sink = (int)value;
            }
        }

        int main(int argc, char **argv) {
            double seconds = atof(argv[1]);
            volatile double sink = 0;
            long batches = 0;
            double start = now(), elapsed;
            do {
                /* The batch counter cycles over 1..1000, as in the app's workers. */
                run_batch(1, (double)(batches % 1000 + 1), &sink);
                batches++;
                elapsed = now() - start;
            } while (elapsed < seconds);
            printf("%ld %.9f\n", batches, elapsed);
            return 0;
        }
        """;

    // The vector load's loop in C, on vectors as wide as the app's (LANES doubles), twelve chains;
    // with -march=native, x * m + a contracts to one fused multiply-add.
    private const string CVectorSource = """
        #include <stdio.h>
        #include <stdlib.h>
        #include <time.h>

        typedef double vec __attribute__((vector_size(LANES * 8)));

        static double now(void) {
            struct timespec t;
            clock_gettime(CLOCK_PROCESS_CPUTIME_ID, &t);
            return t.tv_sec + t.tv_nsec * 1e-9;
        }

        static unsigned long long batch(int counter) {
            vec m, a, x[12];
            for (int l = 0; l < LANES; l++) { m[l] = 1 + 1.0 / (1 << 30); a[l] = 1.0 / (1 << 20); }
            for (int c = 0; c < 12; c++)
                for (int l = 0; l < LANES; l++) x[c][l] = 1 + counter * 0.015625 + c * 0.0009765625 + l * 1e-6;
            vec x0 = x[0], x1 = x[1], x2 = x[2], x3 = x[3], x4 = x[4], x5 = x[5];
            vec x6 = x[6], x7 = x[7], x8 = x[8], x9 = x[9], x10 = x[10], x11 = x[11];
            for (int s = 0; s < STEPS; s++) {
                x0 = x0 * m + a; x1 = x1 * m + a; x2 = x2 * m + a; x3 = x3 * m + a;
                x4 = x4 * m + a; x5 = x5 * m + a; x6 = x6 * m + a; x7 = x7 * m + a;
                x8 = x8 * m + a; x9 = x9 * m + a; x10 = x10 * m + a; x11 = x11 * m + a;
            }
            vec sum = x0 + x1 + x2 + x3 + x4 + x5 + x6 + x7 + x8 + x9 + x10 + x11;
            unsigned long long fold = 0;
            for (int l = 0; l < LANES; l++) { union { double d; unsigned long long u; } v = { sum[l] }; fold ^= v.u; }
            return fold;
        }

        int main(int argc, char **argv) {
            double seconds = atof(argv[1]);
            volatile unsigned long long sink = 0;
            long batches = 0;
            double start = now(), elapsed;
            do {
                sink ^= batch((int)(batches % 64));
                batches++;
                elapsed = now() - start;
            } while (elapsed < seconds);
            printf("%ld %.9f\n", batches, elapsed);
            return 0;
        }
        """;

    // A memcpy over the same buffer in the memory load's chunks.
    private const string CMemorySource = """
        #include <stdio.h>
        #include <stdlib.h>
        #include <string.h>
        #include <time.h>

        static double now(void) {
            struct timespec t;
            clock_gettime(CLOCK_PROCESS_CPUTIME_ID, &t);
            return t.tv_sec + t.tv_nsec * 1e-9;
        }

        int main(int argc, char **argv) {
            double seconds = atof(argv[1]);
            size_t bytes = (size_t)atoll(argv[2]), chunk = 1 << 20;
            char *src = aligned_alloc(64, bytes), *dst = aligned_alloc(64, bytes);
            memset(src, 1, bytes);
            memset(dst, 2, bytes);
            double copied = 0, start = now(), elapsed;
            do {
                for (size_t off = 0; off + chunk <= bytes; off += chunk) memcpy(dst + off, src + off, chunk);
                copied += (double)(bytes / chunk * chunk);
                __asm__ volatile("" : : "r"(dst) : "memory");
                elapsed = now() - start;
            } while (elapsed < seconds);
            printf("%.0f %.9f\n", copied, elapsed);
            return 0;
        }
        """;

    public static int Run()
    {
        ProcessorController controller = BuildLoadScene();
        int processors = controller.ProcessorCount;

        // The expected batch results, which a process computes once before its first workers
        // start: their cost is its own figure, not the workers'.
        long referenceStart = Stopwatch.GetTimestamp();
        ReferenceResults.For(CpuLoadKind.Trig, processors, controller.ErrorCounts);
        Console.WriteLine($"trig_reference_ms={Stopwatch.GetElapsedTime(referenceStart).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)}");

        // Before anything else has run: the first second of the first workers this process
        // starts is a run's preparing phase, whose speed becomes the score.
        double firstSecond = FirstSecondRatio(controller, processors);

        // Warm both sides up once so neither round pays for first-use costs.
        RunInApp(controller, processors, 0.3, out _);
        RunBare(processors, 0.3);

        double appBatches = 0, appSeconds = 0, bareBatches = 0, bareSeconds = 0;
        long appBytes = 0;
        var ratios = new double[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            (double batches, double seconds) = RunInApp(controller, processors, RoundSeconds, out long bytes);
            appBatches += batches;
            appSeconds += seconds;
            appBytes += bytes;
            double roundAppRate = batches / seconds;
            (batches, seconds) = RunBare(processors, RoundSeconds);
            bareBatches += batches;
            bareSeconds += seconds;
            ratios[round] = roundAppRate / (batches / seconds);
        }

        Console.WriteLine($"in_app_round_ratios={string.Join(",", ratios.Select(r => r.ToString("F3", CultureInfo.InvariantCulture)))}");
        Array.Sort(ratios);
        double appRate = appBatches / appSeconds;
        double bareRate = bareBatches / bareSeconds;
        Console.WriteLine($"threads={processors}");
        Console.WriteLine($"in_app_batches_per_cpu_s={appRate:F0}");
        Console.WriteLine($"bare_batches_per_cpu_s={bareRate:F0}");

        SingleThread(0.3);
        string cBinary = BuildC(out string cDir);
        var singleRatios = new double[SingleRounds];
        double csharpRate = 0, cRate = 0;
        try
        {
            // Alternate the two single-thread runs too, and compare them pairwise.
            for (int round = 0; round < SingleRounds; round++)
            {
                double csharp = SingleThread(SingleSeconds);
                double c = RunC(cBinary, SingleSeconds);
                csharpRate += csharp / SingleRounds;
                cRate += c / SingleRounds;
                singleRatios[round] = csharp / c;
            }
        }
        finally
        {
            Directory.Delete(cDir, recursive: true);
        }

        Array.Sort(singleRatios);
        Console.WriteLine($"csharp_one_thread_batches_per_cpu_s={csharpRate:F0}");
        Console.WriteLine($"c_one_thread_batches_per_cpu_s={cRate:F0}");

        DriftTable(out double drift);
        Console.WriteLine($"kernel_drift_ratio={drift.ToString("F3", CultureInfo.InvariantCulture)}");
        double vectorDrift = KernelDrift(new VectorKernel());
        double memoryDrift = KernelDrift(new MemoryKernel(MemoryKernel.WorkerBufferBytes(1)));
        (double flopsRatio, double bandwidthRatio) = AgainstC();
        Console.WriteLine($"vector_width={VectorKernel.Width}");
        Console.WriteLine($"vector_drift_ratio={vectorDrift.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"memory_drift_ratio={memoryDrift.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"vector_flops_ratio={flopsRatio.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"memory_bandwidth_ratio={bandwidthRatio.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"first_second_ratio={firstSecond.ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"kernel_in_app_ratio={ratios[Rounds / 2].ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"kernel_vs_c_ratio={singleRatios[SingleRounds / 2].ToString("F3", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"worker_bytes_per_batch={(appBatches > 0 ? appBytes / appBatches : 0).ToString("F2", CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>
    /// The app's own workers; each batch either adds or removes one queue entry, so the queue's
    /// running totals count the batches without touching the worker loop.
    /// </summary>
    private static (double Batches, double Seconds) RunInApp(ProcessorController controller, int workers, double seconds, out long bytes)
    {
        SampleQueue queue = controller.ResultQueue;
        controller.RunLoad.Start(workers);

        // Let every worker get into its loop before the window opens.
        Thread.Sleep(100);
        double cpuBefore = CpuSeconds();
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        long before = queue.EnqueuedTotal + queue.DequeuedTotal;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long after = queue.EnqueuedTotal + queue.DequeuedTotal;
        bytes = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        double elapsed = (CpuSeconds() - cpuBefore) / workers;
        controller.StopWorkers();

        // Workers stop after their current batch; give them that long before the other side runs.
        Thread.Sleep(20);
        return (after - before, elapsed);
    }

    /// <summary>
    /// Fresh workers' first second (started, timed from the start, nothing warmed up) against a
    /// bare loop's first second on fresh threads, alternated over a few pairs; the median pair.
    /// Only the first pair's app side is truly the process's first start; the later pairs show
    /// whether a start of its own costs anything.
    /// </summary>
    private static double FirstSecondRatio(ProcessorController controller, int processors)
    {
        double seconds = BenchOptions.Pick(1.0, 0.3);
        var ratios = new List<double>();
        for (int pair = 0; pair < BenchOptions.Pick(3, 1); pair++)
        {
            SampleQueue queue = controller.ResultQueue;
            double cpuBefore = CpuSeconds();
            long before = queue.EnqueuedTotal + queue.DequeuedTotal;
            controller.RunLoad.Start(processors);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long after = queue.EnqueuedTotal + queue.DequeuedTotal;
            double appRate = (after - before) / ((CpuSeconds() - cpuBefore) / processors);
            controller.StopWorkers();
            Thread.Sleep(20);
            (double batches, double bareSeconds) = RunBare(processors, seconds, settle: false);
            double ratio = appRate / (batches / bareSeconds);
            Console.WriteLine($"first_second_pair_{pair}_ratio={ratio.ToString("F3", CultureInfo.InvariantCulture)}");
            ratios.Add(ratio);
        }

        return ratios[0];
    }

    /// <summary>The load as the app lays it out, in a headless scene whose frames are not stepped.</summary>
    internal static ProcessorController BuildLoadScene()
    {
        var host = new HeadlessHost();
        Scene scene = host.Scene;
        scene.Services.Register<IPreferences>(new VolatilePreferences());
        scene.Services.Register<ILoggerFactory>(NullLoggerFactory.Instance);
        scene.Services.Register<IDeviceFacts>(new FixedDeviceFacts { ProcessorCount = Environment.ProcessorCount });
        using (scene.BeginBuild())
        {
            scene.CreateObject("Settings").AddComponent<SettingsStore>();
            SceneObject graphObject = scene.CreateObject("CPUGraph");
            var cpuGraph = graphObject.AddComponent<CPUGraph>();

            // Nothing is drawn here; the activity text writes to a label no one sees.
            cpuGraph.ActivityTextAnimator = Ardentix.Engine.UI.UIFactory.CreateLabel(graphObject, "FakeText", string.Empty).Object.AddComponent<ActivityTextAnimator>();
            var graphs = scene.CreateObject("GraphController").AddComponent<GraphController>();
            graphs.GraphCPU = cpuGraph;
            graphs.GraphGPU = scene.CreateObject("GPUGraph").AddComponent<GPUGraph>();
            var controller = scene.CreateObject("ProcessorController").AddComponent<ProcessorController>();
            controller.GraphController = graphs;
            return controller;
        }
    }

    /// <summary>
    /// The cost of one batch at points along a run (batch 1, 10 000, … 1 000 000), with the
    /// argument the workers give it and, beside it, with a counter that keeps growing (how the
    /// load once slowed itself down). The drift ratio is batch 100 000 ÷ batch 1 with the
    /// workers' argument, taken within each short block of adjacent batches and then the median
    /// over the blocks, so a change of clock or a moment of other load cannot decide it.
    /// </summary>
    private static void DriftTable(out double drift)
    {
        long[] points = [1, 10_000, 12_000, 20_000, 100_000, 1_000_000];
        const int DriftPoint = 4;
        int Blocks = BenchOptions.Pick(40, 6);
        const int BlockBatches = 8;
        var worker = new List<double>[points.Length];
        var unbounded = new List<double>[points.Length];
        for (int p = 0; p < points.Length; p++)
        {
            worker[p] = [];
            unbounded[p] = [];
        }

        var blockRatios = new List<double>();
        var first = new List<double>();
        var late = new List<double>();
        double sink = 0;
        for (int block = -1; block < Blocks; block++)
        {
            first.Clear();
            late.Clear();
            for (int p = 0; p < points.Length; p++)
            {
                for (int n = 0; n < BlockBatches; n++)
                {
                    long batch = points[p] + n;
                    double workerUs = TimeBatch(TrigKernel.BatchCounter(batch), ref sink);
                    double unboundedUs = TimeBatch(batch, ref sink);
                    if (block < 0)
                    {
                        continue; // warm-up
                    }

                    worker[p].Add(workerUs);
                    unbounded[p].Add(unboundedUs);
                    (p == 0 ? first : p == DriftPoint ? late : null)?.Add(workerUs);
                }
            }

            if (block >= 0)
            {
                blockRatios.Add(BenchMath.Median(late) / BenchMath.Median(first));
            }
        }

        for (int p = 0; p < points.Length; p++)
        {
            Console.WriteLine($"batch_{points[p]}_us={BenchMath.Median(worker[p]).ToString("F1", CultureInfo.InvariantCulture)} unbounded_counter_us={BenchMath.Median(unbounded[p]).ToString("F1", CultureInfo.InvariantCulture)}");
        }

        drift = BenchMath.Median(blockRatios);
    }

    /// <summary>
    /// A kernel's batch 100 000 against its batch 1, as the workers number them: blocks of eight
    /// adjacent batches at each point, the ratio of their medians, the median over the blocks.
    /// </summary>
    private static double KernelDrift(CpuKernel kernel)
    {
        const long Late = 100_000;
        int blocks = BenchOptions.Pick(40, 6);
        var ratios = new List<double>();
        var first = new List<double>();
        var late = new List<double>();
        for (int block = -1; block < blocks; block++)
        {
            first.Clear();
            late.Clear();
            for (int n = 0; n < 8; n++)
            {
                first.Add(TimeKernelBatch(kernel, 1 + n));
            }

            for (int n = 0; n < 8; n++)
            {
                late.Add(TimeKernelBatch(kernel, Late + n));
            }

            if (block >= 0)
            {
                ratios.Add(BenchMath.Median(late) / BenchMath.Median(first));
            }
        }

        return BenchMath.Median(ratios);
    }

    private static double TimeKernelBatch(CpuKernel kernel, long batch)
    {
        long start = Stopwatch.GetTimestamp();
        kernel.Run((int)((batch - 1) % kernel.CounterRange));
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    /// <summary>
    /// One thread each, alternating: the vector load's multiply-add rate against the same loop in
    /// C (-O2 -march=native), and the memory load's copy rate against a C memcpy of the same
    /// buffer; both per second of processor time. Median of the pairs.
    /// </summary>
    private static (double Flops, double Bandwidth) AgainstC()
    {
        string dir = Directory.CreateTempSubdirectory("ardentix-kernels-").FullName;
        try
        {
            string vectorBinary = Compile(dir, "vector", CVectorSource, $"-DLANES={VectorKernel.Lanes}", $"-DSTEPS={VectorKernel.Steps}");
            string memoryBinary = Compile(dir, "memory", CMemorySource);
            long bufferBytes = MemoryKernel.WorkerBufferBytes(1);
            var vector = new VectorKernel();
            var memory = new MemoryKernel(bufferBytes);
            double seconds = BenchOptions.Pick(0.5, 0.2);
            var flops = new List<double>();
            var bandwidth = new List<double>();
            VectorRate(vector, 0.2);
            CopyRate(memory, 0.2);
            double ourFlops = 0, cFlops = 0, ourCopy = 0, cCopy = 0;
            for (int round = 0; round < BenchOptions.Pick(5, 1); round++)
            {
                double ours = VectorRate(vector, seconds) * VectorKernel.MultiplyAddsPerBatch;
                double c = RunC(vectorBinary, seconds) * VectorKernel.MultiplyAddsPerBatch;
                flops.Add(ours / c);
                ourFlops = Math.Max(ourFlops, ours);
                cFlops = Math.Max(cFlops, c);
                double ourBytes = CopyRate(memory, seconds);
                double cBytes = RunC(memoryBinary, seconds, bufferBytes.ToString(CultureInfo.InvariantCulture));
                bandwidth.Add(ourBytes / cBytes);
                ourCopy = Math.Max(ourCopy, ourBytes);
                cCopy = Math.Max(cCopy, cBytes);
            }

            Console.WriteLine($"vector_gfma_per_cpu_s={(ourFlops / 1e9).ToString("F2", CultureInfo.InvariantCulture)} c_vector_gfma_per_cpu_s={(cFlops / 1e9).ToString("F2", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"memory_buffer_mib={bufferBytes >> 20} copy_gb_per_cpu_s={(ourCopy / 1e9).ToString("F2", CultureInfo.InvariantCulture)} c_memcpy_gb_per_cpu_s={(cCopy / 1e9).ToString("F2", CultureInfo.InvariantCulture)}");
            return (BenchMath.Median(flops), BenchMath.Median(bandwidth));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double VectorRate(VectorKernel kernel, double seconds)
    {
        long batches = 0;
        double cpuBefore = CpuSeconds();
        long start = Stopwatch.GetTimestamp();
        do
        {
            kernel.Run((int)(batches % VectorKernel.Range));
            batches++;
        }
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds);
        return batches / (CpuSeconds() - cpuBefore);
    }

    /// <summary>Bytes copied per second of processor time, the memory load's copy over its whole buffer.</summary>
    private static double CopyRate(MemoryKernel kernel, double seconds)
    {
        double copied = 0;
        double cpuBefore = CpuSeconds();
        long start = Stopwatch.GetTimestamp();
        do
        {
            kernel.CopyAll();
            copied += kernel.BufferBytes;
        }
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds);
        return copied / (CpuSeconds() - cpuBefore);
    }

    private static string Compile(string dir, string name, string code, params string[] defines)
    {
        string source = Path.Combine(dir, name + ".c");
        string binary = Path.Combine(dir, name);
        File.WriteAllText(source, code);
        RunProcess("gcc", ["-O2", "-march=native", .. defines, "-o", binary, source]);
        return binary;
    }

    private static double TimeBatch(double j, ref double sink)
    {
        long start = Stopwatch.GetTimestamp();
        TrigKernel.RunBatch(1, j, ref sink);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static (double Batches, double Seconds) RunBare(int threads, double seconds, bool settle = true)
    {
        double cpuAtStart = CpuSeconds();
        var counts = new long[threads * 16];
        using var stop = new ManualResetEventSlim(false);
        var started = new CountdownEvent(threads);
        var workers = new Thread[threads];
        int stopFlag = 0;
        for (int t = 0; t < threads; t++)
        {
            int slot = t * 16;
            workers[t] = new Thread(() =>
            {
                double sink = 0;
                long batch = 1;
                started.Signal();
                while (Volatile.Read(ref stopFlag) == 0)
                {
                    TrigKernel.RunBatch(1, TrigKernel.BatchCounter(batch), ref sink);
                    batch++;
                    Volatile.Write(ref counts[slot], counts[slot] + 1);
                }
            })
            { IsBackground = true };
            workers[t].Start();
        }

        started.Wait();
        double cpuBefore = cpuAtStart;
        long before = 0;
        if (settle)
        {
            Thread.Sleep(100);
            cpuBefore = CpuSeconds();
            before = Sum(counts, threads);
        }

        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long after = Sum(counts, threads);
        double elapsed = (CpuSeconds() - cpuBefore) / threads;
        Volatile.Write(ref stopFlag, 1);
        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        started.Dispose();
        return (after - before, elapsed);
    }

    /// <summary>This process's processor time so far, every thread's.</summary>
    internal static double CpuSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.TotalSeconds;
    }

    private static long Sum(long[] counts, int threads)
    {
        long sum = 0;
        for (int t = 0; t < threads; t++)
        {
            sum += Volatile.Read(ref counts[t * 16]);
        }

        return sum;
    }

    private static double SingleThread(double seconds)
    {
        double sink = 0;
        long batches = 0;
        double cpuBefore = CpuSeconds();
        long start = Stopwatch.GetTimestamp();
        do
        {
            batches++;
            TrigKernel.RunBatch(1, TrigKernel.BatchCounter(batches), ref sink);
        }
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds);
        return batches / (CpuSeconds() - cpuBefore);
    }

    private static string BuildC(out string dir)
    {
        dir = Directory.CreateTempSubdirectory("ardentix-kernel-").FullName;
        string source = Path.Combine(dir, "kernel.c");
        string binary = Path.Combine(dir, "kernel");
        File.WriteAllText(source, CSource);
        RunProcess("gcc", ["-O2", "-o", binary, source, "-lm"]);
        return binary;
    }

    private static double RunC(string binary, double seconds, params string[] more)
    {
        string output = RunProcess(binary, [seconds.ToString(CultureInfo.InvariantCulture), .. more]);
        string[] parts = output.Trim().Split(' ');
        return double.Parse(parts[0], CultureInfo.InvariantCulture) / double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    private static string RunProcess(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {file}.");
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {error}");
        }

        return output;
    }
}
