using System.Diagnostics;
using System.Globalization;
using Ardentix.Engine.Raylib;

namespace Ardentix.Bench;

/// <summary>
/// Start to first frame: the seconds from the process's start until its first frame is on screen,
/// the app's (started with no arguments, from its log) against this program's opening a bare raylib window and drawing one
/// frame; both cold .NET processes on the same display, alternated, the median of each. The app is
/// the program its build makes (src/Ardentix/bin/Release/net10.0/ardentix); ARDENTIX_BENCH_APP
/// points it at another, such as the unpacked package's.
/// </summary>
internal static class StartupBench
{
    /// <summary>The baseline's own entry: a bare window's first frame.</summary>
    public const string BareFrameName = "startup-bare-frame";

    private const string FirstFrameLine = "First frame shown ";

    public static int Run()
    {
        int runs = BenchOptions.Pick(7, 1);
        using var display = BenchDisplay.Ensure();
        var firstStarts = new List<double>();
        var app = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            using var home = new BenchHome("startup");
            AppUnderTest.SeedPastFirstLaunch(home);
            // The very first start in a data folder has no record of what a start compiles yet;
            // every later one does, and that is the start a person makes day to day.
            double? firstSeconds = AppFirstFrame(home);
            double? appSeconds = AppFirstFrame(home);
            double? bareSeconds = BareFirstFrame(home);
            if (firstSeconds is null || appSeconds is null || bareSeconds is null)
            {
                Console.Error.WriteLine("a start failed");
                return 1;
            }
            firstStarts.Add(firstSeconds.Value);
            app.Add(appSeconds.Value);
            bare.Add(bareSeconds.Value);
        }

        double appMedian = BenchMath.Median(app);
        double bareMedian = BenchMath.Median(bare);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"startup_runs={runs}"));
        Console.WriteLine(string.Create(c, $"app_first_start_s={BenchMath.Median(firstStarts):F3}"));
        Console.WriteLine(string.Create(c, $"app_first_frame_s={appMedian:F3}"));
        Console.WriteLine(string.Create(c, $"bare_first_frame_s={bareMedian:F3}"));
        Console.WriteLine(string.Create(c, $"startup_ratio={appMedian / bareMedian:F3}"));
        return 0;
    }

    /// <summary>The baseline process's work: prints its start to first frame.</summary>
    public static int RunBareFrame()
    {
        BareWindowBaseline.FirstFrame(() =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_s={Shell.WindowApp.SecondsSinceStart():F4}")));
        return 0;
    }

    // Started as a person starts it, with no arguments; ended once its first frame is logged.
    private static double? AppFirstFrame(BenchHome home)
    {
        string logPath = Path.Combine(home.Paths.DataDir, Platform.AppLogging.LogFileName);
        File.Delete(logPath);
        Process process = AppUnderTest.StartChosen(home);
        try
        {
            if (!AppUnderTest.WaitForLog(home, FirstFrameLine, TimeSpan.FromSeconds(60)))
            {
                return null;
            }
            // Quit as a person does, so the app ends cleanly and keeps what the next start reads.
            AppUnderTest.Quit(process, TimeSpan.FromSeconds(20));
        }
        finally
        {
            AppUnderTest.Stop(process);
        }
        string log = File.ReadAllText(logPath);
        int at = log.IndexOf(FirstFrameLine, StringComparison.Ordinal);
        return double.Parse(log.AsSpan(at + FirstFrameLine.Length).ToString().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static double? BareFirstFrame(BenchHome home)
    {
        using Process process = AppUnderTest.StartBench(home, out Func<string> output, BareFrameName);
        if (!process.WaitForExit(60000) || process.ExitCode != 0)
        {
            return null;
        }
        process.WaitForExit();
        string? line = output().Split('\n').FirstOrDefault(l => l.StartsWith("first_frame_s=", StringComparison.Ordinal));
        return line is null ? null : double.Parse(line["first_frame_s=".Length..].Trim(), CultureInfo.InvariantCulture);
    }
}
