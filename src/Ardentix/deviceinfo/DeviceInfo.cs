using Ardentix.Engine;

namespace AndroidDeviceScan;

/// <summary>The device information screen. Its views are still to come.</summary>
public sealed class DeviceInfo : Component
{
}
