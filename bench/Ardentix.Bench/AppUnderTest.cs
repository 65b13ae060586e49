using System.Diagnostics;
using Ardentix.Platform;

namespace Ardentix.Bench;

/// <summary>The real app started as its own process, with a benchmark's folders, pinging loopback only.</summary>
internal static class AppUnderTest
{
    /// <summary>The app's dll in its own build output (the project reference builds it), run on the shared runtime.</summary>
    public static string Dll => Tests.BuiltApp.Dll;

    /// <summary>Preferences of a person past the first launch, written where <paramref name="home"/>'s app will read them.</summary>
    public static void SeedPastFirstLaunch(BenchHome home)
    {
        var preferences = new JsonFilePreferences(home.Paths.ConfigDir, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        BenchHome.PastFirstLaunch(preferences);
        preferences.SetInt("IsFirstStart", -1);
        preferences.SetFloat("SamplingTime", 0.5f);
        preferences.SetInt("PreparingTime", 5);
        preferences.Flush();
    }

    public static Process Start(BenchHome home, params string[] args) => StartDotnet(home, Dll, args, null);

    /// <summary>
    /// Starts the program named by ARDENTIX_BENCH_APP when set (e.g. the unpacked package's
    /// usr/lib/ardentix/ardentix), else the program the build makes, as the README starts it.
    /// </summary>
    public static Process StartChosen(BenchHome home, params string[] args)
    {
        string? program = Environment.GetEnvironmentVariable("ARDENTIX_BENCH_APP");
        return StartDotnet(home, string.IsNullOrEmpty(program) ? Tests.BuiltApp.Program : program, args, null);
    }

    /// <summary>This benchmark program itself, run as a process of its own (for a baseline that must start cold); <paramref name="output"/> reads what it printed.</summary>
    public static Process StartBench(BenchHome home, out Func<string> output, params string[] args)
    {
        var printed = new System.Text.StringBuilder();
        output = () =>
        {
            lock (printed)
            {
                return printed.ToString();
            }
        };
        return StartDotnet(home, Path.Combine(AppContext.BaseDirectory, "Ardentix.Bench.dll"), args, printed);
    }

    /// <summary>How to start <paramref name="program"/> with <paramref name="home"/>'s folders, pinging loopback only, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(BenchHome home, string program, IEnumerable<string> args)
    {
        // A dll runs on the shared runtime; anything else is a program of its own (a self-contained publish).
        bool onDotnet = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(onDotnet ? "dotnet" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (onDotnet)
        {
            start.ArgumentList.Add(program);
        }
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["ARDENTIX_PING_TARGET"] = "127.0.0.1";
        start.Environment["ARDENTIX_CONFIG_DIR"] = home.Paths.ConfigDir;
        start.Environment["ARDENTIX_DATA_DIR"] = home.Paths.DataDir;
        return start;
    }

    private static Process StartDotnet(BenchHome home, string program, string[] args, System.Text.StringBuilder? printed)
    {
        Process process = Process.Start(StartInfo(home, program, args)) ?? throw new InvalidOperationException("The process did not start.");
        process.OutputDataReceived += (_, e) =>
        {
            if (printed is not null && e.Data is not null)
            {
                lock (printed)
                {
                    printed.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the app's log has a line containing <paramref name="text"/>.</summary>
    public static bool WaitForLog(BenchHome home, string text, TimeSpan timeout)
    {
        string path = Path.Combine(home.Paths.DataDir, AppLogging.LogFileName);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (File.Exists(path))
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            Task.Delay(50).Wait();
        }
        return false;
    }

    /// <summary>Asks the app to quit (SIGTERM, as a session's end does) and waits for it to end.</summary>
    public static bool Quit(Process process, TimeSpan timeout)
    {
        using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        return process.WaitForExit(timeout);
    }

    public static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10000);
        }
        process.Dispose();
    }
}
