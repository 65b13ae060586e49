/*
 * Pins down what users and scripts rely on across the commands: the wording of refusals, duration
 * units, exit codes, help, the manual page and the version. Each test runs the command line
 * in-process through CliHarness and looks at the exit code and the two captured streams. The
 * harness replaces both streams at every run, so output has to be read before the next call. The
 * manual page is compared with the command tree and the reference tables themselves, so a new
 * command or option is covered without touching the test.
 */
using System.CommandLine;
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Platform;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public sealed class CliConventionsTests
{
    /// <summary>
    /// A close misspelling or the start of a name ('lead') earns a suggestion. With nothing close,
    /// an unknown command gets the whole list of commands, and an unknown option gets no hint.
    /// </summary>
    [Theory]
    [InlineData("Unknown command 'cpux'. Did you mean 'cpu'?", "cpux")]
    [InlineData("Unknown command 'leaderbord'. Did you mean 'leaderboard'?", "leaderbord")]
    [InlineData("Unknown command 'lead'. Did you mean 'leaderboard'?", "lead")]
    [InlineData("Unknown command 'xyz'. The commands are: cpu, throttle, leaderboard, device, history, storage, sensors, serve.", "xyz")]
    [InlineData("Unknown option '--jsn'. Did you mean '--json'?", "cpu", "--jsn")]
    [InlineData("Unknown option '--verbos'. Did you mean '--verbose'?", "device", "--verbos")]
    [InlineData("Unknown option '--frobnicate'.", "--frobnicate")]
    [InlineData("Unexpected argument 'extra' for 'ardentix cpu'.", "cpu", "extra")]
    public async Task AnUnknownWordIsRefusedWithTheNameItMostLikelyMeant(string message, params string[] args)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync(args));
        // The trailing line break is trimmed first; otherwise the last element would be an empty
        // string instead of the "See" hint.
        string[] lines = cli.Error.ToString().TrimEnd().Split(Environment.NewLine);
        Assert.Equal(message, lines[0]);
        Assert.StartsWith("See 'ardentix", lines[^1]);
        Assert.Equal(string.Empty, cli.Out.ToString());
    }

    /// <summary>
    /// A bare number is seconds and a unit multiplies it: 1.5m is 1.5 × 60 = 90. The comparison has
    /// no tolerance, so the conversion has to be exact for these values.
    /// </summary>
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

    /// <summary>
    /// Much of this would pass an ordinary number parser: signs, exponents, NaN and Infinity. Units
    /// are lower case and follow the number directly, so 10M and "1 h" are refused too.
    /// </summary>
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
        // 0.05m is 3 seconds, and one sample a second over 3 seconds makes the 3 points expected
        // below.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1s", "--seconds", "0.05m", "--sampling", "1s", "--json"));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal(3, json.RootElement.GetProperty("seconds").GetDouble());
        Assert.Equal(1, json.RootElement.GetProperty("preparingTime").GetInt32());
        Assert.Equal(3, json.RootElement.GetProperty("points").GetArrayLength());

        // The shortest sampling time offered is taken, though 0.05 is not exact in binary.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "0.2", "--sampling", "0.05", "--json"));
        // Just under the limit is refused, so any tolerance for rounding at 0.05 must be smaller
        // than 0.001.
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("cpu", "--sampling", "0.049"));
        Assert.Contains("from 0.05 s to 60 s", cli.Error.ToString(), StringComparison.Ordinal);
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
        // The expected outcome comes from the stability the run itself reported, so the test holds
        // whatever the figure is. Exit code and message must agree with it, and the message goes
        // to the error stream, leaving the output parseable as JSON.
        bool below = stability < double.Parse(mark, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(below ? CliExitCode.BelowFailMark : CliExitCode.Success, code);
        Assert.Equal(below, cli.Error.ToString().Contains($"is below --fail-below {mark}%", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is refused although 0.01 is accepted in the test above, and 100 is the highest mark
    /// taken.
    /// </summary>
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

    // Each help lists the codes its own command ends with, and only those; help shows even where
    // the rest of the line is incomplete (show and export need an ID, export its --png).
    [Theory]
    [InlineData("", "0 1 2", "3 130")]
    [InlineData("cpu", "0 1 2 3 130", "")]
    [InlineData("throttle", "0 1 2 130", "3")]
    [InlineData("device", "0 1 2 130", "3")]
    [InlineData("history show", "0 1 2 130", "3")]
    [InlineData("history export", "0 1 2 130", "3")]
    public async Task EveryHelpListsItsOwnExitCodesAndNeverTheDatabaseNode(string command, string listed, string absent)
    {
        using var cli = new CliHarness();
        // Dropping empty entries turns the empty command into no words at all, so that case asks
        // for the help of the program itself.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync([.. command.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--help"]));
        string help = cli.Out.ToString();
        // Only the block from the heading to the next blank line is searched, so digits elsewhere
        // in the help cannot count as exit codes.
        string codes = help[help.IndexOf("Exit codes:", StringComparison.Ordinal)..];
        codes = codes[..codes.IndexOf("\n\n", StringComparison.Ordinal)];
        foreach (string code in listed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Matches($"\\n  {code} +[a-z]", codes);
        // The space after the code matters: it keeps a listed 130 from being taken for 1 or 13.
        foreach (string code in absent.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.DoesNotMatch($"\\n  {code} ", codes);
        Assert.Contains("ardentix " + command, help.Replace("  ", " ", StringComparison.Ordinal));
        Assert.DoesNotContain("anti-rating", help);
        Assert.Empty(cli.Error.ToString());
    }

    [Fact]
    public async Task TheManualPageHasEveryCommandOptionExitCodeVariableAndFileOfTheHelp()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("--print-man-page"));
        // Roff shows "\-" as a hyphen.
        string page = cli.Out.ToString().Replace("\\-", "-", StringComparison.Ordinal);
        Assert.StartsWith($".TH ARDENTIX 1 \"\" \"ardentix {AppVersion.Text}\"", page);

        // This environment only serves to build the command tree to compare with; no command is
        // run on it.
        RootCommand root = CliApp.BuildCommands(new CliEnvironment { Variables = _ => null, Out = TextWriter.Null, Error = TextWriter.Null });
        var commands = new List<Command> { root };
        // The list grows while it is walked, so subcommands of subcommands are reached as well. A
        // foreach would throw on the first addition. Finding "export", which sits below "history",
        // proves the walk goes deeper than one level.
        for (var i = 0; i < commands.Count; i++)
            commands.AddRange(commands[i].Subcommands.Where(c => !c.Hidden));
        Assert.Contains(commands, c => c.Name == "export");
        foreach (Command command in commands)
        {
            // The program itself has no subsection of its own, but its options, exit codes and
            // examples are still checked below.
            if (command != root)
                Assert.Contains($".SS \"{ManPage.Synopsis(command)}\"", page);
            // Hidden options are left out here, which fits the last assertion: --print-man-page
            // must not appear on the page it prints.
            foreach (Option option in command.Options.Where(o => !o.Hidden))
            {
                Assert.Contains(@"\fB" + option.Name + @"\fR", page);
                Assert.Contains(option.Description!, page);
            }

            foreach ((int code, string meaning) in CommandDocs.ExitCodesOf(command))
                Assert.Contains($".TP 6\n{code}\n{meaning}\n", page);
            foreach ((string line, _) in CommandDocs.Of(command).Examples)
                Assert.Contains(".B " + line + "\n", page);
        }

        // A literal heading guards against ManPage.Synopsis and the page being wrong in the same
        // way, as the loop builds its expectation with that very method.
        Assert.Contains(".SS \"ardentix history show [options] ID\"", page);
        Assert.All(CliReference.Environment, variable => Assert.Contains(".B " + variable.Name + "\n" + variable.Meaning + "\n", page));
        Assert.All(CliReference.Files, file => Assert.Contains(".I " + file.Path + "\n", page));
        Assert.Contains(".SH EXAMPLES", page);
        Assert.DoesNotContain("--print-man-page", page);
    }

    [Fact]
    public async Task VersionPrintsTheBuildVersion()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("--version"));
        Assert.Equal($"ardentix {AppVersion.Text}", cli.Out.ToString().Trim());
        // Exactly three numeric parts: a suffix such as "-beta" would fail here.
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppVersion.Text);
    }
}
