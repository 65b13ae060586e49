namespace Ardentix.Platform;

/// <summary>
/// Where the JSON tree lives. Paths arrive as already checked names; the root is the empty list.
/// Implementations may finish on any thread: <see cref="RealtimeDatabase"/> brings results back
/// to the caller's context.
/// </summary>
public interface IDatabaseBackend : IDisposable
{
    /// <summary>Prepares the store (opens files, checks settings). Called once.</summary>
    Task<DependencyStatus> StartAsync(CancellationToken cancellationToken);

    /// <summary>Replaces the whole value at the path; JSON <c>null</c> removes it.</summary>
    Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken);

    /// <summary>The value at the path as JSON text; <c>null</c> (the JSON literal) when absent.</summary>
    Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken);
}
