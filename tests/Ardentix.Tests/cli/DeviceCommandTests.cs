/*
 * Checks the `device` command, which prints the facts about the machine as JSON or as one line of
 * text per fact. Most tests set the harness's facts or graphics limits, run the command and read
 * its output; the battery, driver size and frequency rules are also tested by calling their
 * methods directly. The common thread is missing data: JSON has to give null and the text a mark
 * such as "n/a" or a dash, so that an absent reading is not taken for a real zero.
 */
using System.Text.Json;
using Ardentix.Cli;

namespace Ardentix.Tests.Cli;

public sealed class DeviceCommandTests
{
    /// <summary>
    /// Two frequencies are given: the 4400 MHz of the device and the 2200 that the leaderboard
    /// record carries for it. The graphics name is empty because the harness has no display.
    /// </summary>
    [Fact]
    public async Task JsonCarriesTheFactsOfTheRecordAndOfTheDeviceScreen()
    {
        using var cli = new CliHarness(processorCount: 12);
        cli.Facts.OperatingSystemName = "Debian GNU/Linux 13 (trixie)";
        cli.Facts.KernelVersion = "6.12.0";
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device", "--json"));

        using var json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal("Test Laptop", root.GetProperty("deviceModel").GetString());
        Assert.Equal(12, root.GetProperty("processorCount").GetInt32());
        Assert.Equal("Test CPU", root.GetProperty("processorType").GetString());
        Assert.Equal(4400, root.GetProperty("processorFrequency").GetInt32());
        Assert.Equal(2200, root.GetProperty("recordProcessorFrequency").GetInt32());
        Assert.Equal(16000, root.GetProperty("systemMemorySize").GetInt32());
        Assert.Equal(string.Empty, root.GetProperty("graphicsDeviceName").GetString());
        Assert.Equal(CliHarness.ThisDevice, root.GetProperty("deviceUniqueIdentifier").GetString());
        Assert.Equal("Debian GNU/Linux 13 (trixie)", root.GetProperty("operatingSystemName").GetString());
        Assert.Equal("6.12.0", root.GetProperty("kernelVersion").GetString());
    }

    /// <summary>
    /// The harness has no battery by default. Without one the charging state is null and not false,
    /// since false would claim a battery that is not charging.
    /// </summary>
    [Fact]
    public async Task WithoutABatteryItsValuesAreNullOrNotAvailableAndThePowerSourceUnknown()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device", "--json"));
        using (var json = JsonDocument.Parse(cli.Out.ToString()))
        {
            JsonElement root = json.RootElement;
            Assert.False(root.GetProperty("batteryPresent").GetBoolean());
            foreach (string key in new[] { "batteryLevel", "batteryTemperature", "batteryCharging" })
                Assert.Equal(JsonValueKind.Null, root.GetProperty(key).ValueKind);
            Assert.Equal("unknown", root.GetProperty("powerSource").GetString());
        }

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device"));
        string text = cli.Out.ToString();
        // The line breaks on both sides make the pattern cover the whole line, so nothing may
        // follow the value. The power source below has none at its end, and text may follow it.
        Assert.Matches(@"\nBattery: +No battery\n", text);
        Assert.Matches(@"\nBattery level: +n/a\n", text);
        Assert.Matches(@"\nBattery temperature: +n/a\n", text);
        Assert.Matches(@"\nPower source: +unknown", text);
    }

    /// <summary>
    /// Calls ToJson directly with a made-up reading. The temperature is held in tenths of a degree,
    /// so 319 becomes 31.9, and it is given only as HasTemperature is set.
    /// </summary>
    [Fact]
    public void ABatteryGivesItsLevelTemperatureAndCharging()
    {
        var battery = new Ardentix.Sensors.BatteryReading(true, 319, 64, true, Ardentix.Sensors.PowerSource.Mains) { HasTemperature = true };
        using var json = JsonDocument.Parse(DeviceCommand.ToJson(new Ardentix.Testing.FixedDeviceFacts(), battery));
        JsonElement root = json.RootElement;
        Assert.Equal((64.0, 31.9, true, "mains"),
            (root.GetProperty("batteryLevel").GetDouble(), root.GetProperty("batteryTemperature").GetDouble(),
                root.GetProperty("batteryCharging").GetBoolean(), root.GetProperty("powerSource").GetString()));
    }

    /// <summary>
    /// A blank fact keeps its line and shows a dash, so every label can be found whether or not the
    /// machine tells its value.
    /// </summary>
    [Fact]
    public async Task TextIsOneFactPerLineWithBlanksShownAsADash()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device"));
        string[] lines = cli.Out.ToString().TrimEnd().Split('\n');
        Assert.Contains(lines, l => l.StartsWith("Device model:", StringComparison.Ordinal) && l.EndsWith("Test Laptop", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Processor frequency:", StringComparison.Ordinal) && l.Contains("4400 MHz") && l.Contains("carries 2200"));
        Assert.Contains(lines, l => l.StartsWith("Manufacturer:", StringComparison.Ordinal) && l.EndsWith(" -", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Graphics device:", StringComparison.Ordinal) && l.Contains("window"));
    }

    /// <summary>
    /// Names come from the machine and may hold any character. U+202E reverses the direction of the
    /// text after it, and an escape character begins a terminal command (here, clear the screen),
    /// so the text shows both as visible codes.
    /// </summary>
    [Fact]
    public async Task TextShowsControlsAndBidiOverridesInAFactAsEscapes()
    {
        using var cli = new CliHarness();
        cli.Facts.DeviceName = "host\u202Egnp.exe";
        cli.Facts.Manufacturer = "\u001b[2JAcme";
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device"));
        string text = cli.Out.ToString();
        // A verbatim string: the output holds a backslash and the digits, not the character
        // itself.
        Assert.Contains(@"host\u202Egnp.exe", text);
        Assert.Contains(@"\x1B[2JAcme", text);
        Assert.DoesNotContain('\u202E', text);
        Assert.DoesNotContain('\u001b', text);
    }

    /// <summary>
    /// Goes from no display to a driver that answers only some questions. In the first case every
    /// figure is null and a reason is given; in the second only the unanswered ones are.
    /// </summary>
    [Fact]
    public async Task TheDriversFiguresAreValuesOrNullAndWithoutADisplayAllNullWithTheReason()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device", "--json"));
        using (var json = JsonDocument.Parse(cli.Out.ToString()))
        {
            JsonElement gl = json.RootElement.GetProperty("opengl");
            Assert.False(gl.GetProperty("available").GetBoolean());
            Assert.Equal("no display in tests", gl.GetProperty("unavailableReason").GetString());
            // Takes whatever other keys the object has, so a figure added later is covered without
            // a change here.
            Assert.All(gl.EnumerateObject().Where(p => p.Name is not ("available" or "unavailableReason")),
                p => Assert.Equal(JsonValueKind.Null, p.Value.ValueKind));
        }

        cli.Out.GetStringBuilder().Clear();
        cli.Graphics = new Ardentix.Engine.GraphicsLimits
        {
            Renderer = "llvmpipe",
            MaxTextureSize = 16384,
            MaxViewportWidth = 16384,
            MaxViewportHeight = 16384,
            VideoMemoryMb = 2048,
            UnifiedMemory = false,
            MemorySource = "GLX_MESA_query_renderer",
        };
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device", "--json"));
        using (var json = JsonDocument.Parse(cli.Out.ToString()))
        {
            JsonElement root = json.RootElement;
            JsonElement gl = root.GetProperty("opengl");
            // The false for unified memory is an answer from the driver and must come out as
            // false, not as null.
            Assert.Equal((true, 16384, 16384, 2048, false), (gl.GetProperty("available").GetBoolean(), gl.GetProperty("maxTextureSize").GetInt32(),
                gl.GetProperty("maxViewportHeight").GetInt32(), gl.GetProperty("videoMemoryMB").GetInt32(), gl.GetProperty("unifiedMemory").GetBoolean()));
            // Neither the free memory nor the vendor was set above, so both stay null while their
            // neighbours have values.
            Assert.Equal(JsonValueKind.Null, gl.GetProperty("freeVideoMemoryMB").ValueKind);
            Assert.Equal(JsonValueKind.Null, gl.GetProperty("vendor").ValueKind);
            // The context names the graphics device the record carries.
            Assert.Equal("llvmpipe", root.GetProperty("graphicsDeviceName").GetString());
        }

        cli.Out.GetStringBuilder().Clear();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("device"));
        string text = cli.Out.ToString();
        Assert.Matches(@"\nMax viewport: +16384 × 16384 px\n", text);
        Assert.Matches(@"\nFree video memory: +n/a\n", text);
    }

    /// <summary>
    /// Zero and negative answers become null, and so does 1L &lt;&lt; 40, which does not fit in an
    /// int and would turn into 0 if it were simply cast. An ordinary size such as 16384 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1L, null)]
    [InlineData(0L, null)]
    [InlineData(16384L, 16384)]
    [InlineData(int.MinValue, null)]
    [InlineData(1L << 40, null)]
    public void ADriversSizeOutsideAnySaneRangeIsNotAValue(long answer, int? size) =>
        Assert.Equal(size, Ardentix.Engine.GraphicsLimits.Size(answer));

    /// <summary>
    /// The limit itself is not halved: 4000 stays 4000. The next value is halved with integer
    /// division, so 4001 gives 2000 and not 2000.5.
    /// </summary>
    [Theory]
    [InlineData(4000, 4000)]
    [InlineData(4001, 2000)]
    [InlineData(5200, 2600)]
    public void TheRecordFrequencyIsHalvedAbove4000(int frequency, int recorded) =>
        Assert.Equal(recorded, DeviceCommand.RecordFrequency(frequency));
}
