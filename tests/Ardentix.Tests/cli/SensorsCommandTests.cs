/*
 * Points the sensors command at a made-up sysfs tree through ARDENTIX_SYSFS_ROOT and checks what
 * it reports as JSON, as text and in a watch. SysfsFixture builds the tree, and a test may
 * overwrite values in it before the command runs. The variable has to be set before RunAsync, or
 * the readings would not come from the fixture.
 */
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Tests.Sensors;

namespace Ardentix.Tests.Cli;

public sealed class SensorsCommandTests
{
    [Fact]
    public async Task JsonListsEverySourceOfTheTreeTheVariableNames()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", laptop.Sys);

        Assert.Equal(0, await cli.RunAsync("sensors", "--json"));

        using JsonDocument document = JsonDocument.Parse(cli.Out.ToString());
        JsonElement[] sources = [.. document.RootElement.GetProperty("sources").EnumerateArray()];
        foreach (JsonElement source in sources)
        {
            // Compares names and their order, so adding, renaming or moving a property breaks this
            // test.
            Assert.Equal(["kind", "available", "path", "value", "unit", "reason"], source.EnumerateObject().Select(p => p.Name));
            if (!source.GetProperty("available").GetBoolean())
            {
                // A source that cannot be read still keeps its entry, with a null value and a
                // reason that is not empty.
                Assert.Equal(JsonValueKind.Null, source.GetProperty("value").ValueKind);
                Assert.NotEmpty(source.GetProperty("reason").GetString()!);
            }
        }
        JsonElement temperature = sources.Single(s => s.GetProperty("kind").GetString() == "cpuTemperature");
        Assert.Equal(64, temperature.GetProperty("value").GetDouble());
        Assert.Equal("°C", temperature.GetProperty("unit").GetString());
        // A path below the fixture's root shows that the value came from the made-up tree and not
        // from the machine running the test.
        Assert.StartsWith(laptop.Sys, temperature.GetProperty("path").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ImpossibleValuesAreNotAvailableOutOfRangeInTextAndJson()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        // Every core gets the same negative clock, so no valid core is left to supply a value:
        // -1,200,000 kHz is -1200 MHz.
        for (int cpu = 0; cpu < 4; cpu++)
            laptop.Cpufreq(cpu, currentKHz: -1_200_000, maxKHz: 4_700_000);
        // The kernel gives hwmon temperatures in thousandths of a degree, so this reads as -40 °C.
        laptop.Write("sys/class/hwmon/hwmon3/temp1_input", "-40000\n");
        // An overflowing counter read as MHz.
        laptop.Write("sys/class/drm/card0/gt_act_freq_mhz", "9223372036854775\n");
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", laptop.Sys);

        Assert.Equal(0, await cli.RunAsync("sensors", "--json"));
        using JsonDocument document = JsonDocument.Parse(cli.Out.ToString());
        JsonElement[] sources = [.. document.RootElement.GetProperty("sources").EnumerateArray()];
        foreach (string kind in new[] { "cpuClock", "cpuTemperature", "gpuClock" })
        {
            JsonElement source = sources.Single(s => s.GetProperty("kind").GetString() == kind);
            Assert.Equal(JsonValueKind.Null, source.GetProperty("value").ValueKind);
            Assert.False(source.GetProperty("available").GetBoolean());
            Assert.StartsWith("out of range", source.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }

        Assert.Equal(0, await cli.RunAsync("sensors"));
        string clockLine = cli.Out.ToString().Split('\n').Last(l => l.StartsWith("cpuClock ", StringComparison.Ordinal));
        // The text form keeps the rejected reading in its reason, converted to MHz, while the
        // value column says n/a.
        Assert.Matches(@"^cpuClock +n/a +out of range \(read -1200 MHz\)$", clockLine);
    }

    [Fact]
    public async Task WatchPrintsOneDocumentPerReadingUntilASignal()
    {
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", vm.Sys);
        using var interrupt = new CancellationTokenSource();
        Task<int> run = cli.RunAsync(interrupt.Token, "sensors", "--json", "--watch", "0.1");
        // Out is read here while the watch still writes to it. An early end also stops the wait,
        // and the exit code check below then fails, as nothing had interrupted the run.
        Assert.True(await RealTimePatience.UntilAsync(() => run.IsCompleted || cli.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 2),
            "no two readings within the limit: " + cli.Out);
        await interrupt.CancelAsync();

        Assert.Equal(CliExitCode.Interrupted, await run.WaitAsync(RealTimePatience.Limit));
        // Read again after the end, when no line can still be half written; each line must then
        // parse as a document of its own.
        string[] lines = cli.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 2);
        foreach (string line in lines)
            JsonDocument.Parse(line).Dispose();
        // Zero and a text that is no number are both refused with exit code 2, so no watch starts
        // and no signal is needed to end it.
        Assert.Equal(2, await cli.RunAsync("sensors", "--watch", "0"));
        Assert.Equal(2, await cli.RunAsync("sensors", "--watch", "x"));
    }
}
