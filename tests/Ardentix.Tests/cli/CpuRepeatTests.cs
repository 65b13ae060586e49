/*
 * Checks the repeated runs with batch times fixed by the test, so that every score is known in
 * advance. BatchUnitsOfLoad gives the time of a batch for the load with index n, and a score is
 * three times that figure: 1000 units make 3000. Each array is walked in a cycle, one entry per
 * run, which decides whether the scores agree, keep varying or have a median that differs from the
 * best.
 */
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Tests.Cli;

/// <summary>`cpu --runs N`: repeated preparing phases, their median and coefficient of variation, more runs while they vary, the median alone submitted.</summary>
[Collection(CpuRunCollection.Name)]
public sealed class CpuRepeatTests
{
    [Fact]
    public async Task ScoresThatAgreeGiveTheirMedianAndVariationAfterTheRunsAsked()
    {
        // Batches of 100, 101 and 99 µs: scores 3000, 3030 and 2970, 1 % apart.
        int[] units = [1000, 1010, 990];
        using var cli = new CliHarness { BatchUnitsOfLoad = n => units[n % units.Length] };

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--runs", "3", "--preparing", "1", "--json"));

        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal([3000, 3030, 2970], root.GetProperty("scores").EnumerateArray().Select(s => s.GetDouble()));
        Assert.Equal(3000, root.GetProperty("median").GetDouble());
        // The mean is 3000 and the deviations are 0, 30 and -30. Divided by n - 1 that is the root
        // of 1800 / 2, or 30, which is 1 % of the mean; dividing by n would give about 0.82 %.
        Assert.Equal(1.0, root.GetProperty("cvPercent").GetDouble(), 3);
        Assert.Equal((3, 3, true, false), (root.GetProperty("runs").GetInt32(), root.GetProperty("runsAsked").GetInt32(),
            root.GetProperty("repeatable").GetBoolean(), root.GetProperty("submitted").GetBoolean()));
        Assert.Contains("Run 3: score 2970", cli.Error.ToString());

        // The text gives the same figures.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--runs", "3", "--preparing", "1"));
        Assert.Contains("Median: 3000 (lower is better) of 3 runs", cli.Out.ToString());
        Assert.Contains("Coefficient of variation: 1 % (at most 2.5 %)", cli.Out.ToString());
    }

    /// <summary>
    /// Scores alternate between 3000 and 3300, so their variation stays above 5 % however many runs
    /// are added and can never come down to the 1 % allowed.
    /// </summary>
    [Fact]
    public async Task ScoresThatKeepVaryingAddRunsUpToThreeTimesAskedExit5AndAreNotSubmitted()
    {
        int[] units = [1000, 1100];
        using var cli = new CliHarness { BatchUnitsOfLoad = n => units[n % units.Length] };

        int code = await cli.RunAsync("cpu", "--runs", "2", "--max-cv", "1", "--submit", "--json");

        Assert.Equal(CliExitCode.Unrepeatable, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        // Two runs asked for, times three, is the limit at which the command gives up.
        Assert.Equal(6, json.RootElement.GetProperty("runs").GetInt32());
        Assert.False(json.RootElement.GetProperty("repeatable").GetBoolean());
        Assert.False(json.RootElement.GetProperty("submitted").GetBoolean());
        Assert.Contains("not submitted: the scores varied by", cli.Error.ToString());
        Assert.Contains("above --max-cv 1 %", cli.Error.ToString());
        Assert.Null(await cli.OwnRecordAsync());
        // Reads 0 because no best score was ever stored.
        Assert.Equal(0, new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance).GetInt(UsersStatistics.LeaderboardValueKey));
    }

    [Fact]
    public async Task SubmitOffersTheMedianRunAloneAndEveryRunIsKeptInTheHistory()
    {
        // The scores are 3030, 2970 and 3000. The median 3000 is neither the first nor the best,
        // so submitting either of those by mistake would show up in the record.
        int[] units = [1010, 990, 1000];
        using var cli = new CliHarness { BatchUnitsOfLoad = n => units[n % units.Length] };

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--runs", "3", "--submit"));

        Assert.Contains("Submitted: the leaderboard record now holds the best score 3000", cli.Out.ToString());
        Assert.Equal(3000, (await cli.OwnRecordAsync())!.maxCUPValue);
        Assert.Equal(3000, new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance).GetInt(UsersStatistics.LeaderboardValueKey));
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        using var runs = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(3, runs.RootElement.GetProperty("runs").GetArrayLength());
    }
}
