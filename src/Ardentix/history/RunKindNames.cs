namespace Ardentix.History;

/// <summary>How the run history names a kind of run, in one table so a new kind is named everywhere at once.</summary>
internal static class RunKindNames
{
    /// <summary>The name in a list row ("Throttling") and in a chart's title ("Throttling test").</summary>
    public static (string Row, string Title) Of(RunKind kind) => kind switch
    {
        RunKind.Cpu => ("CPU", "CPU run"),
        RunKind.Gpu => ("GPU", "GPU run"),
        RunKind.Throttle => ("Throttling", "Throttling test"),
        RunKind.Storage => ("Storage", "Storage test"),
        _ => ("Run", "Run"),
    };
}
