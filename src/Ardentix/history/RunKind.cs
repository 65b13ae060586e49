namespace Ardentix.History;

/// <summary>What a saved run measured.</summary>
public enum RunKind
{
    Cpu,
    Gpu,
    Throttle,
    Storage,
}
