namespace Ardentix.History;

/// <summary>Another program holds the history file locked past the wait; the runs not saved wait in memory.</summary>
public sealed class RunHistoryInUseException : IOException
{
    public const string InUse = "the run history is in use by another program";

    public RunHistoryInUseException(string filePath, int unsaved, Exception inner)
        : base($"{InUse} ({filePath})" + (unsaved > 0 ? $"; {(unsaved == 1 ? "1 run waits" : unsaved + " runs wait")} in memory to be saved at the next chance" : ""), inner)
    {
        FilePath = filePath;
        Unsaved = unsaved;
    }

    public RunHistoryInUseException()
    {
        FilePath = "";
    }

    public RunHistoryInUseException(string message)
        : base(message)
    {
        FilePath = "";
    }

    public RunHistoryInUseException(string message, Exception innerException)
        : base(message, innerException)
    {
        FilePath = "";
    }

    public string FilePath { get; }

    /// <summary>How many runs wait in memory.</summary>
    public int Unsaved { get; }
}
