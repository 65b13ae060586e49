using System.Text.Json;
using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public class ThrottleCommandTests
{
    [Fact]
    public async Task ARunCountsOneCheckASecondAndSaysHowManyWereSettling()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("throttle", "--seconds", "8", "--json"));

        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(8, root.GetProperty("seconds").GetInt32());
        Assert.Equal(30, root.GetProperty("belowPercent").GetInt32());
        Assert.Equal(47.6, root.GetProperty("belowSpeedPercent").GetDouble());
        Assert.InRange(root.GetProperty("settlingSeconds").GetInt32(), 2, 4);
        Assert.InRange(root.GetProperty("throttledPercent").GetDouble(), 0, 100);
        Assert.False(root.GetProperty("interrupted").GetBoolean());

        // The load ran on every processor and was stopped.
        Assert.Contains("InitTask() task count: 2", cli.Log.Messages(Microsoft.Extensions.Logging.LogLevel.Information));
        Assert.Equal("StopAllTask()", cli.Log.Messages(Microsoft.Extensions.Logging.LogLevel.Information)[^1]);
    }

    [Fact]
    public async Task TheTextSummaryGivesTheShareOfTheJudgedSeconds()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("throttle", "--minutes", "1", "--below", "15"));
        string text = cli.Out.ToString();
        Assert.Contains("2 workers for 60 s, a second throttled below 15%", text, StringComparison.Ordinal);
        Assert.Matches(@"Throttled: [\d.]+% of 5\d judged seconds below 15%", text);
        Assert.Contains("Seconds:   60", text, StringComparison.Ordinal);
        Assert.Contains("Level:     a second counted when the processor ran below 39 % of its settled speed", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ProgressWithTimeLeftAndSpeedGoesToTheErrorStreamsTerminalAndTheOutputKeepsTheResult(bool json)
    {
        using var cli = new CliHarness { Terminal = true };
        string[] args = json ? ["throttle", "--seconds", "8", "--json"] : ["throttle", "--seconds", "8"];
        Assert.Equal(CliExitCode.Success, await cli.RunAsync(args));

        string error = cli.Error.ToString();
        Assert.Contains("\rLoad [", error, StringComparison.Ordinal);
        Assert.Matches(@"\] \d\.\d/8 s, 0:0\d left, speed \d+ % of settled", error);
        Assert.Contains("/8 s, 0:08 left, settling, no speed to compare yet", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Load [", cli.Out.ToString(), StringComparison.Ordinal);
        if (json)
            using (JsonDocument.Parse(cli.Out.ToString())) { }
    }

    [Fact]
    public async Task NoProgressLineWhenTheErrorStreamIsNoTerminal()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("throttle", "--seconds", "3"));
        Assert.DoesNotContain("Load [", cli.Error.ToString() + cli.Out.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.0, 300, null, "0:00 of 5:00, 5:00 left, settling, no speed to compare yet")]
    [InlineData(12.4, 300, 96.4, "0:12 of 5:00, 4:48 left, speed 96 % of settled")]
    [InlineData(300.0, 300, 48.0, "5:00 of 5:00, 0:00 left, speed 48 % of settled")]
    [InlineData(3725.0, 7200, 100.0, "1:02:05 of 2:00:00, 57:55 left, speed 100 % of settled")]
    public void TheProgressWordsGiveWholeSecondsGoneAndLeft(double elapsed, int total, double? speed, string text) =>
        Assert.Equal(text, Ardentix.Runs.ThrottlingProgress.Text(elapsed, total, speed));

    [Fact]
    public async Task CtrlCEndsTheRunWithWhatWasCounted()
    {
        using var cli = new CliHarness();
        using var interrupt = new CancellationTokenSource();
        cli.Clock = () => new CancellingClock(0.05, cancelAfterFrames: 100, interrupt);

        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(interrupt.Token, "throttle", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.True(json.RootElement.GetProperty("interrupted").GetBoolean());
        Assert.Equal(5, json.RootElement.GetProperty("seconds").GetInt32());
        Assert.Equal(300, json.RootElement.GetProperty("secondsAsked").GetInt32());
    }

    [Theory]
    [InlineData("--minutes", "1", "--seconds", "30")]
    [InlineData("--below", "0")]
    [InlineData("--below", "101")]
    [InlineData("--seconds", "1.5")]
    [InlineData("--minutes", "0")]
    public async Task BadArgumentsExit2(params string[] args)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync(["throttle", .. args]));
        Assert.NotEmpty(cli.Error.ToString());
    }
}
