/*
 * Checks that the sensor and device readers refuse paths that are not regular files, with a
 * reason, and neither block nor read without end. Each test builds a fixture tree, swaps chosen
 * files for hostile ones through MakeHostile, and reads the tree through TelemetrySampler,
 * SystemFiles or LinuxDeviceFacts. Sampler and device reads run on a worker task bounded by
 * Patience, so a read that hangs fails the test.
 */
using Ardentix.DeviceInfo;
using Ardentix.Sensors;

namespace Ardentix.Tests.Sensors;

/// <summary>
/// Sensor files that are no regular file: a FIFO without a writer (a plain open waits for one for
/// good), links to /dev/zero and /dev/urandom (a plain read never ends), a folder and a link loop.
/// </summary>
public sealed class HostileSysfsTests
{
    /// <summary>
    /// WaitAsync throws a TimeoutException after this time but does not stop the stuck read; it
    /// only lets the test end.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The order matters: the clock test hands the kinds out by index, and its expected reason
    /// needs Fifo to be first, at cpu0.
    /// </summary>
    public enum Hostile
    {
        Fifo,
        Zero,
        Urandom,
        Folder,
        Loop,
    }

    /// <summary>
    /// Takes a path relative to the folder above tree.Sys, so it starts with "sys/" or "proc/". The
    /// parent folder must exist already.
    /// </summary>
    private static void MakeHostile(SysfsFixture tree, string relative, Hostile kind)
    {
        string path = Path.Combine(tree.Sys, "..", relative);
        // mkfifo and the link calls fail on a path that exists, so the fixture's own file has to
        // go first.
        File.Delete(path);
        switch (kind)
        {
            case Hostile.Fifo:
                MakeFifo(path);
                break;
            case Hostile.Zero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.Urandom:
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case Hostile.Folder:
                Directory.CreateDirectory(path);
                break;
            case Hostile.Loop:
                // Two links that point at each other, so resolving either one never reaches a
                // file.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
        }
    }

    // .NET has no managed mkfifo.
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExitWithin();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Each row gives the file to replace, what to put there, the Kind of the source that depends
    /// on it, and the text its reason must contain.
    /// </summary>
    public static TheoryData<string, Hostile, string, string> Cases => new()
    {
        { "sys/class/hwmon/hwmon3/temp1_input", Hostile.Fifo, "cpuTemperature", "a named pipe (FIFO), not a file" },
        { "sys/class/hwmon/hwmon3/temp1_input", Hostile.Zero, "cpuTemperature", "a character device, not a file" },
        { "sys/class/hwmon/hwmon3/temp1_input", Hostile.Loop, "cpuTemperature", "a symbolic link loop" },
        { "sys/class/hwmon/hwmon3/temp1_input", Hostile.Folder, "cpuTemperature", "a folder, not a file" },
        { "sys/class/powercap/intel-rapl:0/energy_uj", Hostile.Urandom, "packagePower", "a character device, not a file" },
        { "sys/class/powercap/intel-rapl:0/energy_uj", Hostile.Fifo, "packagePower", "a named pipe (FIFO), not a file" },
        { "sys/class/drm/card0/gt_act_freq_mhz", Hostile.Zero, "gpuClock", "a character device, not a file" },
        { "sys/class/power_supply/AC/online", Hostile.Fifo, "powerSource", "a named pipe (FIFO), not a file" },
        { "proc/stat", Hostile.Zero, "othersCpu", "a character device, not a file" },
        { "proc/pressure/cpu", Hostile.Fifo, "cpuPressure", "a named pipe (FIFO), not a file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ASensorFileThatIsNoRegularFileIsMissingWithItsReason(string relative, Hostile kind, string source, string reason)
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        MakeHostile(tree, relative, kind);
        // The battery's status can also tell the power source, so it has to be unreadable too
        // before the source counts as missing. It gets a different kind, so the expected FIFO
        // reason can only come from AC/online.
        if (source == "powerSource")
            MakeHostile(tree, "sys/class/power_supply/BAT0/status", Hostile.Zero);

        SensorSource found = (await Describe(tree)).Single(s => s.Kind == source);

        Assert.False(found.Available);
        Assert.Null(found.Value);
        Assert.Contains(reason, found.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task EveryClockFileHostileLeavesTheClockToCpuinfoAndSaysWhy()
    {
        using SysfsFixture tree = SysfsFixture.IntelLaptop();
        // With four processors and five kinds, cpu0 to cpu3 get Fifo, Zero, Urandom and Folder;
        // Loop is not reached here.
        Hostile[] kinds = Enum.GetValues<Hostile>();
        for (int cpu = 0; cpu < 4; cpu++)
        {
            MakeHostile(tree, $"sys/devices/system/cpu/cpu{cpu}/cpufreq/scaling_cur_freq", kinds[cpu % kinds.Length]);
            MakeHostile(tree, $"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/core_throttle_count", Hostile.Zero);
            MakeHostile(tree, $"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/package_throttle_count", Hostile.Fifo);
        }
        // The fallback for the clock: 1999.5 MHz is reported as 2000, in whole MHz.
        tree.Write("proc/cpuinfo", "processor\t: 0\ncpu MHz\t\t: 1999.5\n");

        IReadOnlyList<SensorSource> sources = await Describe(tree);

        SensorSource clock = sources.Single(s => s.Kind == "cpuClock");
        Assert.Equal(2000, clock.Value);
        // A source can have a value and a reason at once: here the reason tells why the better
        // file was passed over. It names the FIFO, which is cpu0's file.
        Assert.Contains("scaling_cur_freq: a named pipe (FIFO), not a file", clock.Reason, StringComparison.Ordinal);
        SensorSource throttle = sources.Single(s => s.Kind == "throttleEvents");
        Assert.False(throttle.Available);
        // The core and package counters are different kinds, but both reasons end in these words,
        // so the check holds whichever of them is reported.
        Assert.Contains("not a file", throttle.Reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Hostile.Fifo, "a named pipe (FIFO), not a file")]
    [InlineData(Hostile.Zero, "a character device, not a file")]
    [InlineData(Hostile.Urandom, "a character device, not a file")]
    [InlineData(Hostile.Folder, "a folder, not a file")]
    [InlineData(Hostile.Loop, "a symbolic link loop")]
    public void AWholeFileReadRefusesWhatIsNoRegularFile(Hostile kind, string reason)
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        MakeHostile(tree, "proc/cpuinfo", kind);

        // TryReadAll returns the reason for a refusal, or null when it has read the file; on a
        // refusal the text is empty, not partial.
        Assert.Equal(reason, SystemFiles.TryReadAll(Path.Combine(tree.ProcRoot, "cpuinfo"), out string text, SystemFiles.ProcessorTableLimit));
        Assert.Empty(text);
    }

    [Fact]
    public void AWholeFileReadStopsAtItsLimit()
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        // Three times the limit, in characters of one byte each, so the length of the text equals
        // the number of bytes read.
        tree.Write("proc/meminfo", new string('x', SystemFiles.SmallLimit * 3));

        // Reaching the limit is no failure: the result is null and the text holds just the first
        // SmallLimit characters. No limit is passed, so this also fixes the default.
        Assert.Null(SystemFiles.TryReadAll(Path.Combine(tree.ProcRoot, "meminfo"), out string text));
        Assert.Equal(SystemFiles.SmallLimit, text.Length);
    }

    [Fact]
    public async Task DeviceFactsOfHostileFilesAreUnknownNotAHang()
    {
        using SysfsFixture tree = SysfsFixture.VirtualMachine();
        string root = Path.Combine(tree.Sys, "..");
        MakeHostile(tree, "proc/cpuinfo", Hostile.Zero);
        // The folder is created first because MakeHostile only makes the last part of the path.
        Directory.CreateDirectory(Path.Combine(root, "proc/sys/kernel"));
        MakeHostile(tree, "proc/sys/kernel/hostname", Hostile.Fifo);
        Directory.CreateDirectory(Path.Combine(root, "sys/class/dmi/id"));
        MakeHostile(tree, "sys/class/dmi/id/product_name", Hostile.Urandom);
        var facts = new LinuxDeviceFacts(root, Path.Combine(root, "data"));

        (string, string, string) read = await Task.Run(() => (facts.ProcessorType, facts.DeviceName, facts.DeviceModel)).WaitAsync(Patience);

        // Unknown facts are empty strings, not null and not an exception. The properties are read
        // inside the task, so the time limit covers file access made by the getters.
        Assert.Equal((string.Empty, string.Empty, string.Empty), read);
    }

    // A read that would block (a FIFO opened for reading) or never end (/dev/zero) shows as a test that does not come back.
    private static Task<IReadOnlyList<SensorSource>> Describe(SysfsFixture tree) =>
        Task.Run(() =>
        {
            // The sampler is created inside the task, so opening files in its constructor falls
            // under the time limit too. Two samples are taken because figures such as package
            // power come from the difference between two counter readings.
            using var sampler = new TelemetrySampler(tree.Sys, tree.ProcRoot, 4);
            sampler.Sample();
            sampler.Sample();
            return sampler.Describe();
        }).WaitAsync(Patience);
}
