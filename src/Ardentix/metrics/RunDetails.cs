namespace Ardentix.Metrics;

/// <summary>
/// What the series of a run say beside its own figures: the load's name, the score version of a
/// run that makes a score (null for one that makes none), and how many batch results were wrong
/// so far (null where results are not checked: the counter is then absent, never a false 0).
/// </summary>
public sealed record RunDetails(string Load, int? ScoreVersion, Func<long>? ErrorCount)
{
    public static RunDetails None { get; } = new("", null, null);
}
