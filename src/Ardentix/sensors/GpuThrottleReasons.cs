namespace Ardentix.Sensors;

/// <summary>Why the GPU runs below its clock, as the drivers name it.</summary>
[Flags]
public enum GpuThrottleReasons
{
    None = 0,
    PowerLimit = 1,
    Thermal = 2,
    CurrentLimit = 4,
    Prochot = 8,
    Other = 16,
}
