/*
 * Checks how a saved run is written as CSV and as JSON, above all when its stored figures are
 * missing, damaged or not finite. Processor runs get the telemetry columns of the cpu command
 * after the three common ones, while a storage run keeps those three. The tests build records in
 * memory and parse the exported text again, so no history file is involved.
 */
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.History;

namespace Ardentix.Tests.History;

public sealed class RunExporterTests
{
    /// <summary>
    /// The three nulls become empty cells, while false and 0 are written out, so a missing reading
    /// stays distinct from a zero one.
    /// </summary>
    private const string Sensors = """{"cpuTimeLatency":2711.5,"clockMHz":3900,"clockPercentOfMax":83.3,"temperatureC":64,"powerW":null,"throttleEvents":0,"othersCpuPercent":1.2,"stealPercent":null,"quotaThrottledPercent":null,"onBattery":false}""";

    /// <summary>
    /// Ten telemetry columns with no values leave nine commas. The last case is a proper object
    /// with values of the wrong type: its cells are blank, yet JSON keeps the object.
    /// </summary>
    [Theory]
    [InlineData(Sensors, "2711.5,3900,83.3,64,,0,1.2,,,false", true)]
    [InlineData(null, ",,,,,,,,,", false)]
    // A history file is outside input: a damaged point's text costs its cells, never the export.
    [InlineData("{\"clockMHz\":", ",,,,,,,,,", false)]
    [InlineData("[3900]", ",,,,,,,,,", false)]
    [InlineData("{\"clockMHz\":\"fast\",\"onBattery\":1}", ",,,,,,,,,", true)]
    public void AProcessorRunsCsvEndsInTheCpuCommandsTelemetryColumnsAndItsJsonKeepsTheObject(string? telemetry, string cells, bool keptInJson)
    {
        RunRecord run = new() { Kind = RunKind.Cpu, Points = [new RunPoint(0.5, 7500, 25, telemetry)] };

        // TrimEnd drops the final line break, which would otherwise add an empty third element to
        // the split.
        string[] csv = RunExporter.Csv(run).TrimEnd().Split('\n');
        Assert.Equal([CpuCsvOutput.Header + "," + CpuCsvOutput.TelemetryHeader, "0.5,7500,25," + cells], csv);

        using var json = JsonDocument.Parse(RunExporter.Json(run));
        JsonElement point = json.RootElement.GetProperty("points")[0];
        // Three outcomes are told apart: an object is kept, unusable text becomes null, and a
        // point without telemetry has no such property.
        Assert.Equal(keptInJson ? JsonValueKind.Object : telemetry is null ? JsonValueKind.Undefined : JsonValueKind.Null,
            point.TryGetProperty("telemetry", out JsonElement kept) ? kept.ValueKind : JsonValueKind.Undefined);
    }

    [Fact]
    public void OtherRunsKeepTheThreeColumns()
    {
        RunRecord run = new() { Kind = RunKind.Storage, Points = [new RunPoint(1, 812.25, null)] };
        Assert.Equal("t,latency,percent\n1,812.25,\n", RunExporter.Csv(run));
    }

    [Fact]
    public void FiguresThatAreNotFiniteAreNullOrLeftOutNotAnError()
    {
        // SQLite keeps an infinity as it is, and a history file is outside input.
        RunRecord run = new()
        {
            Kind = RunKind.Storage,
            Score = double.PositiveInfinity,
            Stability = double.NaN,
            Settings = new RunSettings { SamplingTime = double.NegativeInfinity },
            Points = [new RunPoint(1, 812.25, null) { ReadMBps = double.PositiveInfinity }],
        };

        // JSON has no form for infinity or NaN, so parsing the export also proves that none was
        // written.
        using var json = JsonDocument.Parse(RunExporter.Json(run));
        JsonElement root = json.RootElement;
        Assert.Equal(JsonValueKind.Null, root.GetProperty("score").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("stability").ValueKind);
        // Unlike the top-level figures, which stay as null, those in settings and points are left
        // out.
        Assert.False(root.GetProperty("settings").TryGetProperty("samplingTime", out _));
        Assert.False(root.GetProperty("points")[0].TryGetProperty("readMBps", out _));
    }
}
