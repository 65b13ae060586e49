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
        double best = preferences.GetInt(LeaderboardValueKey);

        var facts = Scene.Services.Get<IDeviceFacts>();
        var frequency = facts.ProcessorFrequency;
        if (frequency > FrequencyHalvingAbove)
            frequency /= 2;

        // The app-specific identifier of the device facts: the raw machine id never leaves the machine.
        var userCode = facts.DeviceUniqueIdentifier;
        var record = new UserFirebaseData(facts.DeviceModel, best, facts.GraphicsDeviceName, facts.ProcessorCount,
            facts.ProcessorType, frequency, facts.SystemMemorySize, userCode);
        _leaderboardFirebase.NewLeaderboardRecord(userCode, record);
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
