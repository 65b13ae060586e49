using System.Globalization;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.History;

/// <summary>
/// How many runs the history keeps, a stored preference. The preferences file is outside input: a
/// value that is not a whole number in range is told in the log and the default is used.
/// </summary>
public static class RunHistoryLimit
{
    public const string Key = "HistoryRunLimit";
    public const int Min = 1;
    public const int Max = 100_000;

    public static int Read(IPreferences preferences, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(logger);
        if (!preferences.HasKey(Key))
        {
            return RunHistoryStore.DefaultMaxRuns;
        }

        // A key holds one type: a text or a fraction stored under it reads as 0 for a whole number.
        float stored = preferences.GetFloat(Key);
        int limit = preferences.GetInt(Key);
        if (limit is >= Min and <= Max)
        {
            return limit;
        }

        string shown = preferences.GetString(Key) is string text ? $"the text \"{text}\"" : (stored != 0 ? stored : limit).ToString(CultureInfo.InvariantCulture);
        logger.LogWarning("Stored {0} ({1}) is out of range: it must be a whole number of runs from {2} to {3}; using {4}",
            Key, shown, Min, Max, RunHistoryStore.DefaultMaxRuns);
        return RunHistoryStore.DefaultMaxRuns;
    }
}
