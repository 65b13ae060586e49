using Ardentix.Engine;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Leaderboard;

/// <summary>
/// The leaderboard: it sits on an object that is always active and shows or hides its panel
/// itself, and it writes this device's record. Fetching and listing the records is still to come.
/// </summary>
public sealed class LeaderboardFirebase : Component
{
    internal const string RatingNode = "anti-rating";

    /// <summary>The leaderboard's panel, shown and hidden as a whole.</summary>
    internal SceneObject _leadeboardCanvas = null!;

    /// <summary>The database root; null until the database start-up has finished.</summary>
    internal DatabaseReference? _databaseReference;

    /// <summary>The key of the last record submitted: this device's row.</summary>
    internal string? _userCode;

    private ILogger _logger = null!;
    private (string UserCode, string Json)? _waitingRecord;

    /// <summary>The write last started, for tests that wait for it; it never faults.</summary>
    internal Task? LastWrite { get; private set; }

    /// <summary>Shows the leaderboard.</summary>
    public void ShowLeaderboard() => _leadeboardCanvas.SetActive(true);

    /// <summary>Hides the leaderboard.</summary>
    public void CloseLeaderboard() => _leadeboardCanvas.SetActive(false);

    /// <summary>
    /// Writes the record as the device's child of "anti-rating", replacing what was there. The
    /// write is not awaited; a failure is logged. Before the database has started, the record
    /// waits (the latest one only) and is written once it has.
    /// </summary>
    public void NewLeaderboardRecord(string userCode, UserFirebaseData userFirebaseData)
    {
        ArgumentNullException.ThrowIfNull(userFirebaseData);
        _userCode = userCode;
        var json = userFirebaseData.ToJson();
        if (_databaseReference is null)
        {
            _waitingRecord = (userCode, json);
            return;
        }
        Write(_databaseReference, userCode, json);
    }

    protected override void OnCreated()
    {
        _logger = Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(LeaderboardFirebase));
        var database = Scene.Services.Get<RealtimeDatabase>();
        _ = FrameTasks.Start(Scene, () => TakeRootWhenStarted(database));
    }

    private async Task TakeRootWhenStarted(RealtimeDatabase database)
    {
        // Whatever the status: a database that cannot be used shows in the log and in failed writes.
        await database.CheckAndFixDependenciesAsync();
        _databaseReference = database.RootReference;
        if (_waitingRecord is { } waiting)
        {
            _waitingRecord = null;
            Write(_databaseReference, waiting.UserCode, waiting.Json);
        }
    }

    private void Write(DatabaseReference root, string userCode, string json) =>
        LastWrite = FrameTasks.Start(Scene, () => WriteAsync(root, userCode, json));

    private async Task WriteAsync(DatabaseReference root, string userCode, string json)
    {
        try
        {
            await root.Child(RatingNode).Child(userCode).SetRawJsonValueAsync(json);
        }
        catch (Exception ex)
        {
            _logger.LogError("NewLeaderboardRecord() write failed: {Error}", ex.Message);
        }
    }
}
