namespace Ardentix.Runs;

/// <summary>How a count of workers is worded, the same on the screen and on the command line.</summary>
public static class WorkerCount
{
    /// <summary>"worker" for one, "workers" otherwise: the word beside a count of workers.</summary>
    public static string Word(int count) => count == 1 ? "worker" : "workers";
}
