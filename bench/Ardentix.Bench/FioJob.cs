using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ardentix.Bench;

/// <summary>
/// One fio job, run on the app's own test file (or a file of fio's) with the same size, block,
/// queue depth and mode, through io_uring, and the figures of its JSON report: MB/s (of
/// 1,048,576 bytes), IOPS and the total latency per request at 50 / 99 / 99.9 %.
/// </summary>
internal static class FioJob
{
    public static bool Available { get; } = Find() is not null;

    /// <summary>
    /// Runs fio. <paramref name="hugePages"/> gives its buffers transparent huge pages (glibc's
    /// malloc advises its blocks so under this tunable), as the app's buffers have, so both sides
    /// send the device requests of the same size; without, each run's luck of pages decides.
    /// </summary>
    public static (double MBps, double Iops, double P50Us, double P99Us, double P999Us) Run(
        string file, long size, string rw, int block, int depth, bool direct, double? seconds, bool hugePages = true)
    {
        var start = new ProcessStartInfo(Find() ?? "fio") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (hugePages)
        {
            // With the buffers aligned to 2 MiB, each of their huge pages lies inside the advised block.
            start.Environment["GLIBC_TUNABLES"] = "glibc.malloc.hugetlb=1";
            start.ArgumentList.Add("--iomem_align=2m");
        }

        string[] arguments =
        [
            "--name=job", "--filename=" + file, "--size=" + Bytes(size), "--rw=" + rw, "--bs=" + Bytes(block),
            "--iodepth=" + Bytes(depth), "--direct=" + (direct ? "1" : "0"), "--ioengine=io_uring", "--lat_percentiles=1",
            "--output-format=json", "--fallocate=none",
        ];
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (rw.Contains("write", StringComparison.Ordinal))
        {
            // The app's write jobs end with the file flushed to the device, and are timed so.
            start.ArgumentList.Add("--end_fsync=1");
        }
        else if (!direct)
        {
            start.ArgumentList.Add("--invalidate=1");
        }

        if (seconds is double s)
        {
            start.ArgumentList.Add("--runtime=" + s.ToString("0.###", CultureInfo.InvariantCulture));
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("fio did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("fio failed: " + errors.Result + output);
        }

        // fio may print notes before its report.
        using JsonDocument json = JsonDocument.Parse(output[output.IndexOf('{', StringComparison.Ordinal)..]);
        JsonElement side = json.RootElement.GetProperty("jobs")[0].GetProperty(rw.Contains("write", StringComparison.Ordinal) ? "write" : "read");
        JsonElement percentiles = side.GetProperty("lat_ns").GetProperty("percentile");
        double Us(string key) => percentiles.GetProperty(key).GetDouble() / 1000;
        return (side.GetProperty("bw_bytes").GetDouble() / 1_048_576, side.GetProperty("iops").GetDouble(), Us("50.000000"), Us("99.000000"), Us("99.900000"));
    }

    private static string Bytes(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string? Find() => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
        .Select(folder => Path.Combine(folder, "fio")).FirstOrDefault(File.Exists);
}
