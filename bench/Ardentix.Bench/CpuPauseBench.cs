using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ardentix.Bench;

/// <summary>
/// A stall that comes and goes, on a real run: `ardentix cpu` with one worker, stopped
/// (SIGSTOP/SIGCONT) 50 ms of every 100 ms for six seconds of its load, as clock modulation or a
/// busy host stalls a machine. The worker gets only the time it is not stopped, so its batches
/// take 1 ÷ (1 − stopped share) as long on the wall clock: about twice. The points the smoothing
/// has filled with the stall must read that, against the points before it. On a busy machine the
/// worker also waits for a processor after each SIGCONT, so the truth is taken from the kernel's
/// accounting of the run's processor time (/proc/PID/stat) before and during the stall.
/// </summary>
internal static partial class CpuPauseBench
{
    private const int SigStop = 19;
    private const int SigCont = 18;

    // A quick run only goes through the path: a short stall, a point or two each side of it.
    private static double PauseFrom => BenchOptions.Pick(6.0, 4.0);
    private static double PauseTo => BenchOptions.Pick(12.0, 8.0);
    private static double LoadSeconds => BenchOptions.Pick(16.0, 9.0);

    // The smoothing holds 3 s of points, and a bar shows the value smoothed one interval earlier.
    private const double SettleSeconds = 3.5;

    public static int Run()
    {
        using var home = new BenchHome("cpu-pause");
        ProcessStartInfo start = AppUnderTest.StartInfo(home, AppUnderTest.Dll, ["cpu", "--threads", "1", "--preparing", "3",
            "--seconds", LoadSeconds.ToString(CultureInfo.InvariantCulture), "--sampling", "0.5", "--csv"]);
        using Process child = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the app.");
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();

        var points = new List<(double T, double Latency)>();
        long loadStart = 0;
        double stopped = 0, pausedWall = 0, shareBefore = double.NaN, sharePaused = double.NaN;
        Thread? pauser = null;
        while (child.StandardOutput.ReadLine() is string line)
        {
            string[] cells = line.Split(',');
            if (cells.Length < 2 || !double.TryParse(cells[0], CultureInfo.InvariantCulture, out double t))
            {
                continue;
            }

            points.Add((t, double.Parse(cells[1], CultureInfo.InvariantCulture)));
            if (pauser is null)
            {
                // The first point comes one sampling interval after the load began.
                loadStart = Stopwatch.GetTimestamp() - (long)(t * Stopwatch.Frequency);
                long from = loadStart;
                pauser = new Thread(() => (stopped, pausedWall, shareBefore, sharePaused) = DutyCycle(child.Id, from)) { IsBackground = true };
                pauser.Start();
            }
        }

        child.WaitForExit();
        pauser?.Join();
        double before = Mean(points, SettleSeconds, PauseFrom);
        double during = Mean(points, PauseFrom + SettleSeconds, PauseTo);
        double after = Mean(points, PauseTo + SettleSeconds, LoadSeconds + 1);
        double stoppedShare = stopped / pausedWall;
        double expected = shareBefore / sharePaused;
        Console.WriteLine($"points={points.Count}");
        Console.WriteLine($"stopped_share={F(stoppedShare)} signals_alone_ratio={F(1 / (1 - stoppedShare))}");
        Console.WriteLine($"cpu_share_before={F(shareBefore)} cpu_share_paused={F(sharePaused)}");
        Console.WriteLine($"latency_before={F(before)} latency_paused={F(during)} latency_after={F(after)}");
        Console.WriteLine($"pause_reading_ratio={F(during / before)}");
        Console.WriteLine($"pause_expected_ratio={F(expected)}");
        Console.WriteLine($"pause_reading_vs_true_ratio={F(during / before / expected)}");
        Console.WriteLine($"pause_after_ratio={F(after / before)}");
        return child.ExitCode;
    }

    /// <summary>
    /// Stops the run 50 ms of every 100 ms between its load's 6th and 12th second. Returns the time
    /// it was really stopped and the span, and the run's processor share (processor seconds per
    /// wall second) from its 2nd second to the stall and during the stall.
    /// </summary>
    private static (double Stopped, double Span, double ShareBefore, double SharePaused) DutyCycle(int pid, long loadStart)
    {
        double Now() => Stopwatch.GetElapsedTime(loadStart).TotalSeconds;
        while (Now() < 2)
        {
            Thread.Sleep(5);
        }

        (double cpu0, double wall0) = (CpuSeconds(pid), Now());
        while (Now() < PauseFrom)
        {
            Thread.Sleep(5);
        }

        (double cpu1, double wall1) = (CpuSeconds(pid), Now());

        double stopped = 0;
        double spanStart = Now();
        try
        {
            while (Now() < PauseTo)
            {
                double cycle = Now();
                if (Kill(pid, SigStop) != 0)
                {
                    break; // the run has ended
                }

                double stopAt = Now();
                while (Now() < cycle + 0.05)
                {
                    Thread.Sleep(1);
                }

                if (Kill(pid, SigCont) != 0)
                {
                    break;
                }

                stopped += Now() - stopAt;
                while (Now() < cycle + 0.1)
                {
                    Thread.Sleep(1);
                }
            }
        }
        finally
        {
            // Never leave the run stopped.
            _ = Kill(pid, SigCont);
        }

        double span = Now() - spanStart;
        double cpu2 = CpuSeconds(pid);
        return (stopped, span, (cpu1 - cpu0) / (wall1 - wall0), (cpu2 - cpu1) / span);
    }

    /// <summary>User and system time of a process from /proc/PID/stat (clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static double Mean(List<(double T, double Latency)> points, double from, double to)
    {
        double[] inside = [.. points.Where(p => p.T >= from && p.T <= to).Select(p => p.Latency)];
        return inside.Length == 0 ? double.NaN : inside.Average();
    }

    private static string F(double value) => value.ToString("F3", CultureInfo.InvariantCulture);

    [LibraryImport("libc", EntryPoint = "kill")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Kill(int pid, int signal);
}
