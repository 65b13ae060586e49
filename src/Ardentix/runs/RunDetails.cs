namespace Ardentix.Runs;

/// <summary>
/// What a run's followers learn of it beyond the run itself: the load's name, whether the run
/// makes a score, and how many batch results were wrong so far (null where results are not
/// checked; read from any thread).
/// </summary>
public sealed record RunDetails(string Load, bool MakesScore, Func<long>? ErrorCount)
{
    public static RunDetails None { get; } = new("", false, null);
}
