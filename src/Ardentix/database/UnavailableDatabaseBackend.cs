namespace Ardentix.Database;

/// <summary>
/// Stands in when the database settings are unusable: the start-up reports it and every
/// operation fails with the reason, so the app runs on and the log says what to fix.
/// </summary>
public sealed class UnavailableDatabaseBackend(string reason) : IDatabaseBackend
{
    public string Reason { get; } = reason;

    public Task<DependencyStatus> StartAsync(CancellationToken cancellationToken) =>
        Task.FromException<DependencyStatus>(new DatabaseException(Reason));

    public Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken) =>
        Task.FromException(new DatabaseException(Reason));

    public Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken) =>
        Task.FromException<string>(new DatabaseException(Reason));

    public void Dispose()
    {
    }
}
