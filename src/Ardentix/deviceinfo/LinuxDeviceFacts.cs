/*
 * Answers each device fact from small system files, with a fallback where machines differ in what
 * they offer. The constructor only stores paths and wraps the Read methods in Lazy fields; the
 * first read of a property runs its method and later reads return the kept result. Read methods go
 * through ReadLines, ReadFirstLine and ReadAll, which put paths under _root, and treat empty text
 * as "not known". The identifier is the one fact that may write a file, in the data folder.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ardentix.Platform;
using Ardentix.Sensors;
using Microsoft.Extensions.Logging;

namespace Ardentix.DeviceInfo;

/// <summary>
/// Device facts read from /proc, /sys and /etc under a root folder ("/" on a real machine, a
/// small fixture folder in tests). Each fact is read once, on first use.
/// </summary>
public sealed class LinuxDeviceFacts : IDeviceFacts
{
    /// <summary>
    /// Name of the file in the data folder; renaming it would give machines that rely on a
    /// generated identifier a new one.
    /// </summary>
    public const string DeviceIdFileName = "device-id";

    // Values firmware vendors leave in the DMI fields when they fill in nothing real.
    private static readonly string[] DmiPlaceholders =
    [
        "To Be Filled By O.E.M.", "To be filled by O.E.M.", "Default string", "System Product Name",
        "System manufacturer", "Not Applicable", "Not Specified", "None", "O.E.M.", "OEM",
    ];

    private readonly string _root;
    private readonly string _dataDir;
    private readonly ILogger _logger;
    /// <summary>
    /// Shared by the processor's name and its fallback frequency, so the table is read once for
    /// both.
    /// </summary>
    private readonly Lazy<string[]> _cpuInfo;
    private readonly Lazy<string> _processorType;
    private readonly Lazy<int> _processorFrequency;
    private readonly Lazy<int> _systemMemorySize;
    private readonly Lazy<string> _manufacturer;
    private readonly Lazy<string> _boardName;
    private readonly Lazy<string> _deviceModel;
    private readonly Lazy<string> _deviceName;
    private readonly Lazy<string> _uniqueIdentifier;
    private readonly Lazy<Dictionary<string, string>> _osRelease;
    private readonly Lazy<string> _kernelVersion;
    /// <summary>
    /// Set from outside once graphics exist, unlike the Lazy facts; volatile lets other threads see
    /// the new name without a lock.
    /// </summary>
    private volatile string _graphicsDeviceName = string.Empty;

    /// <param name="systemRoot">The folder that stands for "/".</param>
    /// <param name="dataDir">Where a generated identifier is kept when the machine has no machine id.</param>
    /// <param name="logger">Told when a generated identifier is used.</param>
    /// <param name="processorCount">The processor count; by default the runtime's, which honours affinity and container limits.</param>
    public LinuxDeviceFacts(string systemRoot, string dataDir, ILogger? logger = null, int? processorCount = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(systemRoot);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        _root = systemRoot;
        _dataDir = dataDir;
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        // The count and the architecture come from the runtime when the object is made, not from
        // files under the root.
        ProcessorCount = processorCount ?? Environment.ProcessorCount;
        // The processor table has its own read limit, since it grows with the number of
        // processors.
        _cpuInfo = new(() => ReadLines("proc/cpuinfo", SystemFiles.ProcessorTableLimit));
        // Passing the method does not run it, so the fields it uses need only be set by the first
        // property read.
        _processorType = new(ReadProcessorType);
        _processorFrequency = new(ReadProcessorFrequency);
        _systemMemorySize = new(ReadSystemMemorySize);
        _manufacturer = new(() => ReadDmi("sys_vendor"));
        _boardName = new(ReadBoardName);
        _deviceModel = new(ReadDeviceModel);
        _deviceName = new(() => ReadFirstLine("proc/sys/kernel/hostname"));
        _uniqueIdentifier = new(ReadUniqueIdentifier);
        _osRelease = new(ReadOsRelease);
        _kernelVersion = new(() => ReadFirstLine("proc/sys/kernel/osrelease"));
    }

    /// <summary>The facts of this machine, keeping a generated identifier in <paramref name="dataDir"/> if needed.</summary>
    public static LinuxDeviceFacts ForThisMachine(string dataDir, ILogger? logger = null) => new("/", dataDir, logger);

    public int ProcessorCount { get; }

    public string ProcessorType => _processorType.Value;

    public int ProcessorFrequency => _processorFrequency.Value;

    public int SystemMemorySize => _systemMemorySize.Value;

    public string DeviceModel => _deviceModel.Value;

    public string DeviceName => _deviceName.Value;

    public string DeviceUniqueIdentifier => _uniqueIdentifier.Value;

    public string GraphicsDeviceName
    {
        get => _graphicsDeviceName;
        set => _graphicsDeviceName = value ?? string.Empty;
    }

    public string Manufacturer => _manufacturer.Value;

    public string BoardName => _boardName.Value;

    /// <summary>
    /// Tries the full name, then the short one, then "Linux". ReadOsRelease leaves out empty
    /// values, so an empty entry falls through as an absent one does.
    /// </summary>
    public string OperatingSystemName =>
        _osRelease.Value.GetValueOrDefault("PRETTY_NAME") ?? _osRelease.Value.GetValueOrDefault("NAME") ?? "Linux";

    public string OperatingSystemVersion => _osRelease.Value.GetValueOrDefault("VERSION_ID") ?? string.Empty;

    public string KernelVersion => _kernelVersion.Value;

    public string ProcessorArchitecture { get; } = RuntimeInformation.OSArchitecture.ToString();

    private string ReadProcessorType()
    {
        // x86 names the model; many ARM kernels only name the board or the core.
        foreach (string field in (string[])["model name", "Hardware", "Processor", "cpu model"])
        {
            string? value = CpuInfoValues(field).FirstOrDefault(v => v.Length > 0);
            if (value is not null)
                return value;
        }
        return string.Empty;
    }

    private int ReadProcessorFrequency()
    {
        // The highest maximum of any core: hybrid processors have cores of several speeds.
        long maxKHz = 0;
        foreach (string cpu in SystemFiles.Entries(Under("sys/devices/system/cpu")))
        {
            string name = Path.GetFileName(cpu);
            // Keeps "cpu0" or "cpu12" and skips neighbours such as "cpufreq", whose rest is not
            // all digits.
            if (name.Length <= 3 || name.AsSpan(3).ContainsAnyExceptInRange('0', '9'))
                continue;
            // An absent file reads as empty text, fails to parse and leaves the maximum unchanged.
            if (long.TryParse(ReadFirstLine(Path.Combine(cpu, "cpufreq", "cpuinfo_max_freq")), NumberStyles.None, CultureInfo.InvariantCulture, out long kHz))
                maxKHz = Math.Max(maxKHz, kHz);
        }
        // The kernel gives kHz: 3600000 becomes 3600 MHz. The cap keeps the cast to int in range.
        if (maxKHz > 0)
            return (int)Math.Min(maxKHz / 1000, int.MaxValue);

        // Only without any reported maximum: the highest current speed in the processor table,
        // with the fraction dropped, so 2394.45 gives 2394. With no such lines the result is 0,
        // the unknown value.
        double maxMHz = 0;
        foreach (string value in CpuInfoValues("cpu MHz"))
        {
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz) && double.IsFinite(mhz))
                maxMHz = Math.Max(maxMHz, mhz);
        }
        return (int)Math.Min(maxMHz, int.MaxValue);
    }

    private int ReadSystemMemorySize()
    {
        foreach (string line in ReadLines("proc/meminfo"))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                continue;
            // The line looks like "MemTotal:   16384000 kB"; dropping empty parts leaves the
            // number first, and 16384000 / 1024 gives 16000 MB.
            string[] parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kB))
                return (int)Math.Min(kB / 1024, int.MaxValue);
        }
        return 0;
    }

    private string ReadDeviceModel()
    {
        string product = ReadDmi("product_name");
        if (product.Length > 0)
        {
            // The maker is put in front only when the product does not already start with it:
            // "Maker" and "X1" give "Maker X1", while "Maker X1" stays as it is.
            string vendor = Manufacturer;
            return vendor.Length == 0 || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)
                ? product
                : $"{vendor} {product}";
        }
        // Boards without firmware tables (most ARM machines) name themselves in the device tree.
        return ReadAll("sys/firmware/devicetree/base/model").TrimEnd('\0').Trim();
    }

    private string ReadBoardName()
    {
        string board = ReadDmi("board_name");
        string vendor = ReadDmi("board_vendor");
        // With no vendor, or a board name that already carries it, the name stands alone; with no
        // board name the result is empty, never the vendor by itself.
        if (board.Length == 0 || vendor.Length == 0 || board.StartsWith(vendor, StringComparison.OrdinalIgnoreCase))
            return board;
        return $"{vendor} {board}";
    }

    private string ReadDmi(string field)
    {
        string value = ReadFirstLine(Path.Combine("sys/class/dmi/id", field));
        // A placeholder becomes empty, so callers take their fallback as if the field were absent.
        return DmiPlaceholders.Contains(value, StringComparer.OrdinalIgnoreCase) ? string.Empty : value;
    }

    private string ReadUniqueIdentifier()
    {
        // The first file holding a valid machine id decides, and nothing is written then.
        foreach (string file in (string[])["etc/machine-id", "var/lib/dbus/machine-id"])
        {
            if (DeviceIdentifier.TryParseMachineId(ReadAll(file), out byte[] machineId))
                return DeviceIdentifier.FromMachineId(machineId);
        }

        string path = Path.Combine(_dataDir, DeviceIdFileName);
        // Read without the root, since the data folder is a path of its own. Only a well-formed
        // identifier is reused; a missing or damaged file leads to a new one.
        string kept = SystemFiles.ReadAll(path).Trim();
        if (DeviceIdentifier.IsWellFormed(kept))
            return kept;

        string id = DeviceIdentifier.NewRandom();
        try
        {
            AtomicFileWriter.Default.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
            if (_logger.IsEnabled(LogLevel.Information))
                _logger.LogInformation("This machine has no machine id; using a generated device identifier kept in {Path}.", path);
            // Another instance may have written its own at the same moment: agree on the file's.
            string written = SystemFiles.ReadAll(path).Trim();
            // If the file cannot be read back well formed, the identifier just made is used.
            return DeviceIdentifier.IsWellFormed(written) ? written : id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write does not fail the fact: this object keeps returning the same
            // identifier through its Lazy field.
            _logger.LogWarning("The device identifier could not be kept in {Path} ({Reason}); it changes at the next start.", path, e.Message);
            return id;
        }
    }

    private Dictionary<string, string> ReadOsRelease()
    {
        string[] lines = ReadLines("etc/os-release");
        // The second file is tried only when the first gives no text at all; the two are not
        // merged.
        if (lines.Length == 0)
            lines = ReadLines("usr/lib/os-release");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in lines)
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            // Skips comments, lines without "=" and lines with an empty key.
            if (eq <= 0 || line.StartsWith('#'))
                continue;
            string value = line[(eq + 1)..].Trim();
            // Quotes are removed only as a matching pair: "13" in quotes becomes 13. The length
            // check keeps a lone quote from being cut as if it were two.
            if (value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0])
                value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);
            // A key given twice keeps its last non-empty value.
            if (value.Length > 0)
                values[line[..eq].Trim()] = value;
        }
        return values;
    }

    /// <summary>
    /// Yields values one at a time, so a caller that needs only the first stops the scan there.
    /// </summary>
    private IEnumerable<string> CpuInfoValues(string field)
    {
        foreach (string line in _cpuInfo.Value)
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // The key is trimmed because the table pads it with tabs before the colon; only the
            // first colon splits, so a value may contain more.
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(field, StringComparison.Ordinal))
                yield return line[(colon + 1)..].Trim();
        }
    }

    private string Under(string relative) => Path.Combine(_root, relative);

    private string[] ReadLines(string relative, int limit = SystemFiles.SmallLimit)
    {
        string text = ReadAll(relative, limit);
        // Empty text gives no lines, where Split alone would give one empty line and hide that the
        // file was missing.
        return text.Length == 0 ? [] : text.Split('\n');
    }

    // Facts are optional: an absent or unreadable file is an unknown fact, not an error.
    private string ReadFirstLine(string relative) => SystemFiles.ReadFirstLine(Under(relative));

    /// <summary>
    /// A rooted path is used as it stands, and a relative one goes under the root.
    /// </summary>
    private string ReadAll(string relative, int limit = SystemFiles.SmallLimit) =>
        SystemFiles.ReadAll(Path.IsPathRooted(relative) ? relative : Under(relative), limit);
}
