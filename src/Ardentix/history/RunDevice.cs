/*
 * Snapshots the machine's hardware and system facts: From copies them into init-only properties,
 * so later changes in the source don't reach a record already made.
 */
namespace Ardentix.History;

/// <summary>The device facts kept with a run, so a record still says what it ran on after an upgrade.</summary>
public sealed record RunDevice
{
    public string Model { get; init; } = "";

    public string Processor { get; init; } = "";

    /// <summary>
    /// Stays 0 when an initialiser leaves it out, where the text facts stay empty rather than null.
    /// </summary>
    public int ProcessorCount { get; init; }

    public int ProcessorFrequency { get; init; }

    /// <summary>
    /// Filled from SystemMemorySize without conversion, so the source must already count in
    /// megabytes.
    /// </summary>
    public int MemoryMB { get; init; }

    public string GraphicsDevice { get; init; } = "";

    public string OperatingSystem { get; init; } = "";

    public string Kernel { get; init; } = "";

    /// <summary>
    /// A property added to the record must also be assigned here, or it silently keeps its default.
    /// </summary>
    public static RunDevice From(DeviceInfo.IDeviceFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return new RunDevice
        {
            Model = facts.DeviceModel,
            Processor = facts.ProcessorType,
            ProcessorCount = facts.ProcessorCount,
            ProcessorFrequency = facts.ProcessorFrequency,
            MemoryMB = facts.SystemMemorySize,
            GraphicsDevice = facts.GraphicsDeviceName,
            OperatingSystem = facts.OperatingSystemName,
            Kernel = facts.KernelVersion,
        };
    }
}
