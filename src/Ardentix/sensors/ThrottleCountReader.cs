/*
 * Turns the kernel's running throttle counters into figures per sample. The constructor settles
 * which counter files exist; each Read then combines them into totals and compares these with
 * totals kept from earlier calls. Because of that kept state and the one shared buffer, calls to
 * Read must not overlap. Describe judges by the sample it is handed, so it belongs after the Read
 * that filled it.
 */
namespace Ardentix.Sensors;

/// <summary>
/// The thermal throttle counters of x86 processors: core events of every logical processor,
/// and package events, which every processor of a package repeats (so the highest one counts);
/// the power-limit counters beside them the same way, where the kernel has them.
/// </summary>
internal sealed class ThrottleCountReader : ITelemetryReader
{
    private readonly byte[] _buffer = new byte[64];
    private readonly SensorFile[] _core;
    private readonly SensorFile[] _package;
    private readonly SensorFile[] _coreTime;
    private readonly SensorFile[] _packageTime;
    private readonly SensorFile[] _corePowerLimit;
    private readonly SensorFile[] _packagePowerLimit;
    private readonly string _folder;
    /// <summary>
    /// -1 means no reading yet, which a total of 0 could not express.
    /// </summary>
    private long _first = -1;
    private long _last = -1;
    private long _lastTime = -1;
    private long _lastPowerLimit = -1;

    public ThrottleCountReader(string sysRoot)
    {
        string[] folders = [.. CpuClockReader.ProcessorFolders(sysRoot).Select(cpu => Path.Combine(cpu, "thermal_throttle")).Where(SystemFiles.IsFolder)];
        // With no folder found, this path only gives Describe a place to name as missing.
        _folder = folders.Length > 0 ? folders[0] : Path.Combine(sysRoot, "devices/system/cpu/cpu0/thermal_throttle");
        _core = Files(folders, "core_throttle_count");
        _package = Files(folders, "package_throttle_count");
        _coreTime = Files(folders, "core_throttle_total_time_ms");
        _packageTime = Files(folders, "package_throttle_total_time_ms");
        _corePowerLimit = Files(folders, "core_power_limit_count");
        _packagePowerLimit = Files(folders, "package_power_limit_count");
    }

    /// <summary>
    /// Time and power-limit files alone do not count: without an event counter Read reports
    /// nothing.
    /// </summary>
    private bool Available => _core.Length > 0 || _package.Length > 0;

    public void Read(ref TelemetrySample sample)
    {
        if (!Available)
            return;
        long events = SumAndHighest(_core, _package);
        // Leaves before any kept total changes, so the next good event reading is compared with
        // the last good one.
        if (events < 0)
            return;
        // Set once: if the first total is 120, a later 125 reports 5 events, leaving out those
        // from before this reader.
        if (_first < 0)
            _first = events;
        sample.ThrottleEventsTotal = events - _first;
        if (Rise(events, ref _last, sample.IntervalSeconds) is long rise)
            sample.ThrottleEvents = rise;
        if (Rise(SumAndHighest(_coreTime, _packageTime), ref _lastTime, sample.IntervalSeconds) is long time)
            sample.ThrottleTimeMs = time;
        if (Rise(SumAndHighest(_corePowerLimit, _packagePowerLimit), ref _lastPowerLimit, sample.IntervalSeconds) is long limited)
            sample.PowerLimitEvents = limited;
    }

    // A counter's rise since the previous sample (a counter that went back rose by 0); null for
    // the first sample, or where either reading gave no number (-1).
    private static long? Rise(long now, ref long last, double intervalSeconds)
    {
        long? rise = now >= 0 && last >= 0 && intervalSeconds > 0 ? Math.Max(0, now - last) : null;
        // Stored even when it is -1, so after a failed reading the following sample has no rise
        // either.
        last = now;
        return rise;
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        // Problems with the time and power-limit files are not looked at here.
        SensorFile? refused = _core.Concat(_package).FirstOrDefault(f => f.Problem is not null);
        sources.Add(Available && sample.ThrottleEventsTotal is null && refused is not null
            ? SensorSource.Missing("throttleEvents", refused.Path, "events", SystemFiles.Why(refused, "the counters give no number"))
            : Available
            ? new SensorSource("throttleEvents", true, _folder, sample.ThrottleEventsTotal, "events", null)
            : SensorSource.Missing("throttleEvents", _folder, "events",
                "no thermal_throttle counters (x86 processors with the therm_throt driver only; not on ARM or in virtual machines)"));
    }

    public void Dispose()
    {
        foreach (SensorFile file in _core.Concat(_package).Concat(_coreTime).Concat(_packageTime).Concat(_corePowerLimit).Concat(_packagePowerLimit))
            file.Dispose();
    }

    /// <summary>
    /// Absent files are left out; a kernel without a counter gives an empty array, which ends as a
    /// null rise and an unset field.
    /// </summary>
    private static SensorFile[] Files(string[] folders, string name) =>
        [.. folders.Select(f => Path.Combine(f, name)).Where(SystemFiles.IsPresent).Select(p => new SensorFile(p))];

    // -1 when no file gave a number.
    private long SumAndHighest(SensorFile[] summed, SensorFile[] highest)
    {
        // Core counts 3, 1, 0, 2 with package counts 5, 5, 5, 5 give 6 + 5 = 11.
        long sum = 0, top = 0;
        bool any = false;
        foreach (SensorFile file in summed)
        {
            if (file.TryReadLong(_buffer, out long n))
            {
                sum += n;
                any = true;
            }
        }
        foreach (SensorFile file in highest)
        {
            if (file.TryReadLong(_buffer, out long n))
            {
                top = Math.Max(top, n);
                any = true;
            }
        }
        // The flag tells a true total of 0 from no reading at all.
        return any ? sum + top : -1;
    }
}
