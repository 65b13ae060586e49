/*
 * Checks the telemetry in the JSON of a `cpu` run against a made-up sysfs tree of a laptop, whose
 * readings are fixed and so can be compared exactly. The run uses real time, since the workers'
 * own processor time is part of the telemetry and must be measured.
 */
using System.Text.Json;
using Ardentix.Tests.Sensors;

namespace Ardentix.Tests.Cli;

[Collection(CpuRunCollection.Name)]
public sealed class CpuTelemetryOutputTests
{
    /// <summary>
    /// The keys in the order they are printed. The comparison is by sequence, so a key that is
    /// moved, or dropped because it has no value, fails the test.
    /// </summary>
    private static readonly string[] TelemetryKeys =
    [
        "cpuTimeLatency", "clockMHz", "clockPercentOfMax", "temperatureC", "powerW", "throttleEvents",
        "othersCpuPercent", "stealPercent", "quotaThrottledPercent",
        "workersOnCpuPercent", "workersWaitingPercent", "workersNotRunningPercent", "powerLimitEvents", "onBattery",
    ];

    [Fact]
    public async Task JsonPointsCarryTheSensorsAndTheSummaryTheSlowdownAndItsCauses()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        // Declared after the fixture and so disposed before it: the sensor files exist for as long
        // as the harness does.
        using var cli = new CliHarness { Clock = null };
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", laptop.Sys);

        int code = await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "2", "--threads", "1", "--json");
        // Passes standard error along, so a failed run shows its reason in the test result.
        Assert.True(code == 0, cli.Error.ToString());

        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(JsonValueKind.Number, root.GetProperty("slowdownPercent").ValueKind);
        foreach (JsonElement cause in root.GetProperty("causes").EnumerateArray())
            Assert.Equal(["kind", "value", "unit", "explainsPercent", "text"], cause.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3900, root.GetProperty("reference").GetProperty("clockMHz").GetDouble());

        JsonElement[] withTelemetry = [.. root.GetProperty("points").EnumerateArray()
            .Select(p => p.GetProperty("telemetry")).Where(t => t.ValueKind == JsonValueKind.Object)];
        // Points without telemetry were filtered out above; without this check the loop could pass
        // by looking at nothing.
        Assert.NotEmpty(withTelemetry);
        foreach (JsonElement telemetry in withTelemetry)
        {
            Assert.Equal(TelemetryKeys, telemetry.EnumerateObject().Select(p => p.Name));
            Assert.Equal(3900, telemetry.GetProperty("clockMHz").GetDouble());
            // Compared without decimals, so a value that rounds to 83 passes.
            Assert.Equal(83, telemetry.GetProperty("clockPercentOfMax").GetDouble(), 0);
            Assert.Equal(64, telemetry.GetProperty("temperatureC").GetDouble());
            Assert.False(telemetry.GetProperty("onBattery").GetBoolean());
            // The workers' own evidence: a batch's processor time, in the latency's units.
            Assert.True(telemetry.GetProperty("cpuTimeLatency").GetDouble() > 0);
        }
    }
}
