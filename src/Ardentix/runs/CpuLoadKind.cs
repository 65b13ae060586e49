namespace Ardentix.Runs;

/// <summary>What the CPU workers compute.</summary>
public enum CpuLoadKind
{
    /// <summary>Scalar sine, cosine, square root and division: the load the score is measured with.</summary>
    Trig,

    /// <summary>Fused multiply-add on the widest vectors the processor has.</summary>
    Vector,

    /// <summary>Streaming writes, copies and reads over buffers larger than the last-level cache.</summary>
    Memory,
}

/// <summary>The loads' names on the command line, in the settings and in JSON.</summary>
public static class CpuLoadKinds
{
    public static IReadOnlyList<CpuLoadKind> All { get; } = [CpuLoadKind.Trig, CpuLoadKind.Vector, CpuLoadKind.Memory];

    public static string Name(CpuLoadKind kind) => kind switch
    {
        CpuLoadKind.Vector => "vector",
        CpuLoadKind.Memory => "memory",
        _ => "trig",
    };

    /// <summary>The load named <paramref name="name"/> (any case); false for anything else.</summary>
    public static bool TryParse(string? name, out CpuLoadKind kind)
    {
        foreach (CpuLoadKind candidate in All)
        {
            if (string.Equals(name, Name(candidate), StringComparison.OrdinalIgnoreCase))
            {
                kind = candidate;
                return true;
            }
        }

        kind = CpuLoadKind.Trig;
        return false;
    }

    /// <summary>Only the trig load's latency is comparable across devices, so only it makes a score.</summary>
    public static bool MakesScore(CpuLoadKind kind) => kind == CpuLoadKind.Trig;
}
