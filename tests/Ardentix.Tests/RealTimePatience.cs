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
}
