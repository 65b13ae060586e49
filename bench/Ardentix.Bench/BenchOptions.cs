namespace Ardentix.Bench;

/// <summary>Options every benchmark shares.</summary>
internal static class BenchOptions
{
    /// <summary>
    /// "--quick": a run of seconds that goes through the benchmark's whole path, so CI notices a
    /// benchmark that broke; its figures are not meant to be read.
    /// </summary>
    public static bool Quick { get; set; }

    /// <summary>"--screenshot FILE", full path: where a window benchmark saves its last measured frame, or null.</summary>
    public static string? Screenshot { get; set; }

    /// <summary><paramref name="full"/>, or <paramref name="quick"/> in a quick run.</summary>
    public static T Pick<T>(T full, T quick) => Quick ? quick : full;
}
