using System.Globalization;
using Ardentix.Diagnostics;

namespace Ardentix.Bench;

/// <summary>
/// The storage test against fio doing the same job in the same run, the two sides taken back to
/// back with the order swapping each round, so that neither always meets a warmer device:
/// <list type="bullet">
/// <item>the file test (16 MiB requests, one in flight, direct, each file written new and read
/// back): <c>storage_write_ratio</c> and <c>storage_read_ratio</c>, app ÷ fio;</item>
/// <item>each standard job on the app's own test file, which fio is pointed at too (same size,
/// block, queue depth, direct): <c>storage_&lt;job&gt;_ratio</c> for its MB/s, and both sides'
/// latency percentiles.</item>
/// </list>
/// fio gets transparent huge pages for its buffers, as the app's have; the plain fio read is
/// printed beside. The disk is shared with whatever else runs, so each ratio is the median of the
/// rounds' ratios, with its range. Without fio the app's side still runs and says fio is missing.
/// </summary>
internal static class StorageBench
{
    public static int Run()
    {
        long fileBytes = BenchOptions.Pick(256, 32) * StorageSpeed.BytesPerMegabyte;
        int fileRounds = BenchOptions.Pick(5, 1);
        long jobBytes = BenchOptions.Pick(256, 16) * StorageSpeed.BytesPerMegabyte;
        int jobRounds = BenchOptions.Pick(3, 1);
        double jobSeconds = BenchOptions.Pick(2.0, 0.25);
        string folder = Directory.CreateTempSubdirectory("ardentix-bench-storage-").FullName;
        try
        {
            Console.WriteLine($"folder={folder}");
            Console.WriteLine($"file_mb={fileBytes / StorageSpeed.BytesPerMegabyte}");
            Console.WriteLine($"file_rounds={fileRounds}");
            Console.WriteLine($"job_file_mb={jobBytes / StorageSpeed.BytesPerMegabyte}");
            Console.WriteLine($"job_rounds={jobRounds}");
            Console.WriteLine("job_seconds_max=" + F(jobSeconds));
            if (!FioJob.Available)
            {
                Console.WriteLine("fio is not installed: the comparison is skipped, only the app's side runs");
                Console.WriteLine("fio_missing=1");
            }

            CompareFiles(folder, fileBytes, fileRounds);
            CompareJobs(folder, jobBytes, jobRounds, jobSeconds);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The file test's write (new file, flushed) and read, against fio's of a file of its own.
    private static void CompareFiles(string folder, long bytes, int rounds)
    {
        var speed = new StorageSpeed(bytes, StorageMode.Direct);
        string appPath = StorageSpeed.TestFilePath(folder, StorageSpeed.BaseFileName, 0);
        string fioPath = Path.Combine(folder, "fio.bin");
        var app = new Sides();
        var fio = new Sides();
        var plainRead = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            try
            {
                Pair(round,
                    () => app.Write.Add(Mbps(bytes, speed.Write(speed.Create(appPath), appPath, CancellationToken.None))),
                    () => fio.Write.Add(FioJob.Run(fioPath, bytes, "write", StorageSpeed.BlockSize, 1, direct: true, seconds: null).MBps));
                Pair(round + 1,
                    () => app.Read.Add(Mbps(bytes, speed.Read(appPath, CancellationToken.None))),
                    () => fio.Read.Add(FioJob.Run(fioPath, bytes, "read", StorageSpeed.BlockSize, 1, direct: true, seconds: null).MBps));
                if (FioJob.Available)
                {
                    plainRead.Add(FioJob.Run(fioPath, bytes, "read", StorageSpeed.BlockSize, 1, direct: true, seconds: null, hugePages: false).MBps);
                }
            }
            finally
            {
                File.Delete(appPath);
                File.Delete(fioPath);
            }
        }

        Report("storage_write", app.Write, fio.Write);
        Report("storage_read", app.Read, fio.Read);
        if (plainRead.Count > 0)
        {
            Console.WriteLine(F("storage_read_fio_plain_mbps", BenchMath.Median(plainRead)));
            Console.WriteLine(F("storage_read_ratio_plain_fio", BenchMath.Median([.. app.Read.Zip(plainRead, (a, f) => a / f)])));
        }
    }

    // Each standard job, the app's and fio's, on the app's own filled test file.
    private static void CompareJobs(string folder, long bytes, int rounds, double seconds)
    {
        using StorageTestFile file = StorageTestFile.Create(folder, bytes, StorageMode.Direct);
        Console.WriteLine("job_mode=" + StorageSpeed.ModeName(file.Mode));
        file.Fill(CancellationToken.None);
        var runner = new StorageJobRunner(file);
        foreach (StorageJob job in StorageJob.Preset)
        {
            var app = new List<StorageJobResult>();
            var fio = new List<(double MBps, double Iops, double P50Us, double P99Us, double P999Us)>();
            for (int round = 0; round < rounds; round++)
            {
                Pair(round + (job.Access == StorageAccess.Write ? 1 : 0),
                    () => app.Add(runner.Run(job, TimeSpan.FromSeconds(seconds), CancellationToken.None)),
                    () => fio.Add(FioJob.Run(file.Path, bytes, FioName(job), job.BlockSize, job.QueueDepth, file.Mode == StorageMode.Direct, seconds)));
            }

            string name = "storage_" + job.Name.ToLowerInvariant().Replace(' ', '_') + "_" + job.AccessName;
            Console.WriteLine(F(name + "_app_mbps", BenchMath.Median([.. app.Select(r => r.MBps)])));
            Console.WriteLine(F(name + "_app_iops", BenchMath.Median([.. app.Select(r => r.Iops)])));
            Console.WriteLine($"{name}_app_latency_us={F(BenchMath.Median([.. app.Select(r => r.P50Us)]))}/{F(BenchMath.Median([.. app.Select(r => r.P99Us)]))}/{F(BenchMath.Median([.. app.Select(r => r.P999Us)]))}");
            if (fio.Count > 0)
            {
                Console.WriteLine(F(name + "_fio_mbps", BenchMath.Median([.. fio.Select(r => r.MBps)])));
                Console.WriteLine($"{name}_fio_latency_us={F(BenchMath.Median([.. fio.Select(r => r.P50Us)]))}/{F(BenchMath.Median([.. fio.Select(r => r.P99Us)]))}/{F(BenchMath.Median([.. fio.Select(r => r.P999Us)]))}");
                double[] ratios = [.. app.Zip(fio, (a, f) => a.MBps / f.MBps)];
                Console.WriteLine($"{name}_ratio_range={F(ratios.Min())}..{F(ratios.Max())}");
                Console.WriteLine(F(name + "_ratio", BenchMath.Median([.. ratios])));
            }
        }
    }

    private static string FioName(StorageJob job) => (job.Pattern == StoragePattern.Random ? "rand" : string.Empty) + job.AccessName;

    private static void Report(string name, List<double> app, List<double> fio)
    {
        Console.WriteLine(F(name + "_app_mbps", BenchMath.Median(app)));
        if (fio.Count == 0)
        {
            return;
        }

        Console.WriteLine(F(name + "_fio_mbps", BenchMath.Median(fio)));
        double[] ratios = [.. app.Zip(fio, (a, f) => a / f)];
        Console.WriteLine($"{name}_ratio_range={F(ratios.Min())}..{F(ratios.Max())}");
        Console.WriteLine(F(name + "_ratio", BenchMath.Median([.. ratios])));
    }

    // The app first on even turns, fio first on odd ones; without fio only the app's side.
    private static void Pair(int turn, Action app, Action fio)
    {
        if (!FioJob.Available)
        {
            app();
        }
        else if (turn % 2 == 0)
        {
            app();
            fio();
        }
        else
        {
            fio();
            app();
        }
    }

    private static double Mbps(long bytes, TimeSpan elapsed) => StorageSpeed.MegabytesPerSecond(bytes, elapsed, TimeProvider.System.TimestampFrequency);

    private sealed class Sides
    {
        public List<double> Write { get; } = [];

        public List<double> Read { get; } = [];
    }

    private static string F(string key, double value) => key + "=" + F(value);

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
