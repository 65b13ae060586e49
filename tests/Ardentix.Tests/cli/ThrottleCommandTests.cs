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
