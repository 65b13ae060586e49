using Microsoft.Extensions.Logging;

namespace Ardentix.History;

/// <summary>
/// The window's way into the run history: a run is saved off the frame thread when it ends, and
/// what the screens show of it ("since last time", the whole-run view) comes back on the frame
/// thread. A history that cannot be written costs the record, never the run.
/// </summary>
public sealed class RunHistory
{
    private readonly ILogger _logger;
    private string? _exportFolder;

    public RunHistory(RunHistoryStore store, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(logger);
        Store = store;
        _logger = logger;
    }

    public RunHistoryStore Store { get; }

    /// <summary>Where exports of saved runs are written; the documents folder unless set.</summary>
    // Looked up at the first export, not at start-up, and not at all when set.
    public string ExportFolder
    {
        get => _exportFolder ??= DocumentsFolder.Resolve(Environment.GetEnvironmentVariable);
        init => _exportFolder = value;
    }

    /// <summary>The run saved last in this session, with its id; null before the first.</summary>
    public RunRecord? LastSaved { get; private set; }

    /// <summary>Raised on the frame thread after a run was saved: the run (with its id) and the newest comparable earlier run, if any.</summary>
    public event Action<RunRecord, RunRecord?>? Saved;

    /// <summary>Raised when a screen asks to show a saved run whole (its id); the run history panel answers.</summary>
    public event Action<long>? OpenRequested;

    /// <summary>Asks for the whole-run view of the saved run <paramref name="id"/>.</summary>
    public void RequestOpen(long id) => OpenRequested?.Invoke(id);

    /// <summary>
    /// Saves <paramref name="run"/> in the background; <see cref="Saved"/> follows on the caller's
    /// context (the frame thread). A failure is logged as a warning.
    /// </summary>
    public Task SaveAsync(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return SaveAndCompareAsync(run);
    }

    private async Task SaveAndCompareAsync(RunRecord run)
    {
        (RunRecord Saved, RunRecord? Previous)? result;
        try
        {
            result = await Task.Run(() =>
            {
                long id = Store.Save(run);
                RunRecord saved = run with { Id = id, PointCount = run.Points.Count };
                RunRecord? previous = RunComparison.FindPrevious(saved, Store.List(kind: run.Kind));
                return ((RunRecord, RunRecord?)?)(saved, previous);
            }).ConfigureAwait(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            _logger.LogWarning("Run history: the run could not be saved: {Reason}", e.Message);
            result = null;
        }

        if (result is { } done)
        {
            LastSaved = done.Saved;
            Saved?.Invoke(done.Saved, done.Previous);
        }
    }
}
