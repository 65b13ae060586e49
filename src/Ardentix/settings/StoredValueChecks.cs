using System.Globalization;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Settings;

/// <summary>
/// The preferences file is outside input: a hand edit, another version or a damaged disk can put
/// anything in it. Each stored value the app computes with is checked once, when the store loads;
/// one it cannot use falls back to its default, with a warning that names the key. The on/off
/// options need no check: every int has a reading (positive on, negative off, 0 never written).
/// </summary>
public static class StoredValueChecks
{
    /// <summary>The sampling times the settings panel offers, in seconds.</summary>
    public static IReadOnlyList<float> SamplingTimes { get; } = [0.25f, 0.5f, 1f, 2f];

    /// <summary>The preparing times the settings panel offers, in seconds.</summary>
    public static IReadOnlyList<int> PreparingTimes { get; } = [2, 3, 5, 7];

    /// <summary>
    /// Replaces every unusable stored value in <paramref name="preferences"/> (in memory; the next
    /// save writes it) and returns the keys it replaced. A fresh store (no "IsFirstStart") is left
    /// to the first start, which takes the defaults anyway.
    /// </summary>
    public static IReadOnlyList<string> Apply(IPreferences preferences, DefaultSettings defaults, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(logger);
        var replaced = new List<string>();
        bool laterStart = preferences.GetInt("IsFirstStart") != 0;

        if (laterStart && !SamplingTimes.Contains(preferences.GetFloat("SamplingTime")))
        {
            Warn(logger, "SamplingTime", Describe(preferences, "SamplingTime"), "one of 0.25, 0.5, 1 or 2 seconds", Text(defaults.SamplingTime));
            preferences.SetFloat("SamplingTime", defaults.SamplingTime);
            replaced.Add("SamplingTime");
        }

        if (laterStart && !PreparingTimes.Contains(preferences.GetInt("PreparingTime")))
        {
            Warn(logger, "PreparingTime", Describe(preferences, "PreparingTime"), "one of 2, 3, 5 or 7 seconds", Text(defaults.PreparingTime));
            preferences.SetInt("PreparingTime", defaults.PreparingTime);
            replaced.Add("PreparingTime");
        }

        // 0 or absent: no best yet (the leaderboard writes its own marker); a score is at least 1.
        const string best = UsersStatistics.LeaderboardValueKey;
        if (preferences.HasKey(best) && preferences.GetInt(best) < 1)
        {
            Warn(logger, best, Describe(preferences, best), "a score of at least 1", "no best score yet");
            preferences.DeleteKey(best);
            replaced.Add(best);
        }

        const string session = LeaderboardFirebase.SessionTimerCountKey;
        if (preferences.HasKey(session) && preferences.GetInt(session) < 0)
        {
            Warn(logger, session, Describe(preferences, session), "a count of 0 or more", "0");
            preferences.SetInt(session, 0);
            replaced.Add(session);
        }
        return replaced;
    }

    private static void Warn(ILogger logger, string key, string stored, string expected, string fallback) =>
        logger.LogWarning("Stored {0} ({1}) is out of range: it must be {2}; using {3}", key, stored, expected, fallback);

    // What the file held, as the user would recognise it; a value of another type reads as 0 to the app.
    private static string Describe(IPreferences preferences, string key)
    {
        if (!preferences.HasKey(key))
            return "missing";
        if (preferences.GetString(key) is { } text)
            return "the text \"" + text + "\"";
        float number = preferences.GetFloat(key);
        return number != 0 || float.IsNaN(number) ? Text(number) : Text(preferences.GetInt(key));
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
