/*
 * Runs the CPU and throttling tests with the machine's own workers, which check each batch result,
 * and plants wrong results through a FaultPlan to see them reported. A planted error has to show
 * up in the exit code, in the report, and for a CPU run also on the error stream and in the saved
 * history. Clean runs of the other loads show that nothing is counted without a fault. The cases
 * with bad options use the plain harness, as they are refused before a run begins.
 */
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Tests.Cli;

/// <summary>Checked batch results on the command line: the load it names, the errors it counts, exit code 4.</summary>
[Collection(CpuRunCollection.Name)]
public sealed class ComputationErrorTests
{
    /// <summary>
    /// Real workers need real time to finish batches, and the harness's usual stepping clock would
    /// end a run within a few milliseconds, so the frames are paced instead. A fault plan alone
    /// already keeps the harness from scripting the load; RealWorkers makes the clean runs use the
    /// workers too.
    /// </summary>
    private static CliHarness Paced(FaultPlan? faults = null) => new(processorCount: 2)
    {
        Clock = () => new PacedClock(0.05, TimeSpan.FromMilliseconds(5)),
        Faults = faults,
        RealWorkers = true,
    };

    [Theory]
    [InlineData("vector")]
    [InlineData("memory")]
    public async Task AnUndisturbedRunNamesItsLoadCountsNoErrorsAndMakesNoScore(string load)
    {
        using CliHarness cli = Paced();
        int code = await cli.RunAsync("cpu", "--load", load, "--preparing", "1", "--seconds", "5", "--json");

        Assert.Equal(CliExitCode.Success, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(load, root.GetProperty("load").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt64());
        Assert.Empty(root.GetProperty("errorsByCpu").EnumerateObject());
        // The missing score is down to the load, not to a failed run: the maximum and the points
        // below show that batches were measured.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("score").ValueKind);
        Assert.True(root.GetProperty("max").GetDouble() > 0);
        Assert.NotEmpty(root.GetProperty("points").EnumerateArray());
    }

    [Fact]
    public async Task AnInjectedFaultExits4AndNamesTheProcessorInTheJsonTheErrorStreamAndTheHistory()
    {
        using CliHarness cli = Paced(new FaultPlan(Worker: 1, FirstBatch: 2, Bit: 63));
        int code = await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--json");

        Assert.Equal(CliExitCode.ComputationErrors, code);
        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal("trig", root.GetProperty("load").GetString());

        // Worker 1 ran batch 2 twice: in the preparing phase and again after it.
        Assert.Equal(2, root.GetProperty("errors").GetInt64());
        JsonProperty[] byCpu = [.. root.GetProperty("errorsByCpu").EnumerateObject()];
        Assert.NotEmpty(byCpu);
        // The keys are numbers of the machine's processors, not of workers, so their range comes
        // from Environment and not from the two processors the harness reports.
        Assert.All(byCpu, p => Assert.InRange(int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), 0, Environment.ProcessorCount - 1));
        // The two errors may fall on different processors if the worker moved between them, so the
        // counts are added up instead of expecting a single entry.
        Assert.Equal(2, byCpu.Sum(p => p.Value.GetInt64()));
        string why = root.GetProperty("errorsWhy").GetString()!;
        Assert.StartsWith("computation errors on processor", why, StringComparison.Ordinal);
        Assert.EndsWith(": the processor is unstable", why, StringComparison.Ordinal);
        Assert.Contains(why, cli.Error.ToString(), StringComparison.Ordinal);

        // The harness has a data folder of its own, so the run above is the first in its history
        // and has ID 1.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", "1", "--json"));
        using var record = JsonDocument.Parse(cli.Out.ToString());
        Assert.Contains("Errors: 2 (processor", record.RootElement.GetProperty("resultText").GetString(), StringComparison.Ordinal);
        Assert.Equal("trig", record.RootElement.GetProperty("settings").GetProperty("mode").GetString());
    }

    [Fact]
    public async Task StopOnErrorEndsTheRunAtTheFirstWrongResult()
    {
        using CliHarness cli = Paced(new FaultPlan(Worker: 0, FirstBatch: 3));
        // Ten minutes are asked for, so the test is only quick if the run really stops early. A
        // count of 1, where the test above has 2, shows that the faulty batch did not come round a
        // second time.
        int code = await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "600", "--stop-on-error");

        Assert.Equal(CliExitCode.ComputationErrors, code);
        string text = cli.Out.ToString();
        Assert.Contains("Errors:      1 (processor ", text, StringComparison.Ordinal);
        Assert.Contains("(stopped at the first)", text, StringComparison.Ordinal);
        Assert.Contains("Why:         computation errors on processor", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheThrottlingTestChecksItsLoadToo()
    {
        using CliHarness clean = Paced();
        Assert.Equal(CliExitCode.Success, await clean.RunAsync("throttle", "--load", "memory", "--seconds", "3", "--json"));
        using (var json = JsonDocument.Parse(clean.Out.ToString()))
        {
            Assert.Equal("memory", json.RootElement.GetProperty("load").GetString());
            Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt64());
        }

        using CliHarness faulty = Paced(new FaultPlan(Worker: -1, FirstBatch: 2));
        // Faults belong to one harness, so the faulty run gets a second one and the clean run
        // stays unaffected. The text is matched with its column spacing, which differs from that
        // of the cpu report.
        Assert.Equal(CliExitCode.ComputationErrors, await faulty.RunAsync("throttle", "--seconds", "3"));
        Assert.Contains("Errors:    2 (processor", faulty.Out.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// "scalar" is not among the loads. "vector" is, but it makes no score, so there is nothing to
    /// submit.
    /// </summary>
    [Theory]
    [InlineData("cpu", "--load", "scalar")]
    [InlineData("cpu", "--load", "vector", "--submit")]
    [InlineData("throttle", "--load", "")]
    public async Task ABadLoadChoiceIsAUsageError(params string[] args)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync(args));
        // This only asks that the message mentions some option; the wording is left open.
        Assert.Contains("--", cli.Error.ToString(), StringComparison.Ordinal);
    }
}
