/*
 * Settles in the constructor which temperature input stands for the processor, then reads just
 * that input for each sample. ChooseHwmon and ChooseZone both run: the hwmon input wins where
 * there is one, and the zone still supplies trip points. Trip points are read once and kept, so
 * Read only parses the input and copies them into the sample. Folders are not searched again, so a
 * driver loaded later goes unnoticed by this instance. Read uses one shared buffer, so calls to it
 * must not overlap.
 */
namespace Ardentix.Sensors;

/// <summary>
/// The processor's temperature from the hwmon sensor its driver names (coretemp "Package id 0";
/// k10temp or zenpower Tdie, Tctl, Tccd1; cpu_thermal on ARM), not the first file found; else the
/// thermal zone of the processor package (x86_pkg_temp, cpu-thermal, acpitz). The passive and
/// critical trip points come from the thermal zone where it has them.
/// </summary>
internal sealed class TemperatureReader : ITelemetryReader
{
    // Best first: a driver's package sensor before its per-die ones, and a board's ACPI zone last.
    private static readonly (string Driver, string? Label)[] HwmonChoices =
    [
        ("coretemp", "Package id 0"),
        ("k10temp", "Tdie"),
        ("k10temp", "Tctl"),
        ("zenpower", "Tdie"),
        ("zenpower", "Tctl"),
        ("k10temp", "Tccd1"),
        ("cpu_thermal", null),
    ];

    /// <summary>
    /// Position is the rank, as in HwmonChoices; a zone whose type is not listed is never chosen.
    /// </summary>
    private static readonly string[] ZoneChoices = ["x86_pkg_temp", "cpu-thermal", "cpu_thermal", "cpu0-thermal", "soc_thermal", "acpitz"];

    private readonly byte[] _buffer = new byte[64];
    private readonly SensorFile? _input;
    private readonly string _source = string.Empty;
    private readonly double? _passive;
    private readonly double? _critical;
    private readonly string _hwmonFolder;

    public TemperatureReader(string sysRoot)
    {
        _hwmonFolder = Path.Combine(sysRoot, "class/hwmon");
        (string Path, string Source, string? Crit)? hwmon = ChooseHwmon();
        (string Path, string Type, double? Passive, double? Critical)? zone = ChooseZone(Path.Combine(sysRoot, "class/thermal"));
        if (hwmon is { } h)
        {
            _input = new SensorFile(h.Path);
            _source = h.Source;
            // The zone's critical point comes first; the hwmon _crit file is read only when the
            // zone gives none.
            _critical = zone?.Critical ?? (h.Crit is null ? null : ReadMilli(h.Crit));
        }
        else if (zone is { } z)
        {
            _input = new SensorFile(z.Path);
            _source = "thermal zone " + z.Type;
            _critical = z.Critical;
        }
        // Hwmon is not asked for a passive point, so without a matching zone this stays null.
        _passive = zone?.Passive;
    }

    public void Read(ref TelemetrySample sample)
    {
        // The file holds thousandths of a degree: 45500 becomes 45.5. When the read fails, the
        // sample's figure is left as it came in, while the trip points are still set.
        if (_input is not null && _input.TryReadLong(_buffer, out long milli))
            sample.TemperatureC = milli / 1000.0;
        sample.PassiveTripC = _passive;
        sample.CriticalTripC = _critical;
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        // No input means neither hwmon nor a zone matched, so the trip points are null too and one
        // entry covers all three.
        if (_input is null)
        {
            sources.Add(SensorSource.Missing("cpuTemperature", _hwmonFolder, "°C",
                "no processor sensor in hwmon (coretemp, k10temp, zenpower, cpu_thermal) nor a package thermal zone; load the sensor's driver (modprobe coretemp or k10temp); virtual machines have none"));
            return;
        }
        sources.Add(sample.TemperatureC is double t
            ? new SensorSource("cpuTemperature", true, _input.Path, t, "°C", null)
            : SensorSource.Missing("cpuTemperature", _input.Path, "°C", SystemFiles.Why(_input, _source + " gave no reading")));
        sources.Add(_passive is double p
            ? new SensorSource("passiveTrip", true, _input.Path, p, "°C", null)
            : SensorSource.Missing("passiveTrip", _input.Path, "°C", "the processor's thermal zone has no passive trip point"));
        sources.Add(_critical is double c
            ? new SensorSource("criticalTrip", true, _input.Path, c, "°C", null)
            : SensorSource.Missing("criticalTrip", _input.Path, "°C", "no critical trip point is reported"));
    }

    public void Dispose() => _input?.Dispose();

    private (string Path, string Source, string? Crit)? ChooseHwmon()
    {
        var found = new List<(int Rank, string Path, string Source, string? Crit)>();
        foreach (string device in SystemFiles.Entries(_hwmonFolder))
        {
            string driver = SystemFiles.ReadFirstLine(Path.Combine(device, "name"));
            foreach (string input in SystemFiles.HwmonInputs(device, "temp"))
            {
                // For temp1_input the stem ends in temp1, which leads to temp1_label and
                // temp1_crit beside it.
                string stem = input[..^"_input".Length];
                string label = SystemFiles.ReadFirstLine(stem + "_label");
                // A missing label reads as empty and matches only a null label. So k10temp with
                // Tctl ranks 2, cpu_thermal ranks 6 whatever its label, and coretemp with "Core 0"
                // gives -1 and is dropped.
                int rank = Array.FindIndex(HwmonChoices, c => c.Driver == driver && (c.Label is null || c.Label == label));
                if (rank >= 0)
                {
                    string crit = stem + "_crit";
                    found.Add((rank, input, label.Length > 0 ? $"{driver} {label}" : driver, SystemFiles.IsFile(crit) ? crit : null));
                }
            }
        }
        if (found.Count == 0)
            return null;
        // Equal ranks fall back to ordinal path order, which makes the choice repeatable; hwmon10
        // sorts before hwmon2.
        var best = found.OrderBy(f => f.Rank).ThenBy(f => f.Path, StringComparer.Ordinal).First();
        return (best.Path, best.Source, best.Crit);
    }

    private static (string Path, string Type, double? Passive, double? Critical)? ChooseZone(string thermalFolder)
    {
        // The sort is stable, so zones of the same type keep the name order of Entries.
        var zones = SystemFiles.Entries(thermalFolder)
            .Where(z => Path.GetFileName(z).StartsWith("thermal_zone", StringComparison.Ordinal))
            .Select(z => (Folder: z, Type: SystemFiles.ReadFirstLine(Path.Combine(z, "type"))))
            .Where(z => Array.IndexOf(ZoneChoices, z.Type) >= 0)
            .OrderBy(z => Array.IndexOf(ZoneChoices, z.Type))
            .ToList();
        if (zones.Count == 0)
            return null;
        (string folder, string type) = zones[0];
        double? passive = null, critical = null;
        // Trip points are expected to be numbered without gaps: the first missing index ends the
        // search, and 32 bounds it.
        for (int k = 0; k < 32 && SystemFiles.IsFile(Path.Combine(folder, $"trip_point_{k}_type")); k++)
        {
            string tripType = SystemFiles.ReadFirstLine(Path.Combine(folder, $"trip_point_{k}_type"));
            double? temp = ReadMilli(Path.Combine(folder, $"trip_point_{k}_temp"));
            // The first usable point of each type wins. One at 0 gives null, so a later one can
            // still fill the place: passive 0, then passive 95000, gives 95.
            if (tripType == "passive" && passive is null)
                passive = temp;
            else if (tripType == "critical" && critical is null)
                critical = temp;
        }
        return (Path.Combine(folder, "temp"), type, passive, critical);
    }

    // Trip points of 0 or below are unset on many boards.
    private static double? ReadMilli(string path) =>
        SystemFiles.TryReadLong(path, out long milli) && milli > 0
            ? milli / 1000.0
            : null;
}
