using System.Diagnostics;

namespace Ardentix.Tests;

/// <summary>
/// How long a test waits for work that takes real time (files, the database, a child process)
/// before it gives up: long enough for a machine that is busy with other builds.
/// </summary>
internal static class RealTimePatience
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static Stopwatch Start() => Stopwatch.StartNew();

    public static bool HasTimeLeft(this Stopwatch waited) => waited.Elapsed < Limit;

    /// <summary>
    /// Asks <paramref name="condition"/> again every <paramref name="step"/> until it holds or
    /// <paramref name="limit"/> (<see cref="Limit"/> when null) has passed; returns its last answer.
    /// For what gives no signal to wait on (a file appearing, another process's output).
    /// </summary>
    public static async Task<bool> UntilAsync(Func<bool> condition, TimeSpan? limit = null, TimeSpan? step = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var waited = Stopwatch.StartNew();
        TimeSpan bound = limit ?? Limit;
        while (!condition())
        {
            if (waited.Elapsed >= bound)
                return condition();
            await Task.Delay(step ?? TimeSpan.FromMilliseconds(10));
        }
        return true;
    }

    /// <summary>Waits for a helper process (mount, kill, a shell tool) within the limit; one that hangs is killed and fails the test.</summary>
    public static void WaitForExitWithin(this Process process, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (process.WaitForExit(limit ?? Limit))
            return;
        process.Kill(entireProcessTree: true);
        throw new TimeoutException($"{process.StartInfo.FileName} did not end within {(limit ?? Limit).TotalSeconds:0} s");
    }
}
