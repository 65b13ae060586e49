using System.CommandLine;
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Platform;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public sealed class CliConventionsTests
{
    [Theory]
    [InlineData("Unknown command 'cpux'. Did you mean 'cpu'?", "cpux")]
    [InlineData("Unknown command 'leaderbord'. Did you mean 'leaderboard'?", "leaderbord")]
    [InlineData("Unknown command 'lead'. Did you mean 'leaderboard'?", "lead")]
    [InlineData("Unknown command 'xyz'. The commands are: cpu, throttle, leaderboard, device, history, storage, sensors.", "xyz")]
    [InlineData("Unknown option '--jsn'. Did you mean '--json'?", "cpu", "--jsn")]
    [InlineData("Unknown option '--verbos'. Did you mean '--verbose'?", "device", "--verbos")]
    [InlineData("Unknown option '--frobnicate'.", "--frobnicate")]
    [InlineData("Unexpected argument 'extra' for 'ardentix cpu'.", "cpu", "extra")]
    public async Task AnUnknownWordIsRefusedWithTheNameItMostLikelyMeant(string message, params string[] args)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync(args));
        string[] lines = cli.Error.ToString().TrimEnd().Split(Environment.NewLine);
        Assert.Equal(message, lines[0]);
        Assert.StartsWith("See 'ardentix", lines[^1]);
        Assert.Equal(string.Empty, cli.Out.ToString());
    }

    [Theory]
    [InlineData("90", 90)]
    [InlineData("90s", 90)]
    [InlineData("1.5m", 90)]
    [InlineData("10m", 600)]
    [InlineData("1h", 3600)]
    [InlineData("0.5", 0.5)]
    public void DurationsAreSecondsOrCarryTheirUnit(string text, double seconds)
    {
        Assert.True(CliDuration.TryParseSeconds(text, out double parsed));
        Assert.Equal(seconds, parsed);
    }

    [Theory]
    [InlineData("")]
    [InlineData("s")]
    [InlineData("-5")]
    [InlineData("+5")]
    [InlineData("1e3")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("10x")]
    [InlineData("1 h")]
    [InlineData("1..5")]
    [InlineData("1,5")]
    [InlineData("10M")]
    public void AnythingElseIsNotADuration(string text) => Assert.False(CliDuration.TryParseSeconds(text, out _));

    [Fact]
    public async Task DurationsReachTheRunWithTheirUnits()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1s", "--seconds", "0.05m", "--sampling", "1s", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(3, json.RootElement.GetProperty("seconds").GetDouble());
        Assert.Equal(1, json.RootElement.GetProperty("preparingTime").GetInt32());
        Assert.Equal(3, json.RootElement.GetProperty("points").GetArrayLength());
    }

    [Theory]
    [InlineData("100")]
    [InlineData("0.01")]
    public async Task FailBelowExits3ExactlyWhenTheStabilityEndsBelowTheMark(string mark)
    {
        using var cli = new CliHarness();
        int code = await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "5", "--sampling", "0.5", "--fail-below", mark, "--json");

        using var json = JsonDocument.Parse(cli.Out.ToString());
        double stability = json.RootElement.GetProperty("stability").GetDouble();
        bool below = stability < double.Parse(mark, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(below ? CliExitCode.BelowFailMark : CliExitCode.Success, code);
        Assert.Equal(below, cli.Error.ToString().Contains($"is below --fail-below {mark}%", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("101")]
    [InlineData("-3")]
    [InlineData("ninety")]
    public async Task FailBelowTakesAPercentage(string mark)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("cpu", "--fail-below", mark));
        Assert.Contains("--fail-below must be a percentage", cli.Error.ToString());
    }

    [Theory]
    [InlineData]
    [InlineData("cpu")]
    [InlineData("leaderboard")]
    [InlineData("device")]
    public async Task EveryHelpListsEveryExitCodeAndNeverTheDatabaseNode(params string[] command)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync([.. command, "--help"]));
        string help = cli.Out.ToString();
        Assert.Contains("Exit codes:", help);
        foreach ((int code, string meaning) in CliExitCode.All)
        {
            Assert.Contains($"  {code,-5}{meaning}", help);
        }

        Assert.DoesNotContain("anti-rating", help);
    }

    [Fact]
    public async Task TheManualPageHasEveryCommandAndOptionOfTheHelpAndTheExitCodes()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("--print-man-page"));
        // Roff shows "\-" as a hyphen.
        string page = cli.Out.ToString().Replace("\\-", "-", StringComparison.Ordinal);
        Assert.StartsWith($".TH ARDENTIX 1 \"\" \"ardentix {AppVersion.Text}\"", page);

        RootCommand root = CliApp.BuildCommands(new CliEnvironment { Variables = _ => null, Out = TextWriter.Null, Error = TextWriter.Null });
        foreach (Command command in new[] { root }.Concat(root.Subcommands))
        {
            if (command != root)
                Assert.Contains($".SS \"ardentix {command.Name} [options]\"", page);
            foreach (Option option in command.Options.Where(o => !o.Hidden))
            {
                Assert.Contains(@"\fB" + option.Name + @"\fR", page);
                Assert.Contains(option.Description!, page);
            }
        }

        Assert.All(CliExitCode.All, exit => Assert.Contains($".B {exit.Code}\n{exit.Meaning}\n", page));
        Assert.DoesNotContain("--print-man-page", page);
    }

    [Fact]
    public async Task VersionPrintsTheBuildVersion()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("--version"));
        Assert.Equal($"ardentix {AppVersion.Text}", cli.Out.ToString().Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppVersion.Text);
    }
}
