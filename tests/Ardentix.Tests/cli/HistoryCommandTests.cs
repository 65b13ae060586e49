/*
 * Checks that runs of `cpu`, `storage` and `throttle` are saved to the run history and that
 * `history` lists, shows and exports them. The usual path is to make a run, keep its output, and
 * then compare what the history gives back with it. The harness's output holds only the latest
 * command's text, so anything needed later has to be parsed or copied before the next RunAsync. A
 * new harness starts with an empty store, which is why some tests can use the id 1 directly.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ardentix.Cli;
using Ardentix.History;
using Ardentix.Tests.Diagnostics;
using Ardentix.Tests.Sensors;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public class HistoryCommandTests
{
    /// <summary>
    /// The JSON of the run is the reference: the saved score and every point in the CSV must agree
    /// with it.
    /// </summary>
    [Fact]
    public async Task ARunIsKeptAndShownAgainPointForPoint()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history"));
        Assert.Equal("No runs saved yet.", cli.Out.ToString().Trim());

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--json"));
        using var run = JsonDocument.Parse(cli.Out.ToString());

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        using var list = JsonDocument.Parse(cli.Out.ToString());
        JsonElement saved = Assert.Single(list.RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal("cpu", saved.GetProperty("kind").GetString());
        Assert.Equal("finished", saved.GetProperty("end").GetString());
        Assert.Equal(2, saved.GetProperty("settings").GetProperty("threads").GetInt32());
        Assert.Equal(run.RootElement.GetProperty("score").GetDouble(), saved.GetProperty("score").GetDouble());
        Assert.Equal("unknown", // the harness has no battery to say how the machine is fed
            saved.GetProperty("settings").GetProperty("powerSource").GetString());
        long id = saved.GetProperty("id").GetInt64();

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", id.ToString(CultureInfo.InvariantCulture), "--csv"));
        string[] rows = cli.Out.ToString().TrimEnd().Split('\n');
        Assert.Equal(CpuCsvOutput.Header + "," + CpuCsvOutput.TelemetryHeader, rows[0]);
        // Builds the rows from the run's own JSON in the format of the CSV, with at most three
        // decimals and a point as decimal separator: 0.5, 1000.25 and 98 give "0.5,1000.25,98".
        string[] expected =
        [
            .. run.RootElement.GetProperty("points").EnumerateArray().Select(p =>
                $"{p.GetProperty("t").GetDouble().ToString("0.###", CultureInfo.InvariantCulture)},{p.GetProperty("latency").GetDouble().ToString("0.###", CultureInfo.InvariantCulture)},{p.GetProperty("percent").GetInt32()}"),
        ];
        // Only time, latency and percent are compared; the telemetry cells after them have a test
        // of their own.
        Assert.Equal(expected, rows.Skip(1).Select(r => string.Join(',', r.Split(',').Take(3))));

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history"));
        Assert.Contains($"{id}  cpu", cli.Out.ToString(), StringComparison.Ordinal);
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", id.ToString(CultureInfo.InvariantCulture)));
        Assert.Contains("Score:", cli.Out.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the sensor values of one run through three places: the stored record, the CSV and
    /// the series of the chart.
    /// </summary>
    [Fact]
    public async Task ACpuRunKeepsTheSensorsOfEachPointForTheCsvAndTheWholeRunChart()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var cli = new CliHarness { Clock = null };
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", laptop.Sys);
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--threads", "1", "--json"));
        using var run = JsonDocument.Parse(cli.Out.ToString());
        JsonElement[] points = [.. run.RootElement.GetProperty("points").EnumerateArray()];

        RunRecord saved = new RunHistoryStore(cli.DataDir, NullLogger.Instance).Load(1)!;
        Assert.Equal(points.Length, saved.Points.Count);
        // A point without telemetry is stored as null, any other as JSON text. The texts are
        // parsed before comparing, so differences in spacing do not count.
        for (int i = 0; i < points.Length; i++)
        {
            JsonElement telemetry = points[i].GetProperty("telemetry");
            if (telemetry.ValueKind == JsonValueKind.Null)
                Assert.Null(saved.Points[i].Telemetry);
            else
                Assert.True(JsonNode.DeepEquals(JsonNode.Parse(telemetry.GetRawText()), JsonNode.Parse(saved.Points[i].Telemetry!)), saved.Points[i].Telemetry);
        }

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", "1", "--csv"));
        // Takes the first row that has the fixture's clock of 3900, since early points may have no
        // telemetry. Cells 0 to 2 are time, latency and percent, so the telemetry starts at cell 3
        // and the clock is cell 4.
        string[] cells = [.. cli.Out.ToString().Split('\n').Skip(1).First(r => r.Contains("3900", StringComparison.Ordinal)).Split(',')];
        // cpuTimeLatency, clockMHz, clockPercentOfMax, temperatureC, powerW, throttleEvents, …, onBattery
        Assert.Equal(("3900", "83", "64", "false"), (cells[4], cells[5].Split('.')[0], cells[6], cells[12]));

        string[] lines = [.. new WholeRunChartModel(saved).Series.Select(s => s.Name)];
        Assert.Contains("Clock (% of max)", lines);
        Assert.Contains("Temperature (°C)", lines);
    }

    /// <summary>
    /// The arguments are one string split at commas. The last number is the points expected, with
    /// -1 for throttling, where the count depends on timing and is only checked to be above zero.
    /// </summary>
    [Theory]
    [InlineData("storage,--size,1,--count,2", false, "storage", "finished", 2)]
    [InlineData("storage,--size,1,--count,3", true, "storage", "failed", 1)]
    [InlineData("throttle,--seconds,3,--below,20", false, "throttle", "finished", -1)]
    public async Task StorageAndThrottlingRunsAreKeptWithHowTheyEnded(string args, bool diskFull, string kind, string end, int points)
    {
        using var cli = new CliHarness();
        // Files count from 0, so a fault on file 1 lets the first file finish: one point is saved
        // and the run is marked as failed.
        if (diskFull)
            cli.StorageFiles = () => new FaultyFiles(FaultyFiles.Fault.Write, failOnFile: 1);
        // The exit code is not checked because it differs between the cases; how the run ended is
        // read from the history instead.
        await cli.RunAsync(args.Split(','));
        string printed = cli.Out.ToString();

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        using var list = JsonDocument.Parse(cli.Out.ToString());
        JsonElement saved = Assert.Single(list.RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal((kind, end), (saved.GetProperty("kind").GetString(), saved.GetProperty("end").GetString()));
        JsonElement settings = saved.GetProperty("settings");
        if (kind == "storage")
        {
            // The files asked for, which a failed run is compared by, not the ones it measured.
            int asked = int.Parse(args.Split(',')[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((1, asked, "cached"), (settings.GetProperty("fileSizeMB").GetInt32(), settings.GetProperty("fileCount").GetInt32(), settings.GetProperty("mode").GetString()));
            Assert.Equal(points, saved.GetProperty("pointCount").GetInt32());
            Assert.True(saved.GetProperty("writeMBps").GetDouble() > 0);
        }
        else
        {
            Assert.Equal((2, 20), (settings.GetProperty("threads").GetInt32(), settings.GetProperty("belowPercent").GetInt32()));
            Assert.True(saved.GetProperty("pointCount").GetInt32() > 0);
            // Beyond the panel's record: the sampling time, the reference and the summary as printed.
            Assert.True(settings.GetProperty("samplingTime").GetDouble() > 0);
            Assert.Equal(JsonValueKind.Number, saved.GetProperty("max").ValueKind);
            // The saved summary must be the very text that closed the run's output, so showing the
            // run again cannot give other figures.
            Assert.EndsWith(saved.GetProperty("resultText").GetString() + Environment.NewLine, printed, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Tells a failure from wrong usage: a well-formed id that is not in the store is a failure,
    /// while options that exclude each other or an id that is no number are usage errors. Run 42
    /// does not exist in the second call either, so the options are judged first.
    /// </summary>
    [Fact]
    public async Task AnUnknownRunIsAFailureWithAHint()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("history", "show", "42"));
        Assert.Equal("No saved run has the id 42; 'ardentix history' lists them.", cli.Error.ToString().Trim());
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("history", "show", "42", "--json", "--csv"));

        // A word for the id: the hint names the command that exists.
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync("history", "show", "abc"));
        Assert.EndsWith("See 'ardentix history show --help'.", cli.Error.ToString().Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two levels of the path are missing, and the error names the full folder. Checking the upper
    /// level at the end shows that not even a part of the path was created.
    /// </summary>
    [Fact]
    public async Task AnExportIntoAFolderThatDoesNotExistFailsAndMakesNoFolder()
    {
        using var cli = new CliHarness();
        // Gives the store a run with the id 1, so that the folder is the only thing that can make
        // the export fail.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1", "--json"));
        string missing = Path.Combine(cli.DataDir, "no-such-folder", "deeper");

        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("history", "export", "1", "--png", Path.Combine(missing, "x.png")));
        Assert.Contains($"the folder {missing} does not exist", cli.Error.ToString(), StringComparison.Ordinal);
        Assert.Empty(cli.Out.ToString());
        Assert.False(Directory.Exists(Path.Combine(cli.DataDir, "no-such-folder")));
    }
}
