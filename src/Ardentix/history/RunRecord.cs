namespace Ardentix.History;

/// <summary>
/// One saved run. A record read for a list carries no points (<see cref="Points"/> is empty and
/// <see cref="PointCount"/> says how many there are); one read whole carries them all.
/// </summary>
public sealed record RunRecord
{
    /// <summary>The store's id, 0 until saved.</summary>
    public long Id { get; init; }

    public RunKind Kind { get; init; }

    public RunEnd End { get; init; }

    /// <summary>When the run started, with the local offset the machine had then.</summary>
    public DateTimeOffset Started { get; init; }

    public double DurationSeconds { get; init; }

    public string AppVersion { get; init; } = "";

    public RunSettings Settings { get; init; } = new();

    public double? Score { get; init; }

    public double? Max { get; init; }

    public double? MeanPercent { get; init; }

    public int? LowestPercent { get; init; }

    /// <summary>Best ÷ worst window of the points, in percent (100 = no slowdown).</summary>
    public double? Stability { get; init; }

    /// <summary>Write and read speeds of a storage run, in MB/s.</summary>
    public double? WriteMBps { get; init; }

    public double? ReadMBps { get; init; }

    /// <summary>A throttling test's throttled share of its judged seconds, in percent (single precision, as its popup prints it).</summary>
    public float? ThrottledPercent { get; init; }

    /// <summary>A throttling test's checks judged throttled.</summary>
    public int? ThrottledSeconds { get; init; }

    /// <summary>A throttling test's first checks, made before its reference was taken and judged neither way.</summary>
    public int? SettlingSeconds { get; init; }

    /// <summary>A throttling test's checks judged either way.</summary>
    public int? JudgedSeconds { get; init; }

    /// <summary>The result texts as the run showed them, one per line.</summary>
    public string ResultText { get; init; } = "";

    public RunDevice Device { get; init; } = new();

    public IReadOnlyList<RunPoint> Points { get; init; } = [];

    /// <summary>A storage run of jobs: each job's figures, in the order they ran; empty for every other run.</summary>
    public IReadOnlyList<RunJob> Jobs { get; init; } = [];

    public int PointCount { get; init; }
}
