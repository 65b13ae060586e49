using System.Text.Json;
using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

public sealed class LeaderboardCommandTests
{
    [Fact]
    public async Task RowsComeBestFirstWithThisDeviceMarked()
    {
        using var cli = new CliHarness();
        await cli.SeedAsync(
            ("aaa", CliHarness.Record("Slow Desktop", 900, "aaa")),
            (CliHarness.ThisDevice, CliHarness.Record("Test Laptop", 812.9, CliHarness.ThisDevice)),
            ("bbb", CliHarness.Record("Fast Desktop", 640, "bbb")),
            ("ccc", CliHarness.Record("Other Laptop", 1200, "ccc")));

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(4, root.GetProperty("total").GetInt32());
        Assert.Equal(2, root.GetProperty("thisDevicePosition").GetInt32());
        var rows = root.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3, 4], rows.Select(r => r.GetProperty("position").GetInt32()));
        Assert.Equal([640, 812, 900, 1200], rows.Select(r => r.GetProperty("score").GetInt32()));
        Assert.Equal([false, true, false, false], rows.Select(r => r.GetProperty("thisDevice").GetBoolean()));
        Assert.Equal("Fast Desktop", rows[0].GetProperty("deviceModel").GetString());

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--top", "2"));
        string[] lines = cli.Out.ToString().TrimEnd().Split('\n');
        Assert.StartsWith("*", lines.Single(l => l.Contains("Test Laptop")));
        Assert.StartsWith(" ", lines.Single(l => l.Contains("Fast Desktop")));
        Assert.DoesNotContain(lines, l => l.Contains("Slow Desktop"));
        Assert.Contains(lines, l => l.Contains("2 more"));
        Assert.Contains(lines, l => l.Contains("this device: #2 of 4, score 812"));
    }

    [Fact]
    public async Task OtherDevicesTextsReachTheTerminalEscapedAndCutAndAnImpostorIsNotUs()
    {
        using var cli = new CliHarness();
        const string hostile = "\u001b]0;owned\u0007\u001b[2J\r\n*    1  forged\u009b31m\u007f";
        await cli.SeedAsync(
            (CliHarness.ThisDevice, CliHarness.Record("Test Laptop", 900, CliHarness.ThisDevice)),
            ("impostor", CliHarness.Record(hostile, 100, CliHarness.ThisDevice, graphics: hostile + new string('G', 1 << 20))));

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard"));

        string text = cli.Out.ToString();
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
        string[] lines = text.TrimEnd().Split('\n');
        Assert.Equal(5, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length < 160, l));
        Assert.StartsWith(" ", lines[1]);
        Assert.Contains(@"\x1B]0;owned\x07", lines[1]);
        Assert.EndsWith("…", lines[1]);
        Assert.StartsWith("*", lines[2]);
        Assert.Equal("* this device: #2 of 2, score 900", lines[3]);
        Assert.Equal("* this device: too few devices with this processor to compare (1)", lines[4]);
    }

    [Fact]
    public async Task ThisDeviceIsRankedOnlyAmongItsProcessorAndScoreVersion()
    {
        using var cli = new CliHarness();
        // Twelve peers (three of them faster), three scores of the earlier version that would all
        // be faster, and a device with another processor.
        var records = new List<(string, string)> { (CliHarness.ThisDevice, CliHarness.Record("Test Laptop", 1000, CliHarness.ThisDevice)) };
        for (int i = 0; i < 12; i++)
            records.Add(($"peer{i}", CliHarness.Record($"Peer {i}", i < 3 ? 500 + i : 2000 + i, $"peer{i}")));
        for (int i = 0; i < 3; i++)
            records.Add(($"old{i}", CliHarness.Record($"Old {i}", 100 + i, $"old{i}", scoreVersion: 1)));
        records.Add(("other", new Ardentix.Leaderboard.UserFirebaseData("Other", 50, "GPU", 8, "Another CPU", 3000, 16000, "other") { scoreVersion = 2 }.ToJson()));
        await cli.SeedAsync([.. records]);

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(12, json.RootElement.GetProperty("peers").GetInt32());
        Assert.Equal(75, json.RootElement.GetProperty("percentile").GetDouble());
        var rows = json.RootElement.GetProperty("rows").EnumerateArray().ToList();
        // The earlier version's scores are listed after all current ones.
        Assert.Equal([1, 1, 1], rows.TakeLast(3).Select(r => r.GetProperty("scoreVersion").GetInt32()));

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--top", "20"));
        Assert.Contains("* this device: faster than 75 % of 12 devices with this processor", cli.Out.ToString());
    }

    [Fact]
    public async Task AnEmptyBoardSaysSoAndIsNoFailure()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard"));
        Assert.Contains("No player data found!", cli.Out.ToString());
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(0, json.RootElement.GetProperty("rows").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("thisDevicePosition").ValueKind);
    }

    [Fact]
    public async Task AChildThatIsNoRecordIsLeftOutAndCounted()
    {
        using var cli = new CliHarness();
        await cli.SeedAsync(("aaa", CliHarness.Record("Desktop", 700, "aaa")), ("junk", "\"not a record\""));
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(1, json.RootElement.GetProperty("total").GetInt32());
        Assert.Contains("1 record(s)", cli.Error.ToString());
    }

    [Fact]
    public async Task ADatabaseThatCannotBeReadFailsWithTheReason()
    {
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_DATABASE_URL", "not a url");
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("leaderboard"));
        Assert.StartsWith("Error reading database: ", cli.Error.ToString());
        Assert.Contains("ARDENTIX_DATABASE_URL", cli.Error.ToString());
    }
}
