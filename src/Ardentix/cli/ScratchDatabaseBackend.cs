using Ardentix.Database;

namespace Ardentix.Cli;

/// <summary>
/// A database that takes writes and keeps them in memory only, for a run whose record must not
/// reach the leaderboard. Reads give only what this run wrote.
/// </summary>
public sealed class ScratchDatabaseBackend : IDatabaseBackend
{
    private readonly Dictionary<string, string> _values = [];

    /// <summary>The writes of this run, by path ("anti-rating/…").</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    public Task<DependencyStatus> StartAsync(CancellationToken cancellationToken) => Task.FromResult(DependencyStatus.Available);

    public Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken)
    {
        lock (_values)
            _values[string.Join('/', path)] = json;
        return Task.CompletedTask;
    }

    public Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken)
    {
        lock (_values)
            return Task.FromResult(_values.GetValueOrDefault(string.Join('/', path)) ?? "null");
    }

    public void Dispose()
    {
    }
}
