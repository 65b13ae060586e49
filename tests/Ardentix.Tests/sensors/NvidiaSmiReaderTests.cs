/*
 * Tests reading GPU figures from nvidia-smi: first the parsing of one output line, then the whole
 * path, with TelemetrySampler running a fake program and filling its sample.
 */
using System.Diagnostics;
using Ardentix.Sensors;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Sensors;

public sealed class NvidiaSmiReaderTests
{
    /// <summary>
    /// The last field is a bit mask: in these rows 0x4 gives PowerLimit, 0x60 gives Thermal, and
    /// 0x1 counts as no throttling.
    /// </summary>
    [Theory]
    [InlineData("1755, 2100, 71, 182.35, 0x0000000000000004", 1755.0, 71.0, GpuThrottleReasons.PowerLimit)]
    [InlineData("210, 2100, 38, [N/A], 0x0000000000000001", 210.0, 38.0, GpuThrottleReasons.None)]
    [InlineData("1200, 1800, 88, 95, 0x0000000000000060", 1200.0, 88.0, GpuThrottleReasons.Thermal)]
    public void TheQueryLineGivesClockTemperatureAndReasonsAndMissingFiguresStayMissing(string line, double clock, double temperature, GpuThrottleReasons reasons)
    {
        var parsed = NvidiaSmiReader.Parse(line)!.Value;
        Assert.Equal(clock, parsed.Item1);
        Assert.Equal(temperature, parsed.Item3);
        Assert.Equal(reasons, parsed.Item5);
        if (line.Contains("[N/A]", StringComparison.Ordinal))
            Assert.Null(parsed.Item4);
    }

    [Fact]
    public void AnInstalledProgramIsRunWithoutAShellAndFillsTheGpuFigures()
    {
        using var folder = new TempFolder();
        // The fake answers only if its first argument is exactly the query and exits with 3
        // otherwise, so the figures below also prove that the query arrives whole, as one
        // argument.
        string fake = folder.Write("nvidia-smi", "#!/bin/sh\n[ \"$1\" = \"" + NvidiaSmiReader.Query + "\" ] || exit 3\necho '1500, 2000, 66, 120.5, 0x0000000000000000'\n");
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException();
        // A newly written file is not executable, so starting it would fail without this mode.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var sampler = new TelemetrySampler(vm.Sys, vm.ProcRoot, 2, nvidiaSmi: fake);

        // One sample must be enough, as these figures are momentary values and need no earlier
        // reading to compare with.
        TelemetrySample sample = sampler.Sample(Stopwatch.Frequency);

        Assert.Equal(1500, sample.GpuClockMHz);
        Assert.Equal(2000, sample.GpuMaxClockMHz);
        Assert.Equal(66, sample.GpuTemperatureC);
        Assert.Equal(120.5, sample.GpuPowerW);
        Assert.Equal(GpuThrottleReasons.None, sample.GpuThrottle);
        Assert.True(Assert.Single(sampler.Describe(), s => s.Kind == "nvidiaSmi").Available);
    }
}
