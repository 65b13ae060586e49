/*
 * Checks how LinuxDeviceFacts turns the text files of a Linux system into device facts, using a
 * temporary folder in place of the file system root. LaptopRoot writes the usual files, and a flag
 * adds the cpufreq and DMI ones, so the preferred sources and their fallbacks can be compared. A
 * second temporary folder stands for the app's data folder, where an identifier is kept if the
 * machine id cannot supply one. The identifier tests therefore check that folder's contents as
 * well as the value returned.
 */
using Ardentix.DeviceInfo;
using Ardentix.Platform;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.DeviceInfo;

public class LinuxDeviceFactsTests
{
    /// <summary>
    /// Two processors with different current speeds, so a test can tell the highest from the first.
    /// The raw string drops the indentation of its closing quotes, so the lines start at the left
    /// margin as in the real file.
    /// </summary>
    private const string CpuInfo = """
        processor	: 0
        vendor_id	: GenuineIntel
        model name	: Intel(R) Core(TM) i7-1185G7 @ 3.00GHz
        cpu MHz		: 1197.445

        processor	: 1
        model name	: Intel(R) Core(TM) i7-1185G7 @ 3.00GHz
        cpu MHz		: 2803.912

        """;

    /// <summary>
    /// The caller disposes the folder. Without the flag neither a maximum frequency nor a DMI name
    /// exists, which forces the fallbacks.
    /// </summary>
    private static TempFolder LaptopRoot(bool cpufreqAndDmi)
    {
        var root = new TempFolder();
        root.Write("proc/cpuinfo", CpuInfo);
        root.Write("proc/meminfo", "MemTotal:       16117356 kB\nMemFree:         9000000 kB\n");
        root.Write("proc/sys/kernel/hostname", "workbench\n");
        root.Write("proc/sys/kernel/osrelease", "6.12.8-amd64\n");
        root.Write("etc/os-release", "NAME=\"Debian GNU/Linux\"\nVERSION_ID=\"13\"\nPRETTY_NAME=\"Debian GNU/Linux 13 (trixie)\"\n");
        root.Write("etc/machine-id", "0123456789abcdef0123456789abcdef\n");
        if (cpufreqAndDmi)
        {
            root.Write("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq", "4800000\n");
            root.Write("sys/devices/system/cpu/cpu1/cpufreq/cpuinfo_max_freq", "3600000\n");
            // Higher than both per-core values on purpose: the expected 4800 MHz shows that the
            // policy folder is not counted.
            root.Write("sys/devices/system/cpu/cpufreq/policy0/cpuinfo_max_freq", "9900000\n");
            root.Write("sys/class/dmi/id/sys_vendor", "Dell Inc.\n");
            root.Write("sys/class/dmi/id/product_name", "XPS 13 9310\n");
        }
        return root;
    }

    [Fact]
    public void FactsComeFromCpufreqAndDmiWhereTheyExist()
    {
        using var root = LaptopRoot(cpufreqAndDmi: true);
        using var data = new TempFolder();

        var facts = new LinuxDeviceFacts(root.Path, data.Path, processorCount: 8);

        Assert.Equal(8, facts.ProcessorCount);
        Assert.Equal("Intel(R) Core(TM) i7-1185G7 @ 3.00GHz", facts.ProcessorType);
        Assert.Equal(4800, facts.ProcessorFrequency); // the highest core maximum, kHz to MHz
        // 16117356 kB divided by 1024 is 15739.6, cut to whole megabytes.
        Assert.Equal(15739, facts.SystemMemorySize);
        Assert.Equal("Dell Inc. XPS 13 9310", facts.DeviceModel);
        Assert.Equal("Dell Inc.", facts.Manufacturer);
        Assert.Equal("workbench", facts.DeviceName);
        Assert.Equal("Debian GNU/Linux 13 (trixie)", facts.OperatingSystemName);
        Assert.Equal("13", facts.OperatingSystemVersion);
        Assert.Equal("6.12.8-amd64", facts.KernelVersion);
        // This fact is read from no file: it stays empty until a caller sets it.
        Assert.Equal(string.Empty, facts.GraphicsDeviceName);
        facts.GraphicsDeviceName = "Mesa Intel(R) Xe Graphics";
        Assert.Equal("Mesa Intel(R) Xe Graphics", facts.GraphicsDeviceName);
    }

    [Fact]
    public void WithoutCpufreqAndDmiTheFrequencyComesFromCpuinfoAndTheModelIsEmpty()
    {
        using var root = LaptopRoot(cpufreqAndDmi: false);
        using var data = new TempFolder();

        var facts = new LinuxDeviceFacts(root.Path, data.Path);

        // The highest "cpu MHz" line is used, 2803.912 and not 1197.445, and its fraction is cut
        // off.
        Assert.Equal(2803, facts.ProcessorFrequency);
        Assert.Equal(string.Empty, facts.DeviceModel);
        // Without the argument the count comes from the runtime and not from the two processors
        // listed in cpuinfo.
        Assert.Equal(Environment.ProcessorCount, facts.ProcessorCount);
    }

    [Fact]
    public void ArmBoardsAreNamedByTheirDeviceTreeAndPlaceholderDmiIsIgnored()
    {
        using var root = new TempFolder();
        // There is no "model name" line here, so the processor type has to come from "Hardware".
        root.Write("proc/cpuinfo", "processor\t: 0\nBogoMIPS\t: 108.00\n\nHardware\t: BCM2835\n");
        // Device tree strings end in a NUL character, which must not reach the model name.
        root.Write("sys/firmware/devicetree/base/model", "Raspberry Pi 4 Model B Rev 1.4\0");
        root.Write("sys/class/dmi/id/product_name", "To Be Filled By O.E.M.\n");
        using var data = new TempFolder();

        var facts = new LinuxDeviceFacts(root.Path, data.Path);

        Assert.Equal("BCM2835", facts.ProcessorType);
        Assert.Equal("Raspberry Pi 4 Model B Rev 1.4", facts.DeviceModel);
    }

    [Fact]
    public void AnEmptyRootGivesZerosAndEmptyTexts()
    {
        using var root = new TempFolder();
        using var data = new TempFolder();

        var facts = new LinuxDeviceFacts(root.Path, data.Path, processorCount: 2);

        // Missing files raise no error. The operating system name is the one text here with a
        // fallback, "Linux".
        Assert.Equal((0, 0, "", "", "", "Linux", ""), (facts.ProcessorFrequency, facts.SystemMemorySize, facts.ProcessorType, facts.DeviceModel, facts.DeviceName, facts.OperatingSystemName, facts.OperatingSystemVersion));
    }

    [Fact]
    public void TheIdentifierIsDerivedFromTheMachineIdAndNeverIsTheMachineId()
    {
        using var root = LaptopRoot(cpufreqAndDmi: false);
        using var data = new TempFolder();

        var facts = new LinuxDeviceFacts(root.Path, data.Path);

        // Pins the derivation: changing it would give an existing machine a new identifier. The
        // empty data folder shows that a valid machine id leads to no kept file.
        Assert.Equal("58003768b95445c09dac33b389b2370f", facts.DeviceUniqueIdentifier);
        Assert.Empty(data.Files());
    }

    /// <summary>
    /// The cases are no file, a word in place of an id, all zeros, and 31 hexadecimal digits, one
    /// short of the 32 needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("uninitialized\n")]
    [InlineData("00000000000000000000000000000000\n")]
    [InlineData("0123456789abcdef0123456789abcde\n")]
    public void WithoutAValidMachineIdARandomIdentifierIsKeptInTheDataFolderAndReused(string? machineId)
    {
        using var root = new TempFolder();
        if (machineId is not null)
            root.Write("etc/machine-id", machineId);
        using var data = new TempFolder();
        var log = new CapturedLog();

        string first = new LinuxDeviceFacts(root.Path, data.Path, log.CreateLogger()).DeviceUniqueIdentifier;
        // A new instance over the same data folder, so an equal value can only have come from the
        // kept file.
        string second = new LinuxDeviceFacts(root.Path, data.Path, log.CreateLogger()).DeviceUniqueIdentifier;

        // The form of a random (version 4) UUID without dashes: 32 lowercase hexadecimal digits,
        // with a 4 in place 13 and one of 8, 9, a or b in place 17.
        Assert.Matches("^[0-9a-f]{12}4[0-9a-f]{3}[89ab][0-9a-f]{15}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first + "\n", File.ReadAllText(Path.Combine(data.Path, "device-id")));
        Assert.Equal(["device-id"], data.Files());
        // Both instances write to this log, so a single line means that creating the identifier is
        // logged and reusing it is not.
        Assert.Equal(LogLevel.Information, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void ADamagedKeptIdentifierIsReplaced()
    {
        using var root = new TempFolder();
        using var data = new TempFolder();
        // Present but malformed: the file's existence alone must not be enough for its content to
        // be accepted.
        data.Write("device-id", "garbage");

        string id = new LinuxDeviceFacts(root.Path, data.Path).DeviceUniqueIdentifier;

        Assert.True(DeviceIdentifier.IsWellFormed(id), id);
        Assert.Equal(id + "\n", File.ReadAllText(Path.Combine(data.Path, "device-id")));
    }
}
