using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ardentix.Diagnostics;

namespace Ardentix.Bench;

/// <summary>
/// The storage test against dd of the same size, block size and mode in the same run, file by
/// file with the order alternating so that neither side always meets a warmer device: direct
/// (dd oflag=direct conv=fsync / iflag=direct) as the ratios, and cached (dd conv=fsync, then a
/// read after dropping the file's pages) for comparison. Each side's speed is total bytes over
/// total time, as the app reports it. The disk is shared with whatever else runs, so each ratio
/// is the median of the per-file ratios (app ÷ dd, taken back to back) over seven rounds, with
/// its range.
/// </summary>
internal static partial class StorageBench
{
    public static int Run()
    {
        int megabytes = BenchOptions.Pick(64, 8);
        int files = BenchOptions.Pick(3, 2);
        // The disk is shared with whatever else runs: the ratio is the median of several rounds, each side by side.
        int rounds = BenchOptions.Pick(7, 1);
        string folder = Directory.CreateTempSubdirectory("ardentix-bench-storage-").FullName;
        try
        {
            Console.WriteLine($"folder={folder}");
            Console.WriteLine($"file_mb={megabytes}");
            Console.WriteLine($"files={files}");
            Console.WriteLine($"block_mb={StorageSpeed.BlockSize / StorageSpeed.BytesPerMegabyte}");
            Console.WriteLine($"rounds={rounds}");
            foreach (StorageMode mode in new[] { StorageMode.Cached, StorageMode.Direct })
            {
                var results = new List<(double AppWrite, double AppRead, double DdWrite, double DdRead)>();
                for (int round = 0; round < rounds; round++)
                {
                    results.AddRange(Compare(folder, megabytes, files, mode));
                }

                // The speeds as the app gives them: all bytes over all time, each side.
                string name = mode == StorageMode.Direct ? "storage" : "storage_cached";
                Console.WriteLine(F(name + "_app_write_mbps", Total(results.Select(r => r.AppWrite))));
                Console.WriteLine(F(name + "_dd_write_mbps", Total(results.Select(r => r.DdWrite))));
                Console.WriteLine(F(name + "_app_read_mbps", Total(results.Select(r => r.AppRead))));
                Console.WriteLine(F(name + "_dd_read_mbps", Total(results.Select(r => r.DdRead))));
                double[] writeRatios = [.. results.Select(r => r.AppWrite / r.DdWrite)];
                double[] readRatios = [.. results.Select(r => r.AppRead / r.DdRead)];
                Console.WriteLine($"{name}_write_ratio_range={F(writeRatios.Min())}..{F(writeRatios.Max())}");
                Console.WriteLine($"{name}_read_ratio_range={F(readRatios.Min())}..{F(readRatios.Max())}");
                Console.WriteLine(F(name + "_write_ratio", Median(writeRatios)));
                Console.WriteLine(F(name + "_read_ratio", Median(readRatios)));
            }

            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Each file's four speeds (MB/s), the app's and dd's taken back to back.
    private static List<(double AppWrite, double AppRead, double DdWrite, double DdRead)> Compare(string folder, int megabytes, int files, StorageMode mode)
    {
        long bytes = megabytes * StorageSpeed.BytesPerMegabyte;
        var speed = new StorageSpeed(bytes, mode);
        var dd = new DdFile(megabytes, mode);
        var pairs = new List<(double, double, double, double)>();
        for (int i = 0; i < files; i++)
        {
            string appPath = StorageSpeed.TestFilePath(folder, StorageSpeed.BaseFileName, i);
            string ddPath = Path.Combine(folder, $"dd_{i}.bin");
            TimeSpan appWrite = TimeSpan.Zero;
            TimeSpan appRead = TimeSpan.Zero;
            double ddWrite = 0;
            double ddRead = 0;
            try
            {
                // The two writes back to back, then the two reads, the order swapping each file.
                Pair(i, () => appWrite = speed.Write(speed.Create(appPath), appPath, CancellationToken.None), () => ddWrite = dd.Write(ddPath));
                Pair(i + 1, () => appRead = speed.Read(appPath, CancellationToken.None), () => ddRead = dd.Read(ddPath));
            }
            finally
            {
                File.Delete(appPath);
                File.Delete(ddPath);
            }

            var file = new StorageFileResult(i, bytes, appWrite, appRead, speed.TimestampFrequency);
            pairs.Add((file.WriteMBps, file.ReadMBps, megabytes / ddWrite, megabytes / ddRead));
        }

        return pairs;
    }

    private static void Pair(int turn, Action app, Action dd)
    {
        if (turn % 2 == 0)
        {
            app();
            dd();
        }
        else
        {
            dd();
            app();
        }
    }

    // dd's own timings (its last line), in the same blocks as the app's.
    private sealed class DdFile(int megabytes, StorageMode mode)
    {
        private readonly int _block = Math.Min(megabytes, (int)(StorageSpeed.BlockSize / StorageSpeed.BytesPerMegabyte));

        private string Bs => $"bs={_block.ToString(CultureInfo.InvariantCulture)}M";

        private bool Direct => mode == StorageMode.Direct;

        public double Write(string path)
        {
            string count = "count=" + (megabytes / _block).ToString(CultureInfo.InvariantCulture);
            double seconds = Dd(Direct
                ? ["if=/dev/zero", "of=" + path, Bs, count, "conv=fsync", "oflag=direct"]
                : ["if=/dev/zero", "of=" + path, Bs, count, "conv=fsync"]);
            if (!Direct)
            {
                // dd's way of dropping one file's cached pages, as the app does after its flush.
                _ = Dd(["if=" + path, "iflag=nocache", "count=0"]);
            }

            return seconds;
        }

        public double Read(string path) => Dd(Direct ? ["if=" + path, "of=/dev/null", Bs, "iflag=direct"] : ["if=" + path, "of=/dev/null", Bs]);
    }

    private static double Dd(string[] arguments)
    {
        var start = new ProcessStartInfo("dd") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["LC_ALL"] = "C";
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dd did not start");
        string output = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("dd failed: " + output);
        }

        Match copied = Copied().Match(output);
        return copied.Success ? double.Parse(copied.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    private static string F(string key, double value) => key + "=" + F(value);

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    // Files of equal size: all bytes over all time is the harmonic mean of their speeds.
    private static double Total(IEnumerable<double> speeds)
    {
        double[] all = [.. speeds];
        return all.Length / all.Sum(v => 1 / v);
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"copied, ([0-9.e-]+) s", RegexOptions.CultureInvariant)]
    private static partial Regex Copied();
}
