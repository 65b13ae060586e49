/*
 * Runs the app twice as a child process over a fixture tree whose files have been swapped for ones
 * that block, never end or cannot be opened, and prints exit codes, wall times and peak memory.
 * Run builds the tree, ruins it, then measures `sensors` and `cpu` in turn against the same tree
 * and home folder. Measure points the app at the tree through an environment variable and polls it
 * until it exits or two minutes pass. The exit codes alone decide the result; the other figures
 * are only printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ardentix.Tests.Sensors;

namespace Ardentix.Bench;

/// <summary>
/// The app against a /sys tree whose every file is hostile (FIFOs, links to /dev/zero and
/// /dev/urandom, link loops, folders), as processes of their own: how long `sensors --json` takes,
/// how many of its sources say missing with a reason, and the peak memory of it and of a short
/// `cpu --json` run.
/// </summary>
internal static class HostileSysfsBench
{
    private static int CpuSeconds => BenchOptions.Pick(3, 1);

    public static int Run()
    {
        var c = CultureInfo.InvariantCulture;
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        int made = MakeEveryFileHostile(tree.Sys);
        using var home = new BenchHome("hostile-sysfs");

        (int sensorsExit, double sensorsSeconds, double sensorsRss, string json) = Measure(home, tree.Sys, "sensors", "--json");
        using JsonDocument document = JsonDocument.Parse(json.Length == 0 ? "{\"sources\":[]}" : json);
        JsonElement[] sources = [.. document.RootElement.GetProperty("sources").EnumerateArray()];
        // The reason is read only when a source is unavailable, and a null or empty one does not
        // count.
        int missing = sources.Count(s => !s.GetProperty("available").GetBoolean() && s.GetProperty("reason").GetString() is { Length: > 0 });
        (int cpuExit, double cpuSeconds, double cpuRss, _) = Measure(home, tree.Sys, "cpu", "--seconds", CpuSeconds.ToString(c), "--preparing", "1", "--json");

        Console.WriteLine(string.Create(c, $"hostile_files={made}"));
        Console.WriteLine(string.Create(c, $"hostile_sensors_exit={sensorsExit}"));
        Console.WriteLine(string.Create(c, $"hostile_sensors_seconds={sensorsSeconds:0.00}"));
        Console.WriteLine(string.Create(c, $"hostile_sensors_missing_with_reason={missing}/{sources.Length}"));
        Console.WriteLine(string.Create(c, $"hostile_sensors_peak_rss_mb={sensorsRss:0}"));
        Console.WriteLine(string.Create(c, $"hostile_cpu_exit={cpuExit}"));
        // Wall time with the app's start-up included, not processor time.
        Console.WriteLine(string.Create(c, $"hostile_cpu_seconds={cpuSeconds:0.00}"));
        Console.WriteLine(string.Create(c, $"hostile_cpu_peak_rss_mb={cpuRss:0}"));
        return sensorsExit == 0 && cpuExit == 0 ? 0 : 1;
    }

    /// <summary>Every file of the tree made one of the hostile kinds in turn; the count.</summary>
    private static int MakeEveryFileHostile(string sys)
    {
        // The list is completed before the loop changes the tree under it, and the ordinal sort
        // gives a path the same hostile kind on each run.
        string[] files = [.. Directory.EnumerateFiles(sys, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        for (int i = 0; i < files.Length; i++)
        {
            string path = files[i];
            // The path must be free first: neither mkfifo nor a symbolic link replaces an existing
            // file.
            File.Delete(path);
            // With 12 files, indexes 0, 5 and 10 become FIFOs, and 4 and 9 become folders.
            switch (i % 5)
            {
                case 0:
                    // Opening a FIFO to read normally blocks until a writer opens it, and none
                    // does here.
                    using (Process mkfifo = Process.Start("mkfifo", [path]))
                        mkfifo.WaitForExit();
                    break;
                case 1:
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case 2:
                    File.CreateSymbolicLink(path, "/dev/urandom");
                    break;
                case 3:
                    File.CreateSymbolicLink(path, path + ".loop");
                    // The two links point at each other, so resolving either fails. This extra
                    // entry is not in the returned count.
                    File.CreateSymbolicLink(path + ".loop", path);
                    break;
                default:
                    Directory.CreateDirectory(path);
                    break;
            }
        }
        return files.Length;
    }

    // The peak resident size is the kernel's high-water mark (VmHWM), looked at until the process ends.
    private static (int Exit, double Seconds, double PeakRssMb, string Output) Measure(BenchHome home, string sys, params string[] args)
    {
        ProcessStartInfo start = AppUnderTest.StartInfo(home, Tests.BuiltApp.Program, args);
        start.Environment["ARDENTIX_SYSFS_ROOT"] = sys;
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        // Standard error is drained too, since a full pipe would block the app and keep it from
        // exiting.
        _ = process.StandardError.ReadToEndAsync();
        string status = $"/proc/{process.Id}/status";
        long peakKb = 0;
        // The 20 ms wait also sets the sampling interval; an app that ends within the first wait
        // reports a peak of 0.
        while (!process.WaitForExit(20))
        {
            try
            {
                string? line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                // "VmHWM:   51200 kB" parses to 51200, returned as 50 MB.
                if (line is not null && long.TryParse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture, out long kb))
                    peakKb = Math.Max(peakKb, kb);
            }
            catch (IOException)
            {
            }
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
            {
                process.Kill();
                process.WaitForExit();
                return (-1, watch.Elapsed.TotalSeconds, peakKb / 1024.0, string.Empty);
            }
        }
        double seconds = watch.Elapsed.TotalSeconds;
        return (process.ExitCode, seconds, peakKb / 1024.0, output.GetAwaiter().GetResult());
    }
}
