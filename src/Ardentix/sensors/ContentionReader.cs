namespace Ardentix.Sensors;

/// <summary>
/// What takes the processor from this process, on every Linux including virtual machines and
/// containers: other processes (all busy time in /proc/stat minus this process's own in
/// /proc/self/stat), hypervisor steal, CPU pressure, and the CPU quota of the cgroup the process
/// is in at the moment of the reading (looked up again whenever /proc/self/cgroup changes).
/// </summary>
internal sealed class ContentionReader : ITelemetryReader
{
    private readonly byte[] _buffer = new byte[4096];
    private readonly byte[] _cgroupText = new byte[4096];
    private readonly byte[] _lastCgroupText = new byte[4096];
    private readonly SensorFile _stat;
    private readonly SensorFile _selfStat;
    private readonly SensorFile _pressure;
    private readonly SensorFile _selfCgroup;
    private readonly string _cgroupRoot;
    private int _lastCgroupLength = -1;
    private SensorFile? _cpuStat;
    private bool _cpuStatInNanoseconds;
    private long _lastBusy = -1, _lastTotal, _lastSteal, _lastSelf, _lastPressure = -1, _lastThrottled = -1, _lastPeriods, _lastThrottledPeriods;
    private bool _hasSteal;

    public ContentionReader(string sysRoot, string procRoot)
    {
        _stat = new SensorFile(Path.Combine(procRoot, "stat"));
        _selfStat = new SensorFile(Path.Combine(procRoot, "self/stat"));
        _pressure = new SensorFile(Path.Combine(procRoot, "pressure/cpu"));
        _selfCgroup = new SensorFile(Path.Combine(procRoot, "self/cgroup"));
        _cgroupRoot = Path.Combine(sysRoot, "fs/cgroup");
    }

    public void Read(ref TelemetrySample sample)
    {
        ReadStat(ref sample);
        ReadPressure(ref sample);
        ReadQuota(ref sample);
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        sources.Add(Source("othersCpu", _stat, sample.OthersCpuPercent, "/proc/stat or /proc/self/stat cannot be read"));
        sources.Add(_hasSteal || _stat.Problem is not null
            ? Source("steal", _stat, sample.StealPercent, "/proc/stat cannot be read")
            : SensorSource.Missing("steal", _stat.Path, "%", "this kernel's /proc/stat has no steal column"));
        sources.Add(Source("cpuPressure", _pressure, sample.PressurePercent,
            "no /proc/pressure/cpu: the kernel was built without CONFIG_PSI or started with psi=0 (add psi=1 to its command line)"));
        sources.Add(_cpuStat is null
            ? SensorSource.Missing("cpuQuota", _cgroupRoot, "%", "no cpu.stat with throttling figures for this process's cgroup (the cpu controller is not enabled for it)")
            : Source("cpuQuota", _cpuStat, sample.QuotaThrottledPercent, "cpu.stat cannot be read"));
    }

    public void Dispose()
    {
        _stat.Dispose();
        _selfStat.Dispose();
        _pressure.Dispose();
        _selfCgroup.Dispose();
        _cpuStat?.Dispose();
    }

    private static SensorSource Source(string kind, SensorFile file, double? value, string missing) =>
        file.Problem is not null
            ? SensorSource.Missing(kind, file.Path, "%", SystemFiles.Why(file, missing))
            : new SensorSource(kind, true, file.Path, value is double v ? Math.Round(v, 1) : null, "%", value is null ? "needs two readings: take another sample" : null);

    private void ReadStat(ref TelemetrySample sample)
    {
        ReadOnlySpan<byte> line = SensorText.FirstLine(_stat.Read(_buffer));
        if (!SensorText.NextField(ref line).SequenceEqual("cpu"u8))
            return;
        // user nice system idle iowait irq softirq steal (guest time is already in user).
        Span<long> column = stackalloc long[8];
        int columns = 0;
        for (; columns < column.Length; columns++)
        {
            if (!SensorText.TryParseLong(SensorText.NextField(ref line), out column[columns]))
                break;
        }
        if (columns < 4)
            return;
        _hasSteal = columns >= 8;
        long steal = _hasSteal ? column[7] : 0;
        long busy = column[0] + column[1] + column[2] + (columns > 5 ? column[5] : 0) + (columns > 6 ? column[6] : 0);
        long total = busy + column[3] + (columns > 4 ? column[4] : 0) + steal;
        if (!TryReadSelfTicks(out long self))
            return;

        if (_lastBusy >= 0 && total > _lastTotal)
        {
            double span = total - _lastTotal;
            double others = (busy - _lastBusy) - (self - _lastSelf);
            sample.OthersCpuPercent = Math.Clamp(others / span * 100, 0, 100);
            if (_hasSteal)
                sample.StealPercent = Math.Clamp((steal - _lastSteal) / span * 100, 0, 100);
        }
        (_lastBusy, _lastTotal, _lastSteal, _lastSelf) = (busy, total, steal, self);
    }

    // utime and stime, the 14th and 15th fields; the name before them may hold spaces and parentheses.
    private bool TryReadSelfTicks(out long ticks)
    {
        ticks = 0;
        ReadOnlySpan<byte> text = _selfStat.Read(_buffer);
        int close = text.LastIndexOf((byte)')');
        if (close < 0)
            return false;
        ReadOnlySpan<byte> rest = text[(close + 1)..];
        for (int field = 3; field < 14; field++)
            SensorText.NextField(ref rest);
        if (!SensorText.TryParseLong(SensorText.NextField(ref rest), out long user) || !SensorText.TryParseLong(SensorText.NextField(ref rest), out long system))
            return false;
        ticks = user + system;
        return true;
    }

    private void ReadPressure(ref TelemetrySample sample)
    {
        ReadOnlySpan<byte> some = SensorText.FirstLine(_pressure.Read(_buffer));
        if (!some.StartsWith("some"u8) || !SensorText.TryReadAssigned(some, "total"u8, out long microseconds))
            return;
        if (_lastPressure >= 0 && sample.IntervalSeconds > 0)
            sample.PressurePercent = Math.Clamp((microseconds - _lastPressure) / (sample.IntervalSeconds * 1e6) * 100, 0, 100);
        _lastPressure = microseconds;
    }

    private void ReadQuota(ref TelemetrySample sample)
    {
        ReadOnlySpan<byte> cgroup = _selfCgroup.Read(_cgroupText);
        if (cgroup.Length != _lastCgroupLength || !cgroup.SequenceEqual(_lastCgroupText.AsSpan(0, _lastCgroupLength)))
        {
            // Moved to another cgroup: its counter starts afresh.
            cgroup.CopyTo(_lastCgroupText);
            _lastCgroupLength = cgroup.Length;
            _cpuStat?.Dispose();
            (string? path, _cpuStatInNanoseconds) = FindCpuStat(System.Text.Encoding.UTF8.GetString(cgroup));
            _cpuStat = path is null ? null : new SensorFile(path);
            _lastThrottled = -1;
        }
        if (_cpuStat is null)
            return;
        ReadOnlySpan<byte> stat = _cpuStat.Read(_buffer);
        bool hasTime = SensorText.TryReadKeyed(stat, _cpuStatInNanoseconds ? "throttled_time"u8 : "throttled_usec"u8, out long throttled);
        bool hasPeriods = SensorText.TryReadKeyed(stat, "nr_periods"u8, out long periods);
        hasPeriods = SensorText.TryReadKeyed(stat, "nr_throttled"u8, out long throttledPeriods) && hasPeriods;
        if (!hasTime && !hasPeriods)
            return;
        long asMicro = hasTime ? (_cpuStatInNanoseconds ? throttled / 1000 : throttled) : -1;
        if (_lastThrottled != -1 && sample.IntervalSeconds > 0)
            sample.QuotaThrottledPercent = QuotaShare(asMicro - _lastThrottled, sample.IntervalSeconds, hasTime && _lastThrottled >= 0, periods - _lastPeriods, throttledPeriods - _lastThrottledPeriods, hasPeriods);
        // -2 marks a reading without time, so that the next one does not take a rate from nothing.
        (_lastThrottled, _lastPeriods, _lastThrottledPeriods) = (hasTime ? asMicro : -2, periods, throttledPeriods);
    }

    /// <summary>
    /// The share of the interval's wall time the cgroup spent throttled, in percent: its throttled
    /// time over the interval, where the kernel gives it. That time is summed over the run queues
    /// throttled at once, so with several workers it can pass the wall time: the share of periods
    /// throttled bounds it, and stands alone where no time is given.
    /// </summary>
    internal static double? QuotaShare(long throttledMicroseconds, double intervalSeconds, bool hasTime, long periods, long throttledPeriods, bool hasPeriods)
    {
        double? byPeriods = hasPeriods && periods > 0 && throttledPeriods >= 0 ? Math.Min(100, throttledPeriods * 100.0 / periods) : null;
        if (hasPeriods && periods == 0 && throttledPeriods == 0)
            byPeriods = 0;
        if (!hasTime || throttledMicroseconds < 0 || intervalSeconds <= 0)
            return byPeriods;
        double byTime = Math.Min(100, throttledMicroseconds / 1e6 / intervalSeconds * 100);
        return byPeriods is double p ? Math.Min(byTime, p) : byTime;
    }

    /// <summary>The cpu.stat of the process's cgroup: the v1 cpu controller's where it is mounted, else the v2 one's.</summary>
    internal (string? Path, bool Nanoseconds) FindCpuStat(string cgroupFile)
    {
        string? unified = null;
        foreach (string line in cgroupFile.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = line.Split(':', 3);
            if (parts.Length != 3 || parts[2].Contains("..", StringComparison.Ordinal))
                continue;
            string relative = parts[2].TrimStart('/');
            if (parts[1].Length == 0)
            {
                unified = relative;
                continue;
            }
            if (parts[1].Split(',').Contains("cpu"))
            {
                foreach (string mount in new[] { parts[1], "cpu", "cpu,cpuacct" })
                {
                    string file = Path.Combine(_cgroupRoot, mount, relative, "cpu.stat");
                    if (SystemFiles.IsFile(file))
                        return (file, true);
                }
            }
        }
        if (unified is not null)
        {
            foreach (string mount in new[] { "", "unified" })
            {
                string file = Path.Combine(_cgroupRoot, mount, unified, "cpu.stat");
                if (SystemFiles.ReadAll(file).Contains("throttled_usec", StringComparison.Ordinal))
                    return (file, false);
            }
        }
        return (null, false);
    }
}
