namespace Ardentix.History;

/// <summary>The files a saved run can be exported as.</summary>
public enum ExportFormat
{
    /// <summary>One row per point, the command line's columns.</summary>
    Csv,

    /// <summary>The run as one document, as `ardentix history show --json` prints it.</summary>
    Json,

    /// <summary>The whole-run chart, 1600×900.</summary>
    Png,
}
