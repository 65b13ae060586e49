/*
 * Turns cumulative energy counters into average watts over a sampling interval, summed over the
 * processor packages found. The constructor finds the counters, adds up their power limits and
 * opens each file once; the set of counters and the limits stay fixed from then on. Read subtracts
 * each counter's previous value, kept in Counter.Last, so power appears only from the second
 * reading. Describe reports the power from the sample it is given, so that sample must have passed
 * through Read first.
 */
namespace Ardentix.Sensors;

/// <summary>
/// Package power from the energy counters of powercap RAPL (µJ, wrapping at
/// max_energy_range_uj) with its long- and short-term limits; else from amd_energy's hwmon
/// socket counters.
/// </summary>
internal sealed class PackagePowerReader : ITelemetryReader
{
    private const string UdevHint =
        "energy_uj is readable by root only since Linux 5.10; to let users read it add a udev rule such as "
        + "ACTION==\"add\", SUBSYSTEM==\"powercap\", RUN+=\"/bin/chmod a+r /sys%p/energy_uj\"";

    /// <summary>
    /// Shared by the constructor and Read, so calls of Read on one instance must not overlap.
    /// </summary>
    private readonly byte[] _buffer = new byte[64];
    private readonly Counter[] _counters;
    private readonly double? _longLimitW;
    private readonly double? _shortLimitW;
    private readonly string _folder;
    /// <summary>
    /// First problem met when the constructor opened the counters; never cleared, so one unreadable
    /// package stops Read for all, as a sum without it would be too low.
    /// </summary>
    private readonly string? _problem;

    public PackagePowerReader(string sysRoot)
    {
        _folder = Path.Combine(sysRoot, "class/powercap");
        var counters = new List<Counter>();
        double longLimit = 0, shortLimit = 0;
        foreach (string zone in SystemFiles.Entries(_folder))
        {
            string name = Path.GetFileName(zone);
            // Top-level zones only (intel-rapl:0, not its core and uncore subzones intel-rapl:0:0).
            if (!name.StartsWith("intel-rapl:", StringComparison.Ordinal) || name.Count(c => c == ':') != 1)
                continue;
            // Other top-level zones, such as psys for the whole platform, would count package
            // energy twice.
            if (!SystemFiles.ReadFirstLine(Path.Combine(zone, "name")).StartsWith("package", StringComparison.Ordinal))
                continue;
            long range = SystemFiles.TryReadLong(Path.Combine(zone, "max_energy_range_uj"), out long r) ? r : 0;
            counters.Add(new Counter(new SensorFile(Path.Combine(zone, "energy_uj")), range));
            // Constraints are numbered from 0, so the scan ends at the first number without a name
            // file.
            for (int k = 0; k < 16 && SystemFiles.IsFile(Path.Combine(zone, $"constraint_{k}_name")); k++)
            {
                string constraint = SystemFiles.ReadFirstLine(Path.Combine(zone, $"constraint_{k}_name"));
                if (!SystemFiles.TryReadLong(Path.Combine(zone, $"constraint_{k}_power_limit_uw"), out long microwatts) || microwatts <= 0)
                    continue;
                // Limits add up over packages as their energy does: two zones of 125000000 µW give
                // 250 W.
                if (constraint == "long_term")
                    longLimit += microwatts / 1e6;
                else if (constraint == "short_term")
                    shortLimit += microwatts / 1e6;
            }
        }
        if (counters.Count == 0)
            AddAmdEnergy(Path.Combine(sysRoot, "class/hwmon"), counters);
        _counters = [.. counters];
        _longLimitW = longLimit > 0 ? longLimit : null;
        _shortLimitW = shortLimit > 0 ? shortLimit : null;
        foreach (Counter counter in _counters)
        {
            // The content is dropped and Last stays -1; the read only opens the file, which sets
            // Problem.
            counter.File.Read(_buffer);
            _problem ??= counter.File.Problem;
        }
    }

    public void Read(ref TelemetrySample sample)
    {
        if (_counters.Length == 0 || _problem is not null)
            return;
        double joules = 0;
        bool complete = true;
        foreach (Counter counter in _counters)
        {
            if (!counter.File.TryReadLong(_buffer, out long microjoules))
            {
                // The total is now unusable, but the loop goes on so that the other counters still
                // renew Last.
                complete = false;
                continue;
            }
            if (counter.Last >= 0)
            {
                // A negative difference means the counter wrapped: with a range of 1000, going
                // from 900 to 50 gives -850 + 1000 = 150 µJ. Only one wrap between readings can be
                // recovered.
                long delta = microjoules - counter.Last;
                if (delta < 0)
                    delta += counter.Range;
                joules += delta / 1e6;
            }
            else
            {
                complete = false;
            }
            counter.Last = microjoules;
        }
        // Joules per second are watts: 65 J in 0.5 s is 130 W.
        if (complete && sample.IntervalSeconds > 0)
            sample.PackageWatts = joules / sample.IntervalSeconds;
        sample.PowerLimitLongW = _longLimitW;
        sample.PowerLimitShortW = _shortLimitW;
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        if (_counters.Length == 0)
        {
            sources.Add(SensorSource.Missing("packagePower", _folder, "W",
                "no RAPL package zone in powercap (modprobe intel_rapl_msr) nor amd_energy in hwmon; ARM boards and most virtual machines have none"));
            return;
        }
        string path = _counters[0].File.Path;
        if (_problem is not null)
        {
            // The hint appears only if the problem text equals this literal exactly, so both
            // wordings must change together.
            sources.Add(SensorSource.Missing("packagePower", path, "W", _problem == "not readable by this user" ? UdevHint : _problem));
        }
        else
        {
            sources.Add(new SensorSource("packagePower", sample.PackageWatts is not null, path, sample.PackageWatts is double w ? Math.Round(w, 1) : null, "W",
                sample.PackageWatts is null ? "needs two readings: take another sample" : null));
        }

        // Limits are listed even when the energy file is unreadable, since they come from other
        // files.
        sources.Add(_longLimitW is double l
            ? new SensorSource("powerLimitLongTerm", true, Path.GetDirectoryName(path)!, l, "W", null)
            : SensorSource.Missing("powerLimitLongTerm", Path.GetDirectoryName(path)!, "W", "no long_term constraint"));
        sources.Add(_shortLimitW is double s
            ? new SensorSource("powerLimitShortTerm", true, Path.GetDirectoryName(path)!, s, "W", null)
            : SensorSource.Missing("powerLimitShortTerm", Path.GetDirectoryName(path)!, "W", "no short_term constraint"));
    }

    public void Dispose()
    {
        foreach (Counter counter in _counters)
            counter.File.Dispose();
    }

    private static void AddAmdEnergy(string hwmonFolder, List<Counter> counters)
    {
        foreach (string device in SystemFiles.Entries(hwmonFolder))
        {
            if (SystemFiles.ReadFirstLine(Path.Combine(device, "name")) != "amd_energy")
                continue;
            foreach (string input in SystemFiles.HwmonInputs(device, "energy"))
            {
                // The label sits beside its counter: energy1_input is described by energy1_label.
                if (SystemFiles.ReadFirstLine(input[..^"_input".Length] + "_label").StartsWith("Esocket", StringComparison.Ordinal))
                    counters.Add(new Counter(new SensorFile(input), long.MaxValue));
            }
        }
    }

    private sealed class Counter(SensorFile file, long range)
    {
        public SensorFile File { get; } = file;

        public long Range { get; } = range;

        /// <summary>
        /// -1 marks no reading yet, because 0 is a valid counter value.
        /// </summary>
        public long Last { get; set; } = -1;
    }
}
