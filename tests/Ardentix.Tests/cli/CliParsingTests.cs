/*
 * Covers the decisions made before any measurement starts: which arguments are refused, what the
 * refusal says, what each command's help offers, and whether a command line opens the window or
 * stays in the terminal. The first three go through CliHarness and its captured streams, while the
 * last asks CliApp.WindowRequest directly. No case here gets as far as a run, so none depends on
 * timing.
 */
using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

public sealed class CliParsingTests
{
    [Theory]
    [InlineData("cpu", "--threads", "0")]
    [InlineData("cpu", "--threads", "3")]
    [InlineData("cpu", "--threads", "two")]
    [InlineData("cpu", "--seconds", "0")]
    [InlineData("cpu", "--seconds", "-5")]
    [InlineData("cpu", "--seconds", "NaN")]
    [InlineData("cpu", "--preparing", "0")]
    [InlineData("cpu", "--preparing", "2.5")]
    [InlineData("cpu", "--sampling", "0")]
    [InlineData("cpu", "--sampling", "1,5")]
    [InlineData("cpu", "--json", "--csv")]
    [InlineData("cpu", "--threads")]
    [InlineData("cpu", "--frobnicate")]
    [InlineData("cpu", "extra")]
    [InlineData("leaderboard", "--top", "0")]
    [InlineData("device", "--top", "3")]
    [InlineData("storage", "--size", "0")]
    [InlineData("storage", "--size", "1.5")]
    [InlineData("storage", "--count", "0")]
    [InlineData("storage", "--count", "1001")]
    public async Task BadArgumentsExitWith2AndSayWhy(params string[] args)
    {
        // Two processors are reported whatever the machine has, so "--threads 3" is just over the
        // limit everywhere.
        using var cli = new CliHarness(processorCount: 2);
        int code = await cli.RunAsync(args);
        Assert.Equal(CliExitCode.Usage, code);
        // Refusals belong on the error stream alone, so a script reading the output never takes
        // one for a result.
        Assert.Equal(string.Empty, cli.Out.ToString());
        string error = cli.Error.ToString();
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain("Exception", error);
        // The harness only names this folder and does not create it, so its existence would mean
        // that a command wrote settings before its arguments were checked.
        Assert.False(Directory.Exists(cli.ConfigDir), "a refused command saves nothing");
    }

    [Fact]
    public async Task TheMessagesNameTheOptionAndItsLimits()
    {
        // Each run starts with a fresh error stream, so each assertion sees only the message of
        // the command just before it.
        using var cli = new CliHarness(processorCount: 2);
        await cli.RunAsync("cpu", "--threads", "3");
        Assert.Contains("--threads must be from 1 to 2", cli.Error.ToString());
        await cli.RunAsync("cpu", "--json", "--csv");
        Assert.Contains("--json and --csv cannot be used together", cli.Error.ToString());
        await cli.RunAsync("cpu", "--seconds", "soon");
        Assert.Contains("--seconds must be", cli.Error.ToString());
        Assert.Contains("'soon'", cli.Error.ToString());
    }

    [Theory]
    [InlineData("cpu", "--threads", "--seconds", "--preparing", "--sampling", "--fail-below", "--json", "--csv", "--submit")]
    [InlineData("leaderboard", "--top", "--json")]
    [InlineData("device", "--json")]
    [InlineData("storage", "--size", "--count", "--direct", "--json")]
    public async Task EachCommandHasHelp(string command, params string[] options)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync(command, "--help"));
        string help = cli.Out.ToString();
        // The command name directly followed by "[options]" is the usage line; the name alone
        // could also match in running text.
        Assert.Contains(command + " [options]", help);
        foreach (string option in options)
        {
            Assert.Contains(option, help);
        }
    }

    /// <summary>
    /// A null request means the command line handles the arguments. "cpu" after --screenshot is
    /// that option's value, not the command, so the window still opens. Unknown words and a --size
    /// without its value go to the command line, where they can be refused with a message.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--size", "800x600" }, false)]
    [InlineData(new[] { "--screenshot", "cpu" }, false)]
    [InlineData(new[] { "--verbose", "--gallery" }, false)]
    [InlineData(new[] { "cpu" }, true)]
    [InlineData(new[] { "leaderboard", "--json" }, true)]
    [InlineData(new[] { "device" }, true)]
    [InlineData(new[] { "--help" }, true)]
    [InlineData(new[] { "--version" }, true)]
    [InlineData(new[] { "cpux" }, true)]
    [InlineData(new[] { "--frobnicate" }, true)]
    [InlineData(new[] { "--size" }, true)]
    public void OnlyTheWindowOptionsOpenTheWindow(string[] args, bool commandLine) =>
        Assert.Equal(commandLine, CliApp.WindowRequest(args) is null);
}
