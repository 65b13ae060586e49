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

    /// <summary>
    /// The stored best only ever improves: every save of <paramref name="preferences"/> keeps the
    /// lower of its best and the one in the file, which another process may have improved since.
    /// </summary>
    public static JsonFilePreferences KeepBestOnSave(JsonFilePreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.KeepLowestOnSave(LeaderboardValueKey);
        return preferences;
    }

    internal const int FrequencyHalvingAbove = 4000;

    /// <summary>The leaderboard component that writes the record; assigned in the scene.</summary>
    internal LeaderboardFirebase _leaderboardFirebase = null!;

    /// <summary>Records <paramref name="maxCPUValue"/> if it beats the stored best, then submits the best.</summary>
    public void SentData(double maxCPUValue)
    {
        // A score below 1 comes from a run too short to time anything (a preparing phase of 0):
        // it would become the best possible and never be beaten.
        if (!(maxCPUValue >= 1) || double.IsInfinity(maxCPUValue))
        {
            Scene.Services.Get<ILoggerFactory>().CreateLogger<UsersStatistics>()
                .LogWarning("Score {0} is not a measurement; it is neither stored nor submitted", maxCPUValue);
            return;
        }
        var preferences = Scene.Services.Get<IPreferences>();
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
        _leaderboardFirebase.NewLeaderboardRecord(facts.DeviceUniqueIdentifier, BuildRecord(facts, best));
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
            facts.ProcessorType, frequency, facts.SystemMemorySize, userCode);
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

    /// <summary>The valid score of a stored record, or null when there is none or it is damaged.</summary>
    public static double? StandingScore(string? json)
    {
        if (json is null or "null")
            return null;
        try
        {
            double score = UserFirebaseData.FromJson(json).maxCUPValue;
            return score >= 1 && score < NoScore ? score : null;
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
