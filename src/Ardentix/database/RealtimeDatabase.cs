using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ardentix.Database;

/// <summary>
/// The app's realtime JSON database: a tree of JSON values addressed by paths of names. Every
/// asynchronous call resumes on the caller's synchronisation context, so frame-thread code that
/// awaits it carries on on the frame thread.
/// </summary>
public sealed class RealtimeDatabase : IDisposable
{
    private readonly IDatabaseBackend _backend;
    private readonly ILogger _logger;
    private readonly object _startLock = new();
    private Task<DependencyStatus>? _start;

    public RealtimeDatabase(IDatabaseBackend backend, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _logger = (loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance)
            .CreateLogger<RealtimeDatabase>();
        RootReference = new DatabaseReference(this, []);
    }

    /// <summary>The reference to the root of the tree.</summary>
    public DatabaseReference RootReference { get; }

    /// <summary>Whether the store orders and limits a read itself (<see cref="DatabaseQuery"/>); else a read gives the whole node.</summary>
    public bool ServesOrderedQueries => _backend.ServesOrderedQueries;

    /// <summary>Begins the start-up if it has not begun; returns at once.</summary>
    public void Initialize() => _ = StartTask();

    /// <summary>
    /// Runs the start-up once (later calls share it) and reports whether the store can be used.
    /// Never throws: a failing start-up is logged and reported as a status.
    /// </summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync() => await StartTask();

    /// <summary>Drops the backend. Operations still in flight may fail.</summary>
    public void Dispose() => _backend.Dispose();

    internal async Task SetAsync(IReadOnlyList<string> path, string json)
    {
        await StartTask();
        await _backend.SetRawJsonAsync(path, json, CancellationToken.None);
    }

    internal async Task<string> UpdateAsync(IReadOnlyList<string> path, Func<string, string?> update, CancellationToken cancellationToken)
    {
        await StartTask().WaitAsync(cancellationToken);
        return await _backend.UpdateRawJsonAsync(path, update, cancellationToken);
    }

    internal async Task<DataSnapshot> GetAsync(DatabaseReference reference, CancellationToken cancellationToken)
    {
        await StartTask().WaitAsync(cancellationToken);
        var json = await _backend.GetRawJsonAsync(reference.Segments, cancellationToken);
        try
        {
            return DataSnapshot.Parse(reference, json);
        }
        catch (JsonException ex)
        {
            throw new DatabaseException($"GET {DatabasePath.Display(reference.Segments)}: the answer is not valid JSON ({ex.Message})");
        }
    }

    internal async Task<bool> ReadChildrenAsync(IReadOnlyList<string> path, DatabaseQuery? query, IChildJsonReader reader,
        CancellationToken cancellationToken)
    {
        await StartTask().WaitAsync(cancellationToken);
        return await _backend.ReadChildrenAsync(path, query, reader, cancellationToken);
    }

    private Task<DependencyStatus> StartTask()
    {
        lock (_startLock)
            return _start ??= StartOnce();
    }

    private async Task<DependencyStatus> StartOnce()
    {
        try
        {
            var status = await _backend.StartAsync(CancellationToken.None).ConfigureAwait(false);
            if (status != DependencyStatus.Available)
                _logger.LogError("Database start-up: {Status}", status);
            return status;
        }
        catch (Exception ex)
        {
            _logger.LogError("Database start-up failed: {Error}", ex.Message);
            return DependencyStatus.UnavailableOther;
        }
    }
}
