using System.Globalization;

namespace Ardentix.History;

/// <summary>
/// "Since last time": a run is compared only with an earlier run of the same kind made the same
/// way — the same workers and sampling for the processor, the same particles for the graphics unit,
/// the same threshold for the throttling test, the same files (or jobs) and mode for storage — and on the same
/// power source, since a laptop on battery is expected to be slower.
/// </summary>
public static class RunComparison
{
    /// <summary>Whether <paramref name="earlier"/> can stand beside <paramref name="current"/>.</summary>
    public static bool AreComparable(RunRecord current, RunRecord earlier)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(earlier);
        if (current.Kind != earlier.Kind || earlier.End is RunEnd.Failed or RunEnd.Interrupted || earlier.Id == current.Id && current.Id != 0)
        {
            return false;
        }

        RunSettings a = current.Settings;
        RunSettings b = earlier.Settings;
        bool sameWay = current.Kind switch
        {
            RunKind.Cpu => a.Threads == b.Threads && SameSampling(a.SamplingTime, b.SamplingTime) && SameLoad(a.Mode, b.Mode),
            RunKind.Gpu => a.ParticleCount == b.ParticleCount,
            RunKind.Throttle => a.BelowPercent == b.BelowPercent && a.Threads == b.Threads && SameLoad(a.Mode, b.Mode),
            RunKind.Storage => a.FileSizeMB == b.FileSizeMB && a.FileCount == b.FileCount && a.Mode == b.Mode
                && current.Jobs.Select(j => (j.Name, j.Rw)).SequenceEqual(earlier.Jobs.Select(j => (j.Name, j.Rw))),
            _ => false,
        };
        return sameWay && a.PowerSource == b.PowerSource;
    }

    // A record from before the load could be chosen ran the trig load.
    private static bool SameLoad(string? a, string? b) => (a ?? "trig") == (b ?? "trig");

    /// <summary>The newest of <paramref name="earlier"/> (newest first) that is comparable and has a stability; null when none is.</summary>
    public static RunRecord? FindPrevious(RunRecord current, IEnumerable<RunRecord> earlier)
    {
        ArgumentNullException.ThrowIfNull(earlier);
        foreach (RunRecord run in earlier)
        {
            if (run.Started < current.Started && run.Stability is not null && AreComparable(current, run))
            {
                return run;
            }
        }

        return null;
    }

    /// <summary>
    /// The results' line, for example "Stability 86 % (99 % on 12 March, same threads and sampling, on mains)";
    /// or that the run ended before it had a stability to compare.
    /// </summary>
    public static string SinceLastTime(RunRecord current, RunRecord? previous)
    {
        ArgumentNullException.ThrowIfNull(current);
        if (current.Stability is not double stability)
        {
            return "No stability to compare: the run ended before its points settled";
        }

        string now = $"Stability {Percent(stability)} %";
        string how = current.Kind switch
        {
            RunKind.Cpu => "same threads and sampling",
            RunKind.Gpu => "same particle count",
            RunKind.Throttle => "same threshold",
            RunKind.Storage => "same files and mode",
            _ => "same settings",
        };
        // The earlier figure stands in brackets, with what makes the two comparable: a dash between
        // two percentages reads as a range.
        if (previous?.Stability is not double before)
        {
            return $"{now} (no earlier run with the {how}{PowerNote(current)})";
        }

        return $"{now} ({Percent(before)} % on {Day(previous.Started, current.Started)}, {how}{PowerNote(current)})";
    }

    private static string PowerNote(RunRecord run) => run.Settings.PowerSource is string power ? ", " + RunContext.PowerNote(power) : "";

    private static bool SameSampling(double? a, double? b) => a is null && b is null || a is double x && b is double y && Math.Abs(x - y) < 1e-6;

    private static string Percent(double value) => Math.Round(value).ToString(CultureInfo.InvariantCulture);

    private static string Day(DateTimeOffset day, DateTimeOffset today) =>
        day.ToString(day.Year == today.Year ? "d MMMM" : "d MMMM yyyy", CultureInfo.InvariantCulture);
}
