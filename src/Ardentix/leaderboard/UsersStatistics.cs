using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Leaderboard;

/// <summary>
/// Keeps the device's best (lowest) CPU score and submits it, with the device's hardware facts,
/// as the device's leaderboard record after every test.
/// </summary>
public sealed class UsersStatistics : Component
{
    /// <summary>Preferences key of the best score; <see cref="NoScore"/> until a test has run.</summary>
    public const string LeaderboardValueKey = "LeaderboardValueKey";

    public const int NoScore = int.MaxValue;

    /// <summary>Preferences key of the score version the stored best was made with (absent: unversioned).</summary>
    public const string LeaderboardScoreVersionKey = "LeaderboardScoreVersion";

    /// <summary>
    /// The stored best only ever improves: every save of <paramref name="preferences"/> keeps the
    /// lower of its best and the one in the file, which another process may have improved since.
    /// </summary>
    public static JsonFilePreferences KeepBestOnSave(JsonFilePreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.KeepLowestOnSave(LeaderboardValueKey, LeaderboardScoreVersionKey);
        return preferences;
    }

    internal const int FrequencyHalvingAbove = 4000;

    /// <summary>The leaderboard component that writes the record; assigned in the scene.</summary>
    internal LeaderboardPanel _leaderboardPanel = null!;

    /// <summary>The conditions of the last score offered, and the line saying why it was not submitted (null when it was).</summary>
    public ScoreConditions? LastConditions { get; private set; }

    public string? LastNotSubmitted { get; private set; }

    /// <summary>Whether the last score offered went to the leaderboard panel as a record to write.</summary>
    public bool LastHandedOver { get; private set; }

    /// <summary>Raised with the "not submitted: …" line when a score was kept off the board.</summary>
    public event Action<string>? NotSubmitted;

    /// <summary>
    /// Records <paramref name="maxCPUValue"/> if it beats the stored best, then submits the best; a
    /// score made under <paramref name="conditions"/> that are no standard run is neither.
    /// </summary>
    public void SubmitScore(double maxCPUValue, ScoreConditions? conditions = null)
    {
        LastConditions = conditions;
        LastNotSubmitted = null;
        LastHandedOver = false;
        // A score below 1 comes from a run too short to time anything (a preparing phase of 0):
        // it would become the best possible and never be beaten.
        if (!(maxCPUValue >= 1) || double.IsInfinity(maxCPUValue))
        {
            Scene.Services.Get<ILoggerFactory>().CreateLogger<UsersStatistics>()
                .LogWarning("Score {0} is not a measurement; it is neither stored nor submitted", maxCPUValue);
            return;
        }
        if (conditions is { Comparable: false })
        {
            // Neither stored nor sent: a best made this way would stand beside standard runs.
            LastNotSubmitted = conditions.NotSubmittedLine;
            Scene.Services.Get<ILoggerFactory>().CreateLogger<UsersStatistics>()
                .LogWarning("Score {Score} {NotSubmitted}", maxCPUValue, LastNotSubmitted);
            NotSubmitted?.Invoke(LastNotSubmitted);
            return;
        }

        var preferences = Scene.Services.Get<IPreferences>();
        // A best of an older score version is not beaten or kept: this version's scores start afresh.
        if (ScoreVersion.Of(preferences.GetInt(LeaderboardScoreVersionKey)) != ScoreVersion.Current)
        {
            preferences.SetInt(LeaderboardScoreVersionKey, ScoreVersion.Current);
            preferences.SetInt(LeaderboardValueKey, NoScore);
        }
        if (maxCPUValue < preferences.GetInt(LeaderboardValueKey))
            preferences.SetInt(LeaderboardValueKey, (int)maxCPUValue);
        // Another process (a command, a second window) may have stored a better best meanwhile.
        if (preferences is JsonFilePreferences file)
        {
            try
            {
                file.RefreshLowest(LeaderboardValueKey);
            }
            catch (IOException e)
            {
                Scene.Services.Get<ILoggerFactory>().CreateLogger<UsersStatistics>()
                    .LogWarning("The stored best could not be compared with the preferences file: {Error}", e.Message);
            }
        }
        double best = preferences.GetInt(LeaderboardValueKey);

        var facts = Scene.Services.Get<IDeviceFacts>();
        UserFirebaseData record = BuildRecord(facts, best);
        // The record tells how its score was made only when this run made it.
        if (LastConditions is { } made && best == (int)maxCPUValue)
            record.WithConditions(made);
        LastHandedOver = true;
        _leaderboardPanel.NewLeaderboardRecord(facts.DeviceUniqueIdentifier, record);
    }

    /// <summary>The device's record with <paramref name="best"/> as its score.</summary>
    public static UserFirebaseData BuildRecord(IDeviceFacts facts, double best)
    {
        ArgumentNullException.ThrowIfNull(facts);
        var frequency = facts.ProcessorFrequency;
        if (frequency > FrequencyHalvingAbove)
            frequency /= 2;

        // The app-specific identifier of the device facts: the raw machine id never leaves the machine.
        var userCode = facts.DeviceUniqueIdentifier;
        return new UserFirebaseData(facts.DeviceModel, best, facts.GraphicsDeviceName, facts.ProcessorCount,
            facts.ProcessorType, frequency, facts.SystemMemorySize, userCode)
        { scoreVersion = ScoreVersion.Current };
    }

    /// <summary>
    /// What a conditional write puts in place of <paramref name="standingJson"/>: our record, unless
    /// the one standing holds a better valid score (another process of this device wrote it, or
    /// our local best was lost); null then, and the standing record stays.
    /// </summary>
    public static string? BetterOf(string standingJson, UserFirebaseData ours)
    {
        ArgumentNullException.ThrowIfNull(ours);
        return StandingScore(standingJson) is double theirs && theirs < ours.maxCUPValue ? null : ours.ToJson();
    }

    /// <summary>The valid score of a stored record of the current score version; an older version's is no rival.</summary>
    public static double? StandingScore(string? json) => StandingRecord(json) is { } record
        && ScoreVersion.Of(record.scoreVersion) == ScoreVersion.Current ? record.maxCUPValue : null;

    private static UserFirebaseData? StandingRecord(string? json)
    {
        if (json is null or "null")
            return null;
        try
        {
            UserFirebaseData record = UserFirebaseData.FromJson(json);
            return record.maxCUPValue >= 1 && record.maxCUPValue < NoScore ? record : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    protected override void OnCreated() => _ = Scene.Services.Get<RealtimeDatabase>().CheckAndFixDependenciesAsync();

    protected override void OnFirstFrame()
    {
        var preferences = Scene.Services.Get<IPreferences>();
        // 0 is "never written" (or a score below 1): either way no best is known yet.
        if (preferences.GetInt(LeaderboardValueKey) == 0)
            preferences.SetInt(LeaderboardValueKey, NoScore);
    }
}
