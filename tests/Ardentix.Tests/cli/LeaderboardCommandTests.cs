/*
 * Runs the leaderboard command through a CliHarness and checks its text, its JSON, its exit code
 * and its error output. Each test seeds the records it needs, runs the command, then reads cli.Out
 * or cli.Error. The tests that run the command twice parse or split the whole of Out, so they rely
 * on Out holding the latest run alone.
 */
using System.Text.Json;
using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

public sealed class LeaderboardCommandTests
{
    [Fact]
    public async Task RowsComeBestFirstWithThisDeviceMarked()
    {
        using var cli = new CliHarness();
        // Seeded out of order on purpose. The lowest score ranks first, so 640, 812.9, 900, 1200
        // puts this device second.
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
        // 812.9 has to come out as 812, cut and not rounded to 813. GetInt32 throws on a number
        // with a fraction, so the JSON must hold whole scores.
        Assert.Equal([640, 812, 900, 1200], rows.Select(r => r.GetProperty("score").GetInt32()));
        Assert.Equal([false, true, false, false], rows.Select(r => r.GetProperty("thisDevice").GetBoolean()));
        Assert.Equal("Fast Desktop", rows[0].GetProperty("deviceModel").GetString());

        // With two of four rows shown, "Slow Desktop" at position 3 drops out and 4 - 2 = 2 more
        // are announced, while the closing line still counts all 4.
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
        // Holds a window title sequence, a clear screen, a line break followed by a forged marked
        // row, an 8-bit control character and DEL.
        const string hostile = "\u001b]0;owned\u0007\u001b[2J\r\n*    1  forged\u009b31m\u007f";
        // The impostor's record names this device's id but is stored under another key, so only
        // the key may decide which row gets the mark. Its graphics text adds 1 << 20 = 1,048,576
        // letters to test the cut.
        await cli.SeedAsync(
            (CliHarness.ThisDevice, CliHarness.Record("Test Laptop", 900, CliHarness.ThisDevice)),
            ("impostor", CliHarness.Record(hostile, 100, CliHarness.ThisDevice, graphics: hostile + new string('G', 1 << 20))));

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard"));

        string text = cli.Out.ToString();
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
        string[] lines = text.TrimEnd().Split('\n');
        // One line above the rows, two rows and the closing line; a line break let through from
        // the hostile text would add more.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length < 160, l));
        Assert.StartsWith(" ", lines[1]);
        Assert.Contains(@"\x1B]0;owned\x07", lines[1]);
        Assert.EndsWith("…", lines[1]);
        Assert.StartsWith("*", lines[2]);
        Assert.Equal("* this device: #2 of 2, score 900", lines[3]);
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
        // Null and not 0, as positions count from 1.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("thisDevicePosition").ValueKind);
    }

    [Fact]
    public async Task AChildThatIsNoRecordIsLeftOutAndCounted()
    {
        using var cli = new CliHarness();
        // The junk child is valid JSON, but a string instead of an object.
        await cli.SeedAsync(("aaa", CliHarness.Record("Desktop", 700, "aaa")), ("junk", "\"not a record\""));
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("leaderboard", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(1, json.RootElement.GetProperty("total").GetInt32());
        // The count of skipped records goes to the error output, so standard output stays one
        // parsable document.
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
