namespace Ardentix.Database;

/// <summary>
/// Where the JSON tree lives. Paths arrive as already checked names; the root is the empty list.
/// Implementations may finish on any thread: <see cref="RealtimeDatabase"/> brings results back
/// to the caller's context.
/// </summary>
public interface IDatabaseBackend : IDisposable
{
    /// <summary>Whether <see cref="ReadChildrenAsync"/> honours a <see cref="DatabaseQuery"/> on the server.</summary>
    bool ServesOrderedQueries => false;

    /// <summary>Prepares the store (opens files, checks settings). Called once.</summary>
    Task<DependencyStatus> StartAsync(CancellationToken cancellationToken);

    /// <summary>Replaces the whole value at the path; JSON <c>null</c> removes it.</summary>
    Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken);

    /// <summary>The value at the path as JSON text; <c>null</c> (the JSON literal) when absent.</summary>
    Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken);

    /// <summary>
    /// Reads the value at the path and replaces it with what <paramref name="update"/> makes of it
    /// (null leaves it as it stands) so that no other writer's value comes in between: a store
    /// shared between processes or machines reads again and retries when another write won.
    /// Returns the value that stands at the end. This default serves stores with one writer.
    /// </summary>
    async Task<string> UpdateRawJsonAsync(IReadOnlyList<string> path, Func<string, string?> update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        var current = await GetRawJsonAsync(path, cancellationToken).ConfigureAwait(false);
        if (update(current) is not { } replacement)
            return current;
        await SetRawJsonAsync(path, replacement, cancellationToken).ConfigureAwait(false);
        return replacement;
    }

    /// <summary>
    /// Hands the children of the node at the path to <paramref name="reader"/> one by one; false
    /// when there is no value there. A backend that serves no queries ignores <paramref name="query"/>.
    /// </summary>
    async Task<bool> ReadChildrenAsync(IReadOnlyList<string> path, DatabaseQuery? query, IChildJsonReader reader,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var json = await GetRawJsonAsync(path, cancellationToken).ConfigureAwait(false);
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        return await JsonChildStream.ReadAsync(stream, long.MaxValue, reader, cancellationToken).ConfigureAwait(false);
    }
}
