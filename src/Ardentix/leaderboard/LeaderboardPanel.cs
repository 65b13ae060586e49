using System.Globalization;
using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Ui;
using Microsoft.Extensions.Logging;

namespace Ardentix.Leaderboard;

/// <summary>
/// The leaderboard: it sits on an object that is always active and shows or hides its panel
/// itself. Each opening reads every record once, sorts them best first and builds the rows one
/// per fixed step under the preparing panel; a show-more button extends the list from the
/// records already read. It also writes this device's record and counts seconds of running time.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    internal const string RatingNode = "anti-rating";

    /// <summary>Rows added per show-more.</summary>
    public const int CountDeviceAddedInList = 50;

    /// <summary>Preferences key of the seconds counted by the session timer.</summary>
    public const string SessionTimerCountKey = "SessionTimerCount";

    /// <summary>The shell, for the preparing panel.</summary>
    internal PreparingPhase _preparing = null!;

    /// <summary>The leaderboard's panel, shown and hidden as a whole.</summary>
    internal SceneObject _leaderboardCanvas = null!;

    /// <summary>Parent of the rows and of the show-more button.</summary>
    internal SceneObject _handlerParent = null!;

    /// <summary>The row copied for each record; its top object carries a <see cref="LeaderboardPlayerHandler"/>.</summary>
    internal Template playerHandlerTemplate = null!;

    /// <summary>The show-more button; its top object carries the <see cref="Button"/>.</summary>
    internal Template _showMoreButtonTemplate = null!;

    /// <summary>How many rows the next build shows.</summary>
    internal int _countInSheet = CountDeviceAddedInList;

    /// <summary>The database root; null until the database start-up has finished.</summary>
    internal DatabaseReference? _databaseReference;

    internal readonly List<LeaderboardPlayerHandler> _playerHandlers = [];

    /// <summary>The records of the last read, sorted: the source of show-more builds.</summary>
    internal List<UserFirebaseData> _playersFirebaseData = [];

    internal Button? _showMoreButton;

    internal int _sessionTimerCount;

    /// <summary>The key of the last record submitted: this device's row.</summary>
    internal string? _userCode;

    internal bool _isShowMore;

    internal int _allUsersInSheetCount;

    /// <summary>The line under the rows: "Loading…" during the read, then what went wrong or where this device stands.</summary>
    internal Label _statusText = null!;

    /// <summary>Stops the read under way; shown only during it (Escape does the same).</summary>
    internal Button _cancelButton = null!;

    /// <summary>The scroll view over the rows, kept where it was across a show-more.</summary>
    internal ScrollView? _scrollView;

    private static readonly Wait OneRealSecond = Wait.RealSeconds(1);

    /// <summary>How many records a hosted database hands over at most, best first.</summary>
    internal const int FirstN = LeaderboardReading.DefaultFirstN;

    private const int MaxErrorLength = 300;

    internal const string LoadingText = "Loading…";

    internal const string CancelledText = "Cancelled: the list was not read.";

    private ILogger _logger = null!;

    // This device's record, found by its key: a record elsewhere that copies the userCode is not ours.
    private UserFirebaseData? _ownRecord;
    private (string UserCode, string Json)? _waitingRecord;
    private Routine? _build;

    // Bumped by every read and every close, so a read that ends after its screen was closed changes nothing.
    private int _readNumber;
    private bool _isReading;
    // Cancels the read under way (and frees what it holds); null when none is.
    private Action? _cancelReadInFlight;
    private float? _restoreScrollOffset;

    /// <summary>The read last started, for tests that wait for it; it never faults.</summary>
    internal Task? LastRead { get; private set; }

    /// <summary>The write last started, for tests that wait for it; it never faults.</summary>
    internal Task? LastWrite { get; private set; }

    /// <summary>Whether a read or a row build is under way (and so the preparing panel is ours).</summary>
    internal bool IsBusy => _isReading || _build is { IsRunning: true };

    /// <summary>Whether the read of the records is under way.</summary>
    internal bool IsReading => _isReading;

    /// <summary>Shows the leaderboard and starts fetching its list.</summary>
    public void ShowLeaderboard()
    {
        _leaderboardCanvas.SetActive(true);
        _scrollView?.ScrollToTop();
        GetPlayersList();
    }

    /// <summary>Hides the leaderboard without its rows; a read or build under way is dropped.</summary>
    public void CloseLeaderboard()
    {
        // Only the row build holds the preparing panel; the read goes on behind the list.
        bool panelIsOurs = _build is { IsRunning: true };
        StopRead();
        _statusText?.Text = string.Empty;
        if (_build is { IsRunning: true } build)
            StopRoutine(build);
        _build = null;
        _restoreScrollOffset = null;
        ClearListOfDeviceUI();
        DestroyShowMoreButton();
        _isShowMore = false;
        _leaderboardCanvas.SetActive(false);
        if (panelIsOurs)
            _preparing.IsPreparing = false;
    }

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
        _logger = Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(LeaderboardPanel));
        _sessionTimerCount = Scene.Services.Get<IPreferences>().GetInt(SessionTimerCountKey);
        var database = Scene.Services.Get<RealtimeDatabase>();
        _ = FrameTasks.Start(Scene, () => TakeRootWhenStarted(database));
    }

    protected override void OnFirstFrame()
    {
        _cancelButton?.Clicked += () => CancelRead();
        StartRoutine(SessionTimer());
    }

    private void GetPlayersList()
    {
        if (_playersFirebaseData.Count > 0 && _isShowMore)
        {
            _preparing.IsPreparing = true;
            _build = StartRoutine(CreateUsersView(_playersFirebaseData));
            return;
        }

        // A slow database must not hold the whole window: the read goes on behind the list, with
        // a Cancel, and the preparing panel comes up only for the row build.
        string? ownKey = string.IsNullOrEmpty(_userCode) ? Scene.Services.Get<IDeviceFacts>().DeviceUniqueIdentifier : _userCode;
        int readNumber = ++_readNumber;
        _isReading = true;
        var cancel = new CancellationTokenSource();
        _cancelReadInFlight = () =>
        {
            cancel.Cancel();
            cancel.Dispose();
        };
        ShowStatus(LoadingText, reading: true);
        CancellationToken token = cancel.Token;
        LastRead = FrameTasks.Start(Scene, () => ReadPlayers(ownKey, readNumber, token));
    }

    /// <summary>Stops the read under way, as its Cancel button does; false when there is none.</summary>
    public bool CancelRead()
    {
        if (!_isReading)
            return false;
        StopRead();
        _logger.LogInformation("GetPlayersList() read cancelled");
        ShowStatus(CancelledText, reading: false);
        return true;
    }

    private void StopRead()
    {
        _readNumber++;
        _isReading = false;
        _cancelReadInFlight?.Invoke();
        _cancelReadInFlight = null;
        // The record writers of the command line have no list, so no line and no button.
        _cancelButton?.Object.SetActive(false);
    }

    private void ShowStatus(string text, bool reading)
    {
        _statusText?.Text = text;
        _cancelButton?.Object.SetActive(reading);
    }

    private async Task ReadPlayers(string? ownKey, int readNumber, CancellationToken cancellationToken)
    {
        LeaderboardBoard board;
        try
        {
            // Before the start-up has finished there is no root yet; the read waits for the start-up itself.
            board = await LeaderboardReading.ReadAsync(Scene.Services.Get<RealtimeDatabase>(), ownKey, FirstN, cancellationToken);
        }
        catch (Exception ex)
        {
            if (readNumber == _readNumber)
            {
                string error = UntrustedText.Printable(ex.Message, MaxErrorLength);
                _logger.LogError("Error reading database: {Error}", error);
                EndReadWithoutRows("Could not read the leaderboard: " + error);
            }
            return;
        }

        if (readNumber != _readNumber)
            return;
        StopRead();
        if (!board.Exists || (board.Records.Count == 0 && board.Own is null))
        {
            _logger.LogInformation("No player data found!");
            EndReadWithoutRows("No player data found!");
            return;
        }

        if (board.Unreadable > 0)
            _logger.LogWarning("GetPlayersList() left out {Count} record(s) that could not be read", board.Unreadable);
        if (board.WithoutScore > 0)
            _logger.LogWarning("GetPlayersList() left out {Count} record(s) whose score is not a positive whole number", board.WithoutScore);
        _ownRecord = board.Own;
        _playersFirebaseData = board.Records;
        string beyond = board.OwnIsBeyond
            ? string.Create(CultureInfo.InvariantCulture, $"This device: beyond the first {board.FirstN}, score {(int)board.Own!.maxCUPValue}")
            : string.Empty;
        string rank = board.Rank is { } peers ? "This device: " + peers.Text : string.Empty;
        if (board.Records.Exists(r => !LeaderboardRecords.IsCurrent(r)))
            rank += (rank.Length > 0 ? ". " : string.Empty) + "Grey scores: an earlier score version, not ranked against this one";
        ShowStatus(beyond.Length > 0 && rank.Length > 0 ? beyond + "; " + board.Rank!.Text : beyond + rank, reading: false);
        _preparing.IsPreparing = true;
        _build = StartRoutine(CreateUsersView(board.Records));
    }

    // Nothing to build: the list says why in one line.
    private void EndReadWithoutRows(string status)
    {
        StopRead();
        ShowStatus(status, reading: false);
    }

    private IEnumerator<Wait?> CreateUsersView(List<UserFirebaseData> players)
    {
        _allUsersInSheetCount = players.Count;
        if (string.IsNullOrEmpty(_userCode))
            _userCode = Scene.Services.Get<IDeviceFacts>().DeviceUniqueIdentifier;
        if (_isShowMore && _countInSheet > players.Count)
            _countInSheet = players.Count;

        int count = Math.Min(_countInSheet, players.Count);
        for (int i = 0; i < count; i++)
        {
            yield return Wait.FixedStep;
            UserFirebaseData player = players[i];
            LeaderboardPlayerHandler row = Scene.Instantiate(playerHandlerTemplate, _handlerParent).GetComponent<LeaderboardPlayerHandler>()
                ?? throw new InvalidOperationException("The row template has no LeaderboardPlayerHandler.");
            row.Init(i + 1, (int)player.maxCUPValue, player.deviceModel, player.processorCount, player.processorFrequency,
                player.systemMemorySize, player.graphicsDeviceName, ReferenceEquals(player, _ownRecord), !LeaderboardRecords.IsCurrent(player));
            _playerHandlers.Add(row);
        }

        if (_countInSheet < players.Count)
        {
            _showMoreButton = Scene.Instantiate(_showMoreButtonTemplate, _handlerParent).GetComponent<Button>()
                ?? throw new InvalidOperationException("The show-more template has no Button.");
            _showMoreButton.Clicked += ShowMore;
        }

        if (_restoreScrollOffset is { } offset && _scrollView is not null)
            _scrollView.ScrollOffset = offset;
        _restoreScrollOffset = null;
        _build = null;
        _preparing.IsPreparing = false;
    }

    private void ShowMore()
    {
        ClearListOfDeviceUI();
        _isShowMore = true;
        _countInSheet += CountDeviceAddedInList;
        DestroyShowMoreButton();
        // The list grows below what was in view: keep the view there rather than back at the top.
        _restoreScrollOffset = _scrollView?.ScrollOffset;
        GetPlayersList();
    }

    private void ClearListOfDeviceUI()
    {
        foreach (LeaderboardPlayerHandler row in _playerHandlers)
            row.Object.Destroy();
        _playerHandlers.Clear();
    }

    private void DestroyShowMoreButton()
    {
        if (_showMoreButton is null)
            return;
        _showMoreButton.Clicked -= ShowMore;
        _showMoreButton.Object.Destroy();
        _showMoreButton = null;
    }

    private IEnumerator<Wait?> SessionTimer()
    {
        yield return Wait.NextFrame;
        IPreferences preferences = Scene.Services.Get<IPreferences>();
        while (true)
        {
            yield return OneRealSecond;
            _sessionTimerCount++;
            preferences.SetInt(SessionTimerCountKey, _sessionTimerCount);
        }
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

    private void Write(DatabaseReference root, string userCode, string json)
    {
        LastWrite = FrameTasks.Start(Scene, () => WriteAsync(root, userCode, json));
    }

    private async Task WriteAsync(DatabaseReference root, string userCode, string json)
    {
        try
        {
            var record = UserFirebaseData.FromJson(json);
            string standing = await root.Child(RatingNode).Child(userCode).UpdateRawJsonValueAsync(current => UsersStatistics.BetterOf(current, record));
            // A better score of this device already stood there: it becomes the stored best too.
            if (UsersStatistics.StandingScore(standing) is double theirs && theirs < record.maxCUPValue)
            {
                _logger.LogInformation("A better score ({Theirs}) is already stored for this device; kept it", theirs);
                Scene.Services.Get<IPreferences>().SetInt(UsersStatistics.LeaderboardValueKey, (int)theirs);
            }
        }
        catch (Exception ex)
        {
            _logger.LogError("NewLeaderboardRecord() write failed: {Error}", ex.Message);
        }
    }
}
