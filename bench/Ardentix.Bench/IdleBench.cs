using System.Diagnostics;
using System.Globalization;
using Ardentix.Engine.Raylib;

namespace Ardentix.Bench;

/// <summary>
/// The app left alone on its CPU tab: its process's processor time over 20 s, against a bare
/// raylib window drawing a similar frame at 144 fps for as long, in the same run.
/// </summary>
internal static class IdleBench
{
    public static int Run()
    {
        TimeSpan settle = BenchOptions.Pick(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(1));
        TimeSpan measured = BenchOptions.Pick(TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(2));
        using var display = BenchDisplay.Ensure();
        using var home = new BenchHome("idle");
        AppUnderTest.SeedPastFirstLaunch(home);

        Process app = AppUnderTest.Start(home);
        double appPercent;
        try
        {
            if (!AppUnderTest.WaitForLog(home, "Renderer: ", TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine("the app's window did not open");
                return 1;
            }
            Task.Delay(settle).Wait();
            appPercent = ProcessorPercent(app, measured);
        }
        finally
        {
            AppUnderTest.Stop(app);
        }

        using var self = Process.GetCurrentProcess();
        TimeSpan before = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        BareWindowBaseline.Draw(144, measured);
        self.Refresh();
        double barePercent = 100 * (self.TotalProcessorTime - before).TotalSeconds / watch.Elapsed.TotalSeconds;

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"idle_seconds={measured.TotalSeconds:F0}"));
        Console.WriteLine(string.Create(c, $"app_idle_cpu_percent={appPercent:F1}"));
        Console.WriteLine(string.Create(c, $"bare_144fps_cpu_percent={barePercent:F1}"));
        Console.WriteLine(string.Create(c, $"idle_cpu_ratio={appPercent / barePercent:F3}"));
        return 0;
    }

    // Processor time of another process over a span of wall time, in percent of one processor.
    private static double ProcessorPercent(Process process, TimeSpan span)
    {
        process.Refresh();
        TimeSpan before = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        Task.Delay(span).Wait();
        process.Refresh();
        return 100 * (process.TotalProcessorTime - before).TotalSeconds / watch.Elapsed.TotalSeconds;
    }
}
