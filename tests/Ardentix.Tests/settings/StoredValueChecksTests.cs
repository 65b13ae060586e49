using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Settings;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Settings;

public sealed class StoredValueChecksTests
{
    [Theory]
    [InlineData("SamplingTime", "floats", "\"NaN\"")]
    [InlineData("SamplingTime", "floats", "\"Infinity\"")]
    [InlineData("SamplingTime", "floats", "\"-Infinity\"")]
    [InlineData("SamplingTime", "floats", "1e39")]
    [InlineData("SamplingTime", "floats", "0")]
    [InlineData("SamplingTime", "floats", "-0.5")]
    [InlineData("SamplingTime", "floats", "0.3")]
    [InlineData("SamplingTime", "ints", "1")]
    [InlineData("SamplingTime", "strings", "\"fast\"")]
    [InlineData("SamplingTime", null, null)]
    [InlineData("PreparingTime", "ints", "0")]
    [InlineData("PreparingTime", "ints", "-3")]
    [InlineData("PreparingTime", "ints", "2147483647")]
    [InlineData("PreparingTime", "floats", "\"NaN\"")]
    [InlineData("PreparingTime", "floats", "5")]
    [InlineData("PreparingTime", null, null)]
    [InlineData("LeaderboardValueKey", "ints", "-1")]
    [InlineData("LeaderboardValueKey", "ints", "0")]
    [InlineData("LeaderboardValueKey", "floats", "812")]
    [InlineData("SessionTimerCount", "ints", "-2147483648")]
    public void AHostileStoredValueFallsBackToItsDefaultWithAWarningNamingTheKey(string key, string? group, string? json)
    {
        using var folder = new TempFolder();
        var entries = new Dictionary<string, List<string>>
        {
            ["ints"] = ["\"IsFirstStart\": -1", "\"Privacy\": 1"],
            ["floats"] = [],
            ["strings"] = [],
        };
        if (key != "SamplingTime")
            entries["floats"].Add("\"SamplingTime\": 1");
        if (key != "PreparingTime")
            entries["ints"].Add("\"PreparingTime\": 3");
        if (group is not null)
            entries[group].Add($"\"{key}\": {json}");
        folder.Write(JsonFilePreferences.FileName,
            "{" + string.Join(",", entries.Select(g => $"\"{g.Key}\": {{{string.Join(",", g.Value)}}}")) + "}");

        using var start = new SettingsStart(new JsonFilePreferences(folder.Path, new CapturedLog().CreateLogger()));

        Assert.Equal(
            (key == "SamplingTime" ? 0.5f : 1f, key == "PreparingTime" ? 5 : 3),
            (start.Store.SamplingTime, start.Store.PreparingTime));
        string warning = Assert.Single(start.Log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Stored {key} (", warning, StringComparison.Ordinal);
        // The rest of the file is kept: this is a later start, not a first one.
        Assert.Equal(1, start.Preferences.GetInt("Privacy"));
        Assert.False(start.Preferences.HasKey(UsersStatistics.LeaderboardValueKey) && start.Preferences.GetInt(UsersStatistics.LeaderboardValueKey) < 1);
        Assert.True(start.Preferences.GetInt(LeaderboardFirebase.SessionTimerCountKey) >= 0);
    }

    [Fact]
    public void UsableValuesAndAFreshStoreGiveNoWarning()
    {
        var stored = new InMemoryPreferences();
        var log = new CapturedLog();
        Assert.Empty(StoredValueChecks.Apply(stored, DefaultSettings.Shipped, log.CreateLogger()));

        stored.SetInt("IsFirstStart", -1);
        stored.SetFloat("SamplingTime", 0.25f);
        stored.SetInt("PreparingTime", 7);
        stored.SetInt(UsersStatistics.LeaderboardValueKey, UsersStatistics.NoScore);
        stored.SetInt("AlwaysShowFPS", 2147483647);
        Assert.Empty(StoredValueChecks.Apply(stored, DefaultSettings.Shipped, log.CreateLogger()));
        Assert.Empty(log.Lines);
    }
}
