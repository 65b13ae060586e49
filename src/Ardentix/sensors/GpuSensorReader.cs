namespace Ardentix.Sensors;

/// <summary>
/// The first DRM card whose driver shows its figures: i915 and xe (current and maximum clock,
/// throttle reasons), amdgpu (busy percent, current pp_dpm_sclk level, hwmon temperature and
/// power). Other drivers are listed as missing.
/// </summary>
internal sealed class GpuSensorReader : ITelemetryReader
{
    private static readonly (string Name, GpuThrottleReasons Reason)[] ReasonFiles =
    [
        ("pl1", GpuThrottleReasons.PowerLimit),
        ("pl2", GpuThrottleReasons.PowerLimit),
        ("pl4", GpuThrottleReasons.CurrentLimit),
        ("thermal", GpuThrottleReasons.Thermal),
        ("prochot", GpuThrottleReasons.Prochot),
        ("ratl", GpuThrottleReasons.Thermal),
        ("vr_thermalert", GpuThrottleReasons.Thermal),
        ("vr_tdc", GpuThrottleReasons.CurrentLimit),
    ];

    private readonly byte[] _buffer = new byte[64];
    private readonly byte[] _levels = new byte[1024];
    private readonly string _folder;
    private readonly string _driver = string.Empty;
    private readonly SensorFile? _clock;
    private readonly double? _maxClock;
    private readonly SensorFile? _dpmLevels;
    private readonly SensorFile? _busy;
    private readonly SensorFile? _temperature;
    private readonly SensorFile? _power;
    private readonly (SensorFile File, GpuThrottleReasons Reason)[] _reasons = [];

    public GpuSensorReader(string sysRoot)
    {
        _folder = Path.Combine(sysRoot, "class/drm");
        foreach (string card in SystemFiles.Entries(_folder).Where(c => Path.GetFileName(c) is { Length: > 4 } n && n.StartsWith("card", StringComparison.Ordinal) && n[4..].All(char.IsAsciiDigit)))
        {
            string driver = Driver(card);
            string device = Path.Combine(card, "device");
            if (driver == "i915")
            {
                _clock = FirstFile(Path.Combine(card, "gt_act_freq_mhz"), Path.Combine(card, "gt_cur_freq_mhz"));
                _maxClock = ReadNumber(Path.Combine(card, "gt_RP0_freq_mhz")) ?? ReadNumber(Path.Combine(card, "gt_max_freq_mhz"));
                _reasons = Reasons(Path.Combine(card, "gt/gt0"), "throttle_reason_");
            }
            else if (driver == "xe")
            {
                string freq = Path.Combine(device, "tile0/gt0/freq0");
                _clock = FirstFile(Path.Combine(freq, "act_freq"), Path.Combine(freq, "cur_freq"));
                _maxClock = ReadNumber(Path.Combine(freq, "rp0_freq")) ?? ReadNumber(Path.Combine(freq, "max_freq"));
                _reasons = Reasons(Path.Combine(freq, "throttle"), "reason_");
            }
            else if (driver == "amdgpu")
            {
                _dpmLevels = FirstFile(Path.Combine(device, "pp_dpm_sclk"));
                _busy = FirstFile(Path.Combine(device, "gpu_busy_percent"));
            }
            else
            {
                continue;
            }
            _driver = driver;
            string? hwmon = SystemFiles.Entries(Path.Combine(device, "hwmon")).FirstOrDefault();
            if (hwmon is not null)
            {
                _temperature = FirstFile(Path.Combine(hwmon, "temp1_input"));
                _power = FirstFile(Path.Combine(hwmon, "power1_average"), Path.Combine(hwmon, "power1_input"));
            }
            _folder = card;
            break;
        }
    }

    public void Read(ref TelemetrySample sample)
    {
        if (_clock is not null && _clock.TryReadDouble(_buffer, out double mhz))
            sample.GpuClockMHz = mhz;
        sample.GpuMaxClockMHz = _maxClock;
        if (_dpmLevels is not null)
            ReadLevels(ref sample);
        if (_busy is not null && _busy.TryReadDouble(_buffer, out double busy))
            sample.GpuBusyPercent = busy;
        if (_temperature is not null && _temperature.TryReadLong(_buffer, out long milli))
            sample.GpuTemperatureC = milli / 1000.0;
        if (_power is not null && _power.TryReadLong(_buffer, out long microwatts))
            sample.GpuPowerW = microwatts / 1e6;
        if (_reasons.Length > 0)
        {
            GpuThrottleReasons active = GpuThrottleReasons.None;
            foreach ((SensorFile file, GpuThrottleReasons reason) in _reasons)
            {
                if (file.ReadLine(_buffer).SequenceEqual("1"u8))
                    active |= reason;
            }
            sample.GpuThrottle = active;
        }
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        const string NoCard = "no DRM card with an i915, xe or amdgpu driver";
        string why = _driver.Length == 0 ? NoCard : $"the {_driver} driver does not report it";
        // Only this reader's own files: nvidia-smi lists what it fills in as a source of its own.
        sources.Add(Source("gpuClock", _clock?.Path ?? _dpmLevels?.Path, _clock is null && _dpmLevels is null ? null : sample.GpuClockMHz, "MHz",
            SystemFiles.Why(_clock ?? _dpmLevels, why)));
        sources.Add(Source("gpuClockMax", _folder, _maxClock ?? (_dpmLevels is null ? null : sample.GpuMaxClockMHz), "MHz", why));
        sources.Add(Source("gpuBusy", _busy?.Path, _busy is null ? null : sample.GpuBusyPercent, "%",
            SystemFiles.Why(_busy, _driver.Length == 0 ? NoCard : "only amdgpu reports gpu_busy_percent")));
        sources.Add(Source("gpuTemperature", _temperature?.Path, _temperature is null ? null : sample.GpuTemperatureC, "°C",
            SystemFiles.Why(_temperature, _driver.Length == 0 ? NoCard : "the card has no hwmon temp1_input")));
        sources.Add(Source("gpuPower", _power?.Path, _power is null ? null : sample.GpuPowerW, "W",
            SystemFiles.Why(_power, _driver.Length == 0 ? NoCard : "the card has no hwmon power1_average")));
        SensorFile? refusedReason = _reasons.Select(r => r.File).FirstOrDefault(f => f.Problem is not null);
        sources.Add(_reasons.Length > 0 && sample.GpuThrottle is GpuThrottleReasons reasons && refusedReason is null
            ? new SensorSource("gpuThrottleReasons", true, Path.GetDirectoryName(_reasons[0].File.Path)!, (double)reasons, ReasonText(reasons), null)
            : SensorSource.Missing("gpuThrottleReasons", _folder, "", SystemFiles.Why(refusedReason, _driver.Length == 0 ? NoCard : "only i915 and xe report throttle reasons")));
    }

    /// <summary>The names of the active reasons, "none" when there are none.</summary>
    public static string ReasonText(GpuThrottleReasons reasons) =>
        reasons == GpuThrottleReasons.None ? "none" : reasons.ToString().Replace("Limit", " limit", StringComparison.Ordinal).ToLowerInvariant();

    public void Dispose()
    {
        _clock?.Dispose();
        _dpmLevels?.Dispose();
        _busy?.Dispose();
        _temperature?.Dispose();
        _power?.Dispose();
        foreach ((SensorFile file, _) in _reasons)
            file.Dispose();
    }

    private SensorSource Source(string kind, string? path, double? value, string unit, string reason) =>
        value is double v ? new SensorSource(kind, true, path ?? _folder, v, unit, null) : SensorSource.Missing(kind, path ?? _folder, unit, reason);

    private static string Driver(string card)
    {
        foreach (string line in SystemFiles.ReadAll(Path.Combine(card, "device/uevent")).Split('\n'))
        {
            if (line.StartsWith("DRIVER=", StringComparison.Ordinal))
                return line["DRIVER=".Length..].Trim();
        }
        return string.Empty;
    }

    private static SensorFile? FirstFile(params string[] paths)
    {
        string? found = paths.FirstOrDefault(SystemFiles.IsPresent);
        return found is null ? null : new SensorFile(found);
    }

    private static double? ReadNumber(string path) =>
        double.TryParse(SystemFiles.ReadFirstLine(path), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) && v > 0 ? v : null;

    private static (SensorFile, GpuThrottleReasons)[] Reasons(string folder, string prefix) =>
        [.. ReasonFiles.Select(r => (Path: Path.Combine(folder, prefix + r.Name), r.Reason)).Where(r => SystemFiles.IsPresent(r.Path)).Select(r => (new SensorFile(r.Path), r.Reason))];

    // Lines "1: 1800Mhz *": the starred level is the current clock, the highest is the maximum.
    private void ReadLevels(ref TelemetrySample sample)
    {
        ReadOnlySpan<byte> text = _dpmLevels!.Read(_levels);
        double highest = 0;
        while (text.Length > 0)
        {
            ReadOnlySpan<byte> line = SensorText.NextLine(ref text);
            int colon = line.IndexOf((byte)':');
            if (colon < 0)
                continue;
            ReadOnlySpan<byte> rest = line[(colon + 1)..];
            ReadOnlySpan<byte> clock = SensorText.NextField(ref rest);
            int unit = clock.IndexOfAny("Mm"u8);
            if (unit <= 0 || !SensorText.TryParseDouble(clock[..unit], out double mhz))
                continue;
            highest = Math.Max(highest, mhz);
            if (rest.Trim(" \t"u8).SequenceEqual("*"u8))
                sample.GpuClockMHz = mhz;
        }
        if (highest > 0)
            sample.GpuMaxClockMHz = highest;
    }
}
