namespace Ardentix.DeviceInfo;

/// <summary>
/// Facts about the machine the app runs on. A fact that cannot be found is 0 or the empty string.
/// </summary>
public interface IDeviceFacts
{
    /// <summary>Logical processors the process may use.</summary>
    int ProcessorCount { get; }

    /// <summary>The processor's model name.</summary>
    string ProcessorType { get; }

    /// <summary>The processor's frequency in MHz: its maximum where the kernel reports one, else the current one.</summary>
    int ProcessorFrequency { get; }

    /// <summary>Installed memory in MB.</summary>
    int SystemMemorySize { get; }

    /// <summary>The machine's model, with its maker.</summary>
    string DeviceModel { get; }

    /// <summary>The host name.</summary>
    string DeviceName { get; }

    /// <summary>A stable identifier of this machine for this app: 32 lowercase hex digits.</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>The graphics adapter's name; the window sets it once its graphics context exists.</summary>
    string GraphicsDeviceName { get; set; }

    /// <summary>The machine's maker.</summary>
    string Manufacturer { get; }

    /// <summary>The main board's maker and name.</summary>
    string BoardName { get; }

    /// <summary>The operating system's name, for example "Debian GNU/Linux 13 (trixie)".</summary>
    string OperatingSystemName { get; }

    /// <summary>The operating system's version, for example "13".</summary>
    string OperatingSystemVersion { get; }

    /// <summary>The kernel release.</summary>
    string KernelVersion { get; }

    /// <summary>The processor architecture, for example "X64" or "Arm64".</summary>
    string ProcessorArchitecture { get; }
}
