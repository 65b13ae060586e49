/*
 * Checks the history command through the command line: a finished cpu run must be saved, listed
 * and shown again with the values it printed when it ran. CliHarness runs each command and
 * captures its output and errors, and the id read from the JSON list drives the later show calls.
 * The steps of the first test rely on their order, since the empty list can only be seen before
 * the cpu run.
 */
using System.Globalization;
using System.Text.Json;
using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public class HistoryCommandTests
{
    [Fact]
    public async Task A_run_is_kept_and_shown_again_point_for_point()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history"));
        Assert.Equal("No runs saved yet.", cli.Out.ToString().Trim());

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--json"));
        using var run = JsonDocument.Parse(cli.Out.ToString());

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        // The whole output is parsed as one JSON document, which works only if cli.Out holds the
        // latest command's output and nothing from the calls before it.
        using var list = JsonDocument.Parse(cli.Out.ToString());
        JsonElement saved = Assert.Single(list.RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal("cpu", saved.GetProperty("kind").GetString());
        Assert.Equal("finished", saved.GetProperty("end").GetString());
        Assert.Equal(2, saved.GetProperty("settings").GetProperty("threads").GetInt32());
        Assert.Equal(run.RootElement.GetProperty("score").GetDouble(), saved.GetProperty("score").GetDouble());
        Assert.Equal("mains", saved.GetProperty("settings").GetProperty("powerSource").GetString());
        long id = saved.GetProperty("id").GetInt64();

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", id.ToString(CultureInfo.InvariantCulture), "--csv"));
        // The expected rows are rebuilt from the run's own JSON in the invariant culture with at
        // most three decimals, so 1.5 stays 1.5 and 2.0 becomes 2.
        string[] expected =
        [
            CpuCsvOutput.Header,
            .. run.RootElement.GetProperty("points").EnumerateArray().Select(p =>
                $"{p.GetProperty("t").GetDouble().ToString("0.###", CultureInfo.InvariantCulture)},{p.GetProperty("latency").GetDouble().ToString("0.###", CultureInfo.InvariantCulture)},{p.GetProperty("percent").GetInt32()}"),
        ];
        Assert.Equal(expected, cli.Out.ToString().TrimEnd().Split('\n'));

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history"));
        Assert.Contains($"{id}  cpu", cli.Out.ToString(), StringComparison.Ordinal);
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", id.ToString(CultureInfo.InvariantCulture)));
        Assert.Contains("Score:", cli.Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_run_is_a_failure_with_a_hint()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("history", "show", "42"));
        Assert.Equal("No saved run has the id 42; 'ardentix history' lists them.", cli.Error.ToString().Trim());
        // Asking for both formats is a usage error even with an id that does not exist, so the
        // conflicting options outweigh the missing run.
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("history", "show", "42", "--json", "--csv"));
    }
}
