using System.Text.Json.Serialization;

namespace Ardentix.History;

/// <summary>One storage job of a run as the history keeps it, with the keys of `storage --json`'s <c>jobs</c>.</summary>
public sealed record RunJob
{
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    /// <summary>"seq" or "rand".</summary>
    [JsonPropertyName("pattern")]
    public string Pattern { get; init; } = "";

    /// <summary>Bytes per request.</summary>
    [JsonPropertyName("block")]
    public int Block { get; init; }

    [JsonPropertyName("queueDepth")]
    public int QueueDepth { get; init; }

    /// <summary>"read" or "write".</summary>
    [JsonPropertyName("rw")]
    public string Rw { get; init; } = "";

    /// <summary>MB (1,048,576 bytes) per second.</summary>
    [JsonPropertyName("MBps")]
    public double MBps { get; init; }

    [JsonPropertyName("iops")]
    public double Iops { get; init; }

    [JsonPropertyName("latencyUs")]
    public RunJobLatency LatencyUs { get; init; } = new();
}
