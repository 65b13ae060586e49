/*
 * Holds each fact as a plain settable property, so a caller can fill in just the facts it needs
 * and pass the object wherever IDeviceFacts is read.
 */
namespace Ardentix.DeviceInfo;

/// <summary>Device facts given outright, for tests and for machines where nothing can be read.</summary>
public sealed class FixedDeviceFacts : IDeviceFacts
{
    /// <summary>
    /// Numbers left unset stay 0, which the interface defines as an unknown fact.
    /// </summary>
    public int ProcessorCount { get; set; }

    /// <summary>
    /// Strings start empty rather than null, so unset ones also read as unknown.
    /// </summary>
    public string ProcessorType { get; set; } = string.Empty;

    public int ProcessorFrequency { get; set; }

    public int SystemMemorySize { get; set; }

    public string DeviceModel { get; set; } = string.Empty;

    public string DeviceName { get; set; } = string.Empty;

    public string DeviceUniqueIdentifier { get; set; } = string.Empty;

    public string GraphicsDeviceName { get; set; } = string.Empty;

    public string Manufacturer { get; set; } = string.Empty;

    public string BoardName { get; set; } = string.Empty;

    public string OperatingSystemName { get; set; } = string.Empty;

    public string OperatingSystemVersion { get; set; } = string.Empty;

    public string KernelVersion { get; set; } = string.Empty;

    public string ProcessorArchitecture { get; set; } = string.Empty;
}
