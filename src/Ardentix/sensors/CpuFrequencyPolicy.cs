using Ardentix.Platform;

namespace Ardentix.Sensors;

/// <summary>
/// The frequency governor and energy-performance preference of the first processor's cpufreq
/// policy: both change what a machine scores, so a score records them. Null where the kernel
/// does not expose them (a virtual machine, a container without /sys).
/// </summary>
public sealed record CpuFrequencyPolicy(string? Governor, string? EnergyPerformancePreference)
{
    public static CpuFrequencyPolicy Read(string sysRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(sysRoot);
        string policy = Path.Combine(sysRoot, "devices", "system", "cpu", "cpu0", "cpufreq");
        return new CpuFrequencyPolicy(Word(Path.Combine(policy, "scaling_governor")),
            Word(Path.Combine(policy, "energy_performance_preference")));
    }

    // One short word, as the kernel writes it; anything else is not taken.
    private static string? Word(string path)
    {
        string text = SystemFiles.ReadFirstLine(path);
        return text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') ? text : null;
    }
}
