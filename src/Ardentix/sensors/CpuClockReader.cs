/*
 * Fills a telemetry sample with the mean and lowest processor clock and, where the limits are
 * known, the clock's share of maximum and base. The constructor probes each processor folder and
 * settles the source for the object's lifetime: per-processor cpufreq files if at least one gave a
 * value, else the text of /proc/cpuinfo. Read then takes the current clocks from that source, and
 * Describe turns the sample Read filled into source entries or reasons why a value is missing.
 * Reads share the instance's buffers, so calls must not overlap.
 */
namespace Ardentix.Sensors;

/// <summary>
/// The clock of every logical processor from cpufreq (kHz), with each one's maximum and base
/// clock read once; without cpufreq, the "cpu MHz" lines of /proc/cpuinfo, which have no maximum.
/// </summary>
internal sealed class CpuClockReader : ITelemetryReader
{
    private const int CpuinfoStartSize = 64 * 1024;

    /// <summary>
    /// Runs parallel to _maxKHz and _baseKHz: index i is the same processor in all three, but not
    /// necessarily cpu i, since processors without a readable clock are left out.
    /// </summary>
    private readonly SensorFile[] _current;
    private readonly double[] _maxKHz;
    private readonly double[] _baseKHz;
    private readonly double _meanBaseMHz;
    private readonly SensorFile _cpuinfo;
    private readonly string _cpufreqFolder;
    private readonly byte[] _buffer = new byte[64];
    private byte[] _cpuinfoBuffer = new byte[CpuinfoStartSize];
    private readonly bool _useCpuinfo;
    private readonly string? _cpufreqProblem;

    public CpuClockReader(string sysRoot, string procRoot)
    {
        _cpufreqFolder = Path.Combine(sysRoot, "devices/system/cpu");
        var current = new List<SensorFile>();
        var max = new List<double>();
        var baseClock = new List<double>();
        foreach (string cpu in ProcessorFolders(sysRoot))
        {
            string cpufreq = Path.Combine(cpu, "cpufreq");
            var cur = new SensorFile(Path.Combine(cpufreq, "scaling_cur_freq"));
            if (!cur.TryReadDouble(_buffer, out _))
            {
                // A missing file just means no cpufreq here; any other problem is kept, first one
                // only, so that Describe can tell "cannot be read" from "not there".
                if (cur.Problem is { } problem && problem != SystemFileHandle.Missing)
                    _cpufreqProblem ??= $"{cur.Path}: {problem}";
                cur.Dispose();
                continue;
            }
            current.Add(cur);
            max.Add(ReadOnce(Path.Combine(cpufreq, "cpuinfo_max_freq")));
            double b = ReadOnce(Path.Combine(cpufreq, "base_frequency"));
            // NaN from the first file means no usable base clock there, so the second file is
            // tried; if both fail, NaN stays in the list and holds the processor's place.
            baseClock.Add(double.IsNaN(b) ? ReadOnce(Path.Combine(cpufreq, "amd_pstate_nominal_freq")) : b);
        }
        _current = [.. current];
        _maxKHz = [.. max];
        _baseKHz = [.. baseClock];
        // Read once, so the same for every reading.
        _meanBaseMHz = _baseKHz.Sum(b => b / 1000) / _baseKHz.Length;
        _cpuinfo = new SensorFile(Path.Combine(procRoot, "cpuinfo"));
        _useCpuinfo = _current.Length == 0;
    }

    /// <summary>The cpuN folders of the processors, in number order.</summary>
    public static IEnumerable<string> ProcessorFolders(string sysRoot)
    {
        // The length test is needed because All is true for an empty suffix, so a bare "cpu" would
        // reach int.Parse. The digit test drops names such as "cpufreq", and sorting by number
        // puts cpu2 before cpu10, which text order would not.
        return SystemFiles.Entries(Path.Combine(sysRoot, "devices/system/cpu"))
            .Where(path => Path.GetFileName(path) is { Length: > 3 } name && name.StartsWith("cpu", StringComparison.Ordinal) && name[3..].All(char.IsAsciiDigit))
            .OrderBy(path => int.Parse(Path.GetFileName(path)[3..], System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Read(ref TelemetrySample sample)
    {
        if (_useCpuinfo)
        {
            ReadCpuinfo(ref sample);
            return;
        }

        double sum = 0, lowest = double.MaxValue, highestMax = 0;
        double shareSum = 0, lowestShare = double.MaxValue, baseShareSum = 0;
        int count = 0, withMax = 0, withBase = 0;
        for (int i = 0; i < _current.Length; i++)
        {
            if (!_current[i].TryReadDouble(_buffer, out double kHz))
                continue;
            double mHz = kHz / 1000;
            sum += mHz;
            lowest = Math.Min(lowest, mHz);
            count++;
            // False for NaN as well, so a processor without a maximum adds nothing to the shares.
            if (_maxKHz[i] > 0)
            {
                double share = kHz / _maxKHz[i] * 100;
                shareSum += share;
                lowestShare = Math.Min(lowestShare, share);
                highestMax = Math.Max(highestMax, _maxKHz[i] / 1000);
                withMax++;
            }
            if (_baseKHz[i] > 0)
            {
                baseShareSum += kHz / _baseKHz[i] * 100;
                withBase++;
            }
        }

        // No processor could be read this time: leave before dividing by zero or publishing the
        // double.MaxValue start value as the lowest clock.
        if (count == 0)
            return;
        sample.ClockMeanMHz = sum / count;
        sample.ClockLowestMHz = lowest;
        // Published only if every processor read has a maximum, so that shares and clocks cover
        // the same set. The percentage is the mean of each processor's own share: 4000 of 5000 MHz
        // and 2000 of 4000 MHz give (80 + 50) / 2 = 65, not 3000 / 5000 = 60.
        if (withMax == count)
        {
            sample.ClockMaxMHz = highestMax;
            sample.ClockPercentOfMax = shareSum / count;
            sample.ClockLowestPercentOfMax = lowestShare;
        }
        if (withBase == count)
        {
            sample.ClockBaseMHz = _meanBaseMHz;
            sample.ClockPercentOfBase = baseShareSum / count;
        }
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        if (_useCpuinfo)
        {
            string noCpufreq = _cpufreqProblem is null ? "no cpufreq in /sys" : "cpufreq cannot be read (" + _cpufreqProblem + ")";
            string noCpuinfo = _cpuinfo.Problem is { } p && p != SystemFileHandle.Missing ? $" ({_cpuinfo.Path}: {p})" : string.Empty;
            sources.Add(sample.ClockMeanMHz is double mean
                ? new SensorSource("cpuClock", true, _cpuinfo.Path, Math.Round(mean), "MHz",
                    noCpufreq + ": the clock is /proc/cpuinfo's, with no maximum to compare it with")
                : SensorSource.Missing("cpuClock", _cpufreqFolder, "MHz",
                    noCpufreq + " and no \"cpu MHz\" in /proc/cpuinfo" + noCpuinfo + " (a virtual machine, or the cpufreq driver is not loaded)"));
            sources.Add(SensorSource.Missing("cpuClockMax", _cpufreqFolder, "MHz", "no cpufreq cpuinfo_max_freq to compare the clock with"));
            return;
        }
        // Index 0 exists here, because an empty _current sets _useCpuinfo and returns above. The
        // first processor's paths stand for the whole set.
        string cpufreq = Path.GetDirectoryName(_current[0].Path)!;
        string maxFile = Path.Combine(cpufreq, "cpuinfo_max_freq");
        sources.Add(new SensorSource("cpuClock", sample.ClockMeanMHz is not null, _current[0].Path, Round(sample.ClockMeanMHz), "MHz",
            sample.ClockMeanMHz is null ? _current[0].Problem ?? "scaling_cur_freq gave no value" : null));
        sources.Add(sample.ClockMaxMHz is double max
            ? new SensorSource("cpuClockMax", true, maxFile, Math.Round(max), "MHz", null)
            : SensorSource.Missing("cpuClockMax", maxFile, "MHz", "cpufreq gives no cpuinfo_max_freq"));
        sources.Add(sample.ClockBaseMHz is double b
            ? new SensorSource("cpuClockBase", true, cpufreq, Math.Round(b), "MHz", null)
            : SensorSource.Missing("cpuClockBase", cpufreq, "MHz",
                "the cpufreq driver gives no base_frequency (intel_pstate) or amd_pstate_nominal_freq (amd-pstate)"));
    }

    public void Dispose()
    {
        foreach (SensorFile file in _current)
            file.Dispose();
        _cpuinfo.Dispose();
    }

    private static double? Round(double? value) => value is double v ? Math.Round(v) : null;

    /// <summary>
    /// Gives NaN for a file that is missing, unparsable, or holds zero or less; callers test with
    /// "&gt; 0" or IsNaN. The file is closed at once, as the value is not read again.
    /// </summary>
    private double ReadOnce(string path)
    {
        using var file = new SensorFile(path);
        return file.TryReadDouble(_buffer, out double value) && value > 0 ? value : double.NaN;
    }

    private void ReadCpuinfo(ref TelemetrySample sample)
    {
        ReadOnlySpan<byte> text = _cpuinfo.ReadToEnd(_cpuinfoBuffer);
        // Text that fills the buffer exactly may have been cut off, so the buffer grows fourfold
        // (64 KiB to 256 KiB, and so on) until the text leaves room or the limit is reached; at
        // the limit, what fits is parsed.
        while (text.Length == _cpuinfoBuffer.Length && _cpuinfoBuffer.Length < SystemFiles.ProcessorTableLimit)
        {
            // A machine with many processors: grow (once or twice, then never again) and read again.
            _cpuinfoBuffer = new byte[Math.Min(_cpuinfoBuffer.Length * 4, SystemFiles.ProcessorTableLimit)];
            text = _cpuinfo.ReadToEnd(_cpuinfoBuffer);
        }

        double sum = 0, lowest = double.MaxValue;
        int count = 0;
        while (text.Length > 0)
        {
            ReadOnlySpan<byte> line = SensorText.NextLine(ref text);
            if (!line.StartsWith("cpu MHz"u8))
                continue;
            int colon = line.IndexOf((byte)':');
            // Zero and unparsable clocks are skipped, so they lower neither the mean nor the
            // lowest value.
            if (colon > 0 && SensorText.TryParseDouble(line[(colon + 1)..].Trim(" \t"u8), out double mHz) && mHz > 0)
            {
                sum += mHz;
                lowest = Math.Min(lowest, mHz);
                count++;
            }
        }
        if (count == 0)
            return;
        sample.ClockMeanMHz = sum / count;
        sample.ClockLowestMHz = lowest;
    }
}
