namespace Ardentix.Runs;

/// <summary>The word beside a count of workers, in the window and on the command line alike.</summary>
public static class WorkerWord
{
    /// <summary>"worker" for one, "workers" otherwise.</summary>
    public static string For(int count) => count == 1 ? "worker" : "workers";
}
