/*
 * Builds small /sys and /proc trees in a temporary folder, which tests hand to the sampler through
 * Sys and ProcRoot in place of the real ones. A factory for each kind of machine starts from the
 * constructor's /proc files and adds that machine's own; a sensor is missing simply because its
 * file is not written. The writing helpers can be called again between two samples, which is how a
 * test makes a clock, a counter or a temperature change. The fixture owns the folder and disposes
 * it, so the sampler should be disposed first.
 */
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Sensors;

/// <summary>
/// /sys and /proc trees of a few kinds of machine, in the formats the kernel documents for each
/// file (cpufreq kHz, hwmon millidegrees and microwatts, powercap microjoules, cgroup cpu.stat).
/// </summary>
public sealed class SysfsFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Private, so a tree comes from one of the factories. The contention files written here give
    /// every machine a baseline of 1000 + 100 + 10000 = 11100 processor ticks, 50 of them this
    /// process's own.
    /// </summary>
    private SysfsFixture()
    {
        Proc(user: 1000, system: 100, idle: 10000, steal: 0, selfTicks: 50, pressureMicroseconds: 0);
    }

    public string Sys => Path.Combine(_folder.Path, "sys");

    public string ProcRoot => Path.Combine(_folder.Path, "proc");

    /// <summary>
    /// The path starts at the temporary folder, above both trees, so it has to begin with "sys/" or
    /// "proc/".
    /// </summary>
    public void Write(string relative, string content) => _folder.Write(relative, content);

    /// <summary>A laptop: intel_pstate with base_frequency, coretemp, thermal_throttle, RAPL, i915, a battery and a charger.</summary>
    public static SysfsFixture IntelLaptop()
    {
        var f = new SysfsFixture();
        for (int cpu = 0; cpu < 4; cpu++)
        {
            f.Cpufreq(cpu, currentKHz: 3_900_000, maxKHz: 4_700_000);
            f.Write($"sys/devices/system/cpu/cpu{cpu}/cpufreq/base_frequency", "2800000\n");
            // The package count is repeated under every processor, as one package holds all four.
            // A reader that summed it would count each package event four times.
            f.Throttle(cpu, core: 10, package: 3);
        }
        // A second temperature source with a lower folder number than coretemp. Taking the first
        // hwmon folder found would give 27.8 degrees instead of the package's 64.
        f.Write("sys/class/hwmon/hwmon0/name", "acpitz\n");
        f.Write("sys/class/hwmon/hwmon0/temp1_input", "27800\n");
        f.Write("sys/class/hwmon/hwmon3/name", "coretemp\n");
        // The core's 61 degrees sit beside the package's 64, so the label has to decide which
        // input is the processor's temperature.
        f.Write("sys/class/hwmon/hwmon3/temp2_label", "Core 0\n");
        f.Write("sys/class/hwmon/hwmon3/temp2_input", "61000\n");
        f.Write("sys/class/hwmon/hwmon3/temp1_label", "Package id 0\n");
        f.Write("sys/class/hwmon/hwmon3/temp1_input", "64000\n");
        f.Write("sys/class/hwmon/hwmon3/temp1_crit", "100000\n");
        // This zone's critical trip is 119 degrees and it has no passive one. The trips expected
        // of this machine, 95 and 100, come from the x86_pkg_temp zone below.
        f.Zone(0, "acpitz", 27800, ("critical", 119000));
        f.Zone(1, "x86_pkg_temp", 64000, ("passive", 95000), ("critical", 100000));
        f.Write("sys/class/powercap/intel-rapl:0/name", "package-0\n");
        f.Write("sys/class/powercap/intel-rapl:0/energy_uj", "1000000\n");
        // The counter starts again from zero at this value, about 262143 J, so a reader needs it
        // to get the energy used across a wrap.
        f.Write("sys/class/powercap/intel-rapl:0/max_energy_range_uj", "262143328850\n");
        f.Write("sys/class/powercap/intel-rapl:0/constraint_0_name", "long_term\n");
        f.Write("sys/class/powercap/intel-rapl:0/constraint_0_power_limit_uw", "28000000\n");
        f.Write("sys/class/powercap/intel-rapl:0/constraint_1_name", "short_term\n");
        f.Write("sys/class/powercap/intel-rapl:0/constraint_1_power_limit_uw", "64000000\n");
        // A domain inside the package. Its energy is already part of package-0's counter and must
        // not be added to it.
        f.Write("sys/class/powercap/intel-rapl:0:0/name", "core\n");
        f.Write("sys/class/powercap/intel-rapl:0:0/energy_uj", "5\n");
        f.Write("sys/class/drm/card0/device/uevent", "DRIVER=i915\nPCI_CLASS=30000\n");
        f.Write("sys/class/drm/card0/gt_act_freq_mhz", "1100\n");
        f.Write("sys/class/drm/card0/gt_RP0_freq_mhz", "1300\n");
        f.Write("sys/class/drm/card0/gt_max_freq_mhz", "1300\n");
        // Files that read 0 mean that nothing throttles, which the sampler reports as the value 0;
        // a card without these files has no value at all.
        f.Write("sys/class/drm/card0/gt/gt0/throttle_reason_status", "0\n");
        f.Write("sys/class/drm/card0/gt/gt0/throttle_reason_pl1", "0\n");
        f.Write("sys/class/drm/card0/gt/gt0/throttle_reason_thermal", "0\n");
        // A connector, not a card: its name also begins with "card0", but it has no device folder.
        f.Write("sys/class/drm/card0-eDP-1/status", "connected\n");
        f.Write("sys/class/power_supply/AC/type", "Mains\n");
        f.Write("sys/class/power_supply/AC/online", "1\n");
        f.Write("sys/class/power_supply/BAT0/type", "Battery\n");
        f.Write("sys/class/power_supply/BAT0/status", "Charging\n");
        return f;
    }

    /// <summary>A desktop: acpi-cpufreq (no base clock), k10temp with Tctl and Tccd1, amdgpu, no battery.</summary>
    public static SysfsFixture AmdDesktop()
    {
        var f = new SysfsFixture();
        // One slow processor shows whether all eight are averaged: (7 * 3600 + 2200) / 8 = 3425
        // MHz.
        for (int cpu = 0; cpu < 8; cpu++)
            f.Cpufreq(cpu, currentKHz: cpu == 5 ? 2_200_000 : 3_600_000, maxKHz: 4_400_000);
        f.Write("sys/class/hwmon/hwmon1/name", "k10temp\n");
        // Tccd1 is written first and reads 58.25 degrees, but the expected processor temperature
        // is Tctl's 71.5.
        f.Write("sys/class/hwmon/hwmon1/temp3_label", "Tccd1\n");
        f.Write("sys/class/hwmon/hwmon1/temp3_input", "58250\n");
        f.Write("sys/class/hwmon/hwmon1/temp1_label", "Tctl\n");
        f.Write("sys/class/hwmon/hwmon1/temp1_input", "71500\n");
        // A drive's sensor in the lowest-numbered folder, which must not pass for the processor's.
        f.Write("sys/class/hwmon/hwmon0/name", "nvme\n");
        f.Write("sys/class/hwmon/hwmon0/temp1_label", "Composite\n");
        f.Write("sys/class/hwmon/hwmon0/temp1_input", "39850\n");
        f.Write("sys/class/drm/card1/device/uevent", "DRIVER=amdgpu\n");
        f.Write("sys/class/drm/card1/device/gpu_busy_percent", "37\n");
        // The star marks the level in use, so the clock is 1800 MHz; the highest level, 2450 MHz,
        // is the maximum.
        f.Write("sys/class/drm/card1/device/pp_dpm_sclk", "0: 500Mhz \n1: 1800Mhz *\n2: 2450Mhz \n");
        // The card's own sensors lie under its device folder: 52 degrees and 87 W.
        f.Write("sys/class/drm/card1/device/hwmon/hwmon4/temp1_input", "52000\n");
        f.Write("sys/class/drm/card1/device/hwmon/hwmon4/power1_average", "87000000\n");
        return f;
    }

    /// <summary>A single-board computer: cpufreq without thermal_throttle, a cpu-thermal zone with trips, nothing else.</summary>
    public static SysfsFixture ArmBoard()
    {
        var f = new SysfsFixture();
        for (int cpu = 0; cpu < 4; cpu++)
            f.Cpufreq(cpu, currentKHz: 1_500_000, maxKHz: 1_800_000);
        f.Zone(0, "cpu-thermal", 48686, ("passive", 80000), ("critical", 90000));
        return f;
    }

    /// <summary>A virtual machine: processor folders without cpufreq, and no sensors at all.</summary>
    public static SysfsFixture VirtualMachine()
    {
        var f = new SysfsFixture();
        // The uevent file is there only to make the processor folder exist while cpufreq stays
        // absent, which leaves /proc/cpuinfo as the source of the clock.
        for (int cpu = 0; cpu < 2; cpu++)
            f.Write($"sys/devices/system/cpu/cpu{cpu}/uevent", "DRIVER=processor\n");
        f.Write("proc/cpuinfo", "processor\t: 0\ncpu MHz\t\t: 2445.414\n\nprocessor\t: 1\ncpu MHz\t\t: 2445.414\n");
        return f;
    }

    public void Cpufreq(int cpu, int currentKHz, int maxKHz)
    {
        Write($"sys/devices/system/cpu/cpu{cpu}/cpufreq/scaling_cur_freq", $"{currentKHz}\n");
        Write($"sys/devices/system/cpu/cpu{cpu}/cpufreq/cpuinfo_max_freq", $"{maxKHz}\n");
    }

    public void Throttle(int cpu, int core, int package)
    {
        Write($"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/core_throttle_count", $"{core}\n");
        Write($"sys/devices/system/cpu/cpu{cpu}/thermal_throttle/package_throttle_count", $"{package}\n");
    }

    /// <summary>
    /// Temperatures are in millidegrees, and the trips are numbered from 0 in the order given.
    /// Without trips, only the type and temp files are written.
    /// </summary>
    public void Zone(int n, string type, int milli, params (string Type, int Milli)[] trips)
    {
        Write($"sys/class/thermal/thermal_zone{n}/type", type + "\n");
        Write($"sys/class/thermal/thermal_zone{n}/temp", $"{milli}\n");
        for (int k = 0; k < trips.Length; k++)
        {
            Write($"sys/class/thermal/thermal_zone{n}/trip_point_{k}_type", trips[k].Type + "\n");
            Write($"sys/class/thermal/thermal_zone{n}/trip_point_{k}_temp", $"{trips[k].Milli}\n");
        }
    }

    /// <summary>The /proc files of contention: the all-processor line of stat, this process's ticks, CPU pressure.</summary>
    public void Proc(long user, long system, long idle, long steal, long selfTicks, long pressureMicroseconds)
    {
        // Only the first line changes with the arguments. The cpu0 line also begins with "cpu", so
        // a parser has to match the all-processor line exactly.
        Write("proc/stat", $"cpu  {user} 0 {system} {idle} 0 0 0 {steal} 0 0\ncpu0 1 0 1 1 0 0 0 0 0 0\nintr 1\n");
        // The process name holds a space and a parenthesis, so the fields can be counted only from
        // the last ")". User time is selfTicks - 10 and system time is 10, which add up to
        // selfTicks: 50 is written as 40 and 10. Pass at least 10, or the user time turns
        // negative.
        Write("proc/self/stat", $"4242 (dotnet (test)) R 1 4242 4242 0 -1 4194304 98 0 0 0 {selfTicks - 10} 10 0 0 20 0 1 0 107044 3133440 385\n");
        // The averages stay at zero, so pressure can be seen only as the growth of the "some"
        // total between two samples.
        Write("proc/pressure/cpu", $"some avg10=0.00 avg60=0.00 avg300=0.00 total={pressureMicroseconds}\nfull avg10=0.00 avg60=0.00 avg300=0.00 total=0\n");
    }

    public void Dispose() => _folder.Dispose();
}
